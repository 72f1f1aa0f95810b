/*
 * Holds the C# pattern functions to the behaviour of Lua's own by running the same call with both
 * and comparing the outcomes as text. Fixed calls and generated ones go through the oracle's
 * compare function, which installs Lua's functions in the string table, runs the call, then
 * installs the C# ones and runs it again. Those tests share one Lua state, and compare leaves the
 * C# functions installed, which the test of reachable functions relies on. The memory limit test
 * makes a small state of its own, so its failures don't touch the shared one.
 */
namespace Tessel.Lua.Tests.Patterns;

/// <summary>The C# pattern functions give what Lua's own give, results and error texts alike.</summary>
public sealed class PatternFunctionTests : IClassFixture<PatternOracle>
{
    /// <summary>
    /// xUnit makes a new test object for each case but hands them the same oracle, so the Lua state
    /// is set up once and globals that a case sets stay for later cases.
    /// </summary>
    readonly PatternOracle _oracle;

    public PatternFunctionTests(PatternOracle oracle) => _oracle = oracle;

    /// <summary>
    /// Each row is a Lua expression, since Compare puts it after a return, and it carries no
    /// expected value because Lua's own function supplies it. For string.find('a.b.c', '.', 3,
    /// true) both sides should read "true, integer:4, integer:4", the first item coming from pcall.
    /// A bare gmatch would compare only as the word "function", so those rows go through collect,
    /// which runs the iterator and writes out its matches. Backslashes are doubled so that Lua, not
    /// C#, reads the escape.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        // classes and their complements, sets, ranges, '.'
        "string.find('Hello, World 42!', '%a+')", "string.find('Hello, World 42!', '%A+')",
        "string.match(' \\t\\n x', '%s*()')", "string.match('abc', '%S+')", "string.match('x1y22z', '%d+')",
        "string.match('a1', '%D')", "string.match('\\1\\127a', '%c+')", "string.match('a\\0b', '%C+')",
        "string.match('ab,;!', '%p+')", "string.match('!!ab', '%P+')", "string.match('aBcD', '%u')", "string.match('AbC', '%l%u')",
        "string.match('0xFFg', '0x(%x+)')", "string.match('ab_1 c', '%w+')", "string.match('  ab', '%W+')",
        "string.match(' ~a', '%g')", "string.match('a b', '%G')", "string.match('\\xE9t\\xE9', '%a+')",
        "string.match('\\xE9t\\xE9', '[\\xE0-\\xFF]+')", "string.match('a-b', '[%-]')", "string.match(']x', '[]]')",
        "string.match('a]', '[^]]+')", "string.match('b-', '[a-]+')", "string.match('x%', '[%%]')", "string.match('az09', '[a-z%d]+')",
        "string.match('%a', '%%a')", "string.match('a.b', '%.')", "string.match('abc', '.')", "string.match('', '.')",
        "string.match('a^b', 'a^b')", "string.match('x$y', 'x$y')", "string.match('abz', '%z')", "string.match('a\\0b', '%z')", "string.find('a\\0b', '%Z+', 2)",
        // repetitions and anchors
        "string.match('aaab', 'a*')", "string.match('aaab', 'a+b')", "string.match('aaab', 'a-b')", "string.match('b', 'a?b')",
        "string.match('<a><b>', '<(.-)>')", "string.match('<a><b>', '<(.*)>')", "string.find('abc', '^b')", "string.find('abc', 'c$')",
        "string.find('abc', '^abc$')", "string.find('ab$', 'b$', 1)", "string.find('aaa', 'b*')", "string.find('', '')",
        // captures: plain, nested, position, back-references
        "string.match('key = value', '(%w+)%s*=%s*(%w+)')", "string.match('abc', '((a)(b))')", "string.find('hello', '()ll()')",
        "string.match('hello', '()')", "string.match('abcabc', '(abc)%1')", "string.match('xyyx', '(.)(.)%2%1')",
        "string.match('ab', '(a)%2')", "string.match('ab', '(a%1)')", "string.match('a', '%0')", "string.match('a', '()%1')",
        "string.find('a(b)c', '%b()')", "string.find('((x)', '%b()')", "string.match('[a[b]]c', '%b[]')", "string.match('THE (quick) fox', '%f[%a]%a+')",
        "string.match('THE (quick) fox', '%f[%a]%a+%f[%A]', 5)", "string.gsub('hello world', '%f[%w]%w+', 'W')",
        // find's init and plain
        "string.find('a.b.c', '.', 1, true)", "string.find('a.b.c', '.', 3, true)", "string.find('abc', 'b', -1)",
        "string.find('abc', 'b', -10)", "string.find('abc', 'b', 0)", "string.find('abc', '', 10)", "string.find('abc', '', 4)",
        "string.find('abc', 'c', 3.0)", "string.find('abc', 'c', '2')", "string.find('abc', '%', 10)", "string.find('a+b', '+', 1, 1)",
        "string.find('abc', 'bc', nil, false)", "string.match('abc', 'c', -1)", "string.match('abc', '()', 4)", "string.match('abc', '()', 5)",
        // gmatch: all matches, init, anchors, empty matches
        "collect(string.gmatch('one two  three', '%a+'))", "collect(string.gmatch('k=v, a=b', '(%w+)=(%w+)'))",
        "collect(string.gmatch('abc', ''))", "collect(string.gmatch('abc', '()'))", "collect(string.gmatch('a,b,,c', '([^,]*)'))",
        "collect(string.gmatch('hello', 'l', 4))", "collect(string.gmatch('hello', '.', -2))", "collect(string.gmatch('abc', '()', 10))",
        "collect(string.gmatch('^a^a', '^a'))", "collect(string.gmatch('aaa', 'a-'))", "collect(string.gmatch('ab', '.$'))",
        "collect(('a b'):gmatch('%a'))",
        // gsub: strings with %0-%9 and %%, tables, functions, n
        "string.gsub('hello world', 'o', '0')", "string.gsub('hello', '', '-')", "string.gsub('abc', '%w', '%0%0')",
        "string.gsub('abc', '(%w)', '[%1]')", "string.gsub('a b', '(%w) (%w)', '%2 %1')", "string.gsub('abc', '()', '%1')",
        "string.gsub('50%', '%%', '%%%%')", "string.gsub('abc', 'b*', 'X')", "string.gsub('abc', '^a', 'X')", "string.gsub('aaa', '^a', 'X')",
        "string.gsub('abc', 'c$', 'X')", "string.gsub('abc', '.', 'x', 2)", "string.gsub('abc', '.', 'x', 0)", "string.gsub('abc', '.', 'x', -1)",
        "string.gsub('abc', '.', 'x', 2.0)", "string.gsub('abc', '.', {a = 'A', b = false})", "string.gsub('abc', '%w', {a = 1, c = 2.5})",
        "string.gsub('$x $y', '%$(%w+)', {x = 'X'})", "string.gsub('abc', '.', setmetatable({}, {__index = function(t, k) return k:upper() end}))",
        "string.gsub('abc', '(.)(.)', function(a, b) return b .. a end)", "string.gsub('abc', '.', function() end)",
        "string.gsub('abc', '.', function() return false end)", "string.gsub('abc', '.', function(c) return #c end)",
        "string.gsub('hello', '()', function(p) return p end)", "string.gsub('abc', 'x', '%9')", "string.gsub('abc', 'b', 7)",
        "string.gsub('  trim me  ', '^%s*(.-)%s*$', '%1')", "('x'):gsub('x', '%%1')", "string.gsub('abc', '', '', 2)",
        // numbers as subjects, patterns and replacements
        "string.find(12345, 3)", "string.find(1.5, '.', 1, true)", "string.match(2^53, '%d+')", "string.gsub(123, 2, 9)",
        "string.gsub(10, '1', 0.5)", "collect(string.gmatch(3.25, '%d'))", "(''):find(1)", "string.match(-0.0, '.+')",
        // errors Lua gives, with their positions and argument names
        "string.find('a', '%')", "string.find('a', '[a')", "string.find('a', '[]')", "string.find('a', '[^')", "string.find('a', '%f')",
        "string.find('a', '%fa')", "string.find('a', '%b')", "string.find('a', '%ba')", "string.find('a', '%1')", "string.find('a', '(a)%2')",
        "string.find('a', '(a%1)')", "string.find('a)', 'a)()')", "string.match('a', '(a')", "string.find('a', '(()')",
        "string.find(('a'):rep(40), ('(a)'):rep(33))", "string.find(('a'):rep(300), ('a?'):rep(250))", "string.find(('a'):rep(300), ('(a)'):rep(40))",
        "string.gsub('a', 'a', '%2')", "string.gsub('a', '(a)', '%2')", "string.gsub('a', 'a', '%x')", "string.gsub('a', 'a', 'x%')",
        "string.gsub('a', '(a', '%1')", "string.gsub('a', 'a', {a = {}})", "string.gsub('a', 'a', function() return {} end)",
        "string.gsub('a', 'a', function() return true end)", "string.gsub('a', 'a')", "string.gsub('a', 'a', true)",
        "string.gsub('a', 'a', 'b', 1.5)", "string.gsub('a', 'a', 'b', 'x')", "string.gsub('a', 'a', 'b', '2')", "string.gsub('a', 'a', nil, 1.5)",
        "string.find('a', 'a', 'x')", "string.find('a', 'a', 1.5)", "string.find('a', 'a', '1.5')", "string.find(nil, 'a')", "string.find('a')",
        "string.find({}, 'a')", "string.find(io.stdout, 'a')", "string.match(true, 'a')", "string.gmatch('a')", "string.gmatch('a', 'a', {})",
        "('a'):find({})", "('a'):find()", "('a'):gsub('a', {}, 'n')", "string.find(print, 'x')", "collect(string.gmatch('ab', '%'))",
        "collect(string.gmatch('ab', '(a)%2'))", "string.match('a', '()%f[a]', 1.0)",
        "pcall(string.find, nil, 'a')", "pcall(string.gsub, 'a', 'a')", "setmetatable({}, {__index = string}):find('x')",
        "string.find('a', setmetatable({}, {__name = 'Thing'}))",
        // replacement functions and metamethods that raise: the error goes on as it is
        "string.gsub('abc', '.', function(c) error('no ' .. c) end)", "string.gsub('abc', '.', function(c) error({c}) end)",
        "string.gsub('abc', '.', function(c) error('plain', 0) end)",
        "string.gsub('abc', '.', setmetatable({}, {__index = function(t, k) error('index ' .. k) end}))",
        "string.gsub('abc', '%w', function(c) return string.gsub(c, '.', '%0%0') end)",
        "coroutine.wrap(function() return string.gsub('a', 'a', function() coroutine.yield(1) end) end)()",
        "string.gsub('abc', '%w', function(c) return (string.find(c, 'b')) end)",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void GivesWhatLuasOwnGives(string call)
    {
        // Both runs call the same Lua closure, so error positions name the same line and can be
        // compared along with the message.
        var (lua, ours) = _oracle.Compare(call);
        // The texts include number subtypes, so integer:1 and float:1.0 differ. Tables and
        // functions appear only as their type name, so an error raised with a table compares as
        // "false, table". Two equal errors count as agreement.
        Assert.Equal(lua, ours);
    }

    // A result past the state's memory limit fails as Lua's own does, and the state goes on.
    [Fact]
    public void AResultPastTheMemoryLimitIsNotEnoughMemory()
    {
        using var lua = new LuaState(LuaState.MinimumMemoryLimit);
        // Lua's gsub has to be saved before the next call puts the C# one in its place, or both
        // tries below would run the same function.
        lua.DoString("own_gsub = string.gsub", "limit");
        lua.UseStoppablePatterns();
        // The subject is 400,000 bytes and each byte is replaced by twelve copies of itself, so
        // the full result would be 4,800,000 bytes. The collection after each try frees what the
        // failed one left, so the second starts under like conditions. The parentheses round the
        // last gsub drop its replacement count.
        var r = lua.DoString("""
            local s = ("x"):rep(400000)
            local function try(gsub)
              local ok, e = pcall(gsub, s, ".", "%0%0%0%0%0%0%0%0%0%0%0%0")
              collectgarbage()
              return tostring(ok) .. " " .. tostring(e)
            end
            return try(own_gsub), try(string.gsub), (string.gsub("abc", "b", "B"))
            """, "limit");
        // Lua's own outcome is pinned first. Without this, the comparison below would also pass if
        // the limit were high enough for both calls to succeed.
        Assert.Equal("false not enough memory", r[0]);
        Assert.Equal(r[0], r[1]);
        // An ordinary replacement after two failed allocations shows that the state is still
        // usable.
        Assert.Equal("aBc", r[2]);
    }

    // A script that found Lua's own functions again (an upvalue of a function the binding made before, or the old
    // name string.gfind) could run a match the watchdog cannot stop.
    [Fact]
    public void NoFunctionAScriptReachesLeadsBackToLuasOwn()
    {
        // Builds a set of Lua's own four functions, then looks for them among the globals, the
        // fields of global tables one level down, and the upvalues of functions met on the way,
        // followed recursively. The seen table ends cycles between functions that hold each other.
        // A closure has at most 255 upvalues, and a nil name ends the loop sooner. The lua_own
        // table is skipped because it holds the originals on purpose.
        var r = _oracle.State.DoString("""
            local own = {}
            for _, f in pairs(lua_own) do own[f] = true end
            local found, seen = {}, {}
            local function walk(f, path)
              if seen[f] then return end
              seen[f] = true
              for i = 1, 255 do
                local name, v = debug.getupvalue(f, i)
                if name == nil then break end
                if own[v] then found[#found + 1] = path .. " upvalue " .. name
                elseif type(v) == "function" then walk(v, path .. "." .. name) end
              end
            end
            for k, v in pairs(_G) do
              if k ~= "lua_own" then
                if own[v] then found[#found + 1] = k end
                if type(v) == "function" then walk(v, k) end
                if type(v) == "table" then
                  for k2, w in pairs(v) do
                    if own[w] then found[#found + 1] = k .. "." .. k2 end
                    if type(w) == "function" then walk(w, k .. "." .. k2) end
                  end
                end
              end
            end
            return table.concat(found, ", "), string.gfind == string.gmatch
            """, "reach");
        // A failure lists the paths, for example "string.gsub" for a direct hit, or a path
        // followed by "upvalue" and its name for a function held inside another.
        Assert.Equal("", r[0]);
        // The old name has to lead to the very function installed as gmatch, so being absent or a
        // different wrapper fails too.
        Assert.Equal(true, r[1]);
    }

    // Seeded: the same few thousand patterns and subjects every run, drawn from the parts patterns are made of.
    const string Generated = """
        local seed = 20270103
        local function rnd(n)
          seed = (seed * 1103515245 + 12345) % 2147483648
          return seed // 65536 % n + 1
        end
        local function pick(t) return t[rnd(#t)] end
        local atoms = { "a", "b", "c", " ", ".", "%a", "%d", "%s", "%w", "%p", "%x", "%u", "%l", "%c", "%g", "%A", "%S",
          "%D", "%W", "%z", "%Z", "[ab]", "[^a]", "[a-c]", "[%d_]", "[]]", "[^]a]", "[a-]", "[%a-z]", "%b()", "%bab", "%f[%w]",
          "%f[%s]", "%f[^a]", "(", ")", "()", "(a)", "(.)", "%1", "%2", "^", "$", "%.", "%%", "-", "*", "+", "?", "%",
          "[a", "%b", "%f", "\xE9", "[\xE0-\xFF]", "%0" }
        local quants = { "", "", "", "", "*", "+", "-", "?" }
        local chars = { "a", "b", "c", " ", "(", ")", "1", "2", "_", "A", "Z", ".", "%", "\t", "\xE9", "]", "-", "^", "$", "\0" }
        local repls = { "x", "%0", "%1", "<%2>", "%%", "%", "[%1%1]", "%a", "",
          function(...) return select("#", ...) .. "" end, function(a) return a end, function() return nil end,
          { a = "A", b = false, [" "] = 1 }, 7 }
        local mismatches, cases = {}, 0
        for i = 1, 4000 do
          local parts = {}
          for j = 1, rnd(5) do parts[j] = pick(atoms) .. pick(quants) end
          local p = table.concat(parts)
          local sparts = {}
          for j = 1, rnd(11) - 1 do sparts[j] = pick(chars) end
          local s = table.concat(sparts)
          local kind = rnd(4)
          local init = rnd(3) == 1 and rnd(9) - 4 or nil
          local f
          if kind == 1 then
            local plain = rnd(4) == 1
            f = function() return string.find(s, p, init, plain) end
          elseif kind == 2 then
            f = function() return string.match(s, p, init) end
          elseif kind == 3 then
            f = function() return collect(string.gmatch(s, p, init)) end
          else
            local r, n = pick(repls), rnd(3) == 1 and rnd(4) - 1 or nil
            f = function() return string.gsub(s, p, r, n) end
          end
          local a, b = compare(f)
          cases = cases + 1
          if a ~= b and #mismatches < 10 then
            mismatches[#mismatches + 1] = string.format("%d %q on %q (init %s): Lua %s, ours %s", kind, p, s, tostring(init), a, b)
          end
        end
        return cases, table.concat(mismatches, "\n")
        """;

    /// <summary>
    /// The script draws its random choices before it builds the closure f, so both runs inside
    /// compare see the same pattern, subject, init and replacement. Drawing inside f would give
    /// each side different input. The generator's product stays below 2^62, so 64-bit integers
    /// don't wrap, and its higher bits are used because the low bits of such a generator repeat
    /// quickly. Adding an atom or changing the order of draws changes the cases that follow.
    /// </summary>
    [Fact]
    public void GeneratedPatternsAndSubjectsGiveWhatLuasOwnGives()
    {
        // The chunk uses the globals compare and collect that the oracle's harness defines, so it
        // only runs in that state.
        var r = _oracle.State.DoString(Generated, "generated");
        // This matches the loop bound in the Lua text, so the two have to be changed together.
        Assert.Equal(4000L, r[0]);
        // At most ten mismatches are kept. Each line starts with the kind of call (1 find, 2
        // match, 3 gmatch, 4 gsub), then gives the quoted pattern and subject, init, and both
        // outcomes.
        Assert.Equal("", r[1]);
    }
}
