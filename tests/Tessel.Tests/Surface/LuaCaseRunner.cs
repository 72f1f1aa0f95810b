using System.Diagnostics;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Tests.Script;

namespace Tessel.Tests.Surface;

/// <summary>
/// Runs a Lua file of test cases through the real script host. The file returns a table of cases
/// <c>{ { "name", function() ... end }, ... }</c>; each runs in turn inside one task made with
/// <c>coroutine.start</c>, so a case may wait (<c>coroutine.wait</c>, <c>coroutine.step</c>, <c>T.waituntil</c>).
/// A case fails on a Lua error (<c>T.eq</c>, <c>T.ok</c>, <c>T.raises</c> raise one) and on any error logged while
/// it runs, unless it declared it with <c>T.expectlog(text)</c>.
/// </summary>
internal static class LuaCaseRunner
{
    const string CaseMark = "[lua case] ", ExpectMark = "[lua case expects] ";

    // The helpers every case file sees as the global T.
    const string Prelude = """
        T = { failures = {}, ran = 0, done = false }
        local function show(v) if type(v) == "string" then return string.format("%q", v) end return tostring(v) end
        function T.eq(actual, expected, what)
          if actual ~= expected then error((what or "value") .. ": expected " .. show(expected) .. ", got " .. show(actual), 2) end
        end
        function T.near(actual, expected, eps, what)
          if type(actual) ~= "number" or math.abs(actual - expected) > eps then
            error((what or "value") .. ": expected " .. show(expected) .. " within " .. eps .. ", got " .. show(actual), 2)
          end
        end
        function T.ok(cond, what) if not cond then error((what or "check") .. " failed", 2) end end
        -- f() must raise an error whose text holds `text` (plain).
        function T.raises(f, text, what)
          local ok, err = pcall(f)
          if ok then error((what or "call") .. ": expected an error" .. (text and (" with " .. show(text)) or ""), 2) end
          if text and not string.find(tostring(err), text, 1, true) then
            error((what or "call") .. ": expected an error with " .. show(text) .. ", got " .. show(tostring(err)), 2)
          end
          return tostring(err)
        end
        -- f() must not raise; returns its results.
        function T.calls(f, what)
          local r = table.pack(pcall(f))
          if not r[1] then error((what or "call") .. " raised: " .. tostring(r[2]), 2) end
          return table.unpack(r, 2, r.n)
        end
        function T.expectlog(text) Tessel.Engine.Log.Info("[lua case expects] " .. text) end
        -- Real-time work (file loads) ends by the clock, not after a number of frames: wait up to `seconds` of process time.
        function T.waituntil(pred, what, seconds)
          local deadline = os.clock() + (seconds or 20)
          while not pred() do
            if os.clock() > deadline then error((what or "condition") .. " not reached", 2) end
            coroutine.step()
          end
        end
        function T.run(cases)
          coroutine.start(function()
            for _, c in ipairs(cases) do
              Tessel.Engine.Log.Info("[lua case] " .. c[1])
              local ok, err = xpcall(c[2], debug.traceback)
              if not ok then T.failures[#T.failures + 1] = c[1] .. ": " .. tostring(err) end
              T.ran = T.ran + 1
            end
            T.done = true
          end)
        end
        """;

    /// <summary>The folder of the case files in the source tree.</summary>
    public static string Folder => Path.Combine(Native.PhoneFixture.RepoRoot(), "tests", "Tessel.Tests", "Surface", "lua");

    /// <summary>Runs the cases of <paramref name="file"/> (a name in <see cref="Folder"/>) on the fixture's host; returns the failures.</summary>
    public static List<string> Run(ScriptHostFixture f, string file)
    {
        var path = Path.Combine(Folder, file + ".lua");
        var source = File.ReadAllText(path);
        var lua = f.Lua;
        lua.DoLuaString(Prelude, "=[lua cases]");
        int logStart = f.Messages.Count;
        var result = lua.DoLuaString(source, "@" + file + ".lua");
        if (result is not [LuaTable cases, ..]) return [file + ".lua returned no table of cases"];
        int count;
        using (cases)
        {
            count = cases.Length;
            using var run = lua.Lua!.GetFunction("T.run")!;
            run.Call(cases);
        }

        // Cases may wait on the game clock and on real-time work (file loads): step by the clock, with a deadline.
        var clock = Stopwatch.StartNew();
        while (!Done(f) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            f.Host.Step();
            Thread.Yield();
        }

        var failures = new List<string>();
        using (var t = (LuaTable)f.Global("T")!)
        {
            if (!Done(f)) failures.Add($"the cases did not finish within a minute ({t["ran"]} of {count} ran)");
            else if (t["ran"] is not long ran || ran != count) failures.Add($"{t["ran"]} of {count} cases ran");
            using var list = (LuaTable)t["failures"]!;
            for (int i = 1; i <= list.Length; i++) failures.Add((string)list[i]!);
        }
        failures.AddRange(UnexpectedErrors(f.Messages.Skip(logStart)));
        return failures;
    }

    static bool Done(ScriptHostFixture f)
    {
        using var t = (LuaTable)f.Global("T")!;
        return t["done"] is true;
    }

    // Errors logged while a case ran, other than those it said it expects.
    static IEnumerable<string> UnexpectedErrors(IEnumerable<LogMessage> messages)
    {
        string current = "(loading the file)";
        var expected = new List<string>();
        foreach (var m in messages.ToList())
        {
            if (m.Type == LogType.Info && m.Text.StartsWith(CaseMark, StringComparison.Ordinal))
            {
                current = m.Text[CaseMark.Length..];
                expected.Clear();
            }
            else if (m.Type == LogType.Info && m.Text.StartsWith(ExpectMark, StringComparison.Ordinal)) expected.Add(m.Text[ExpectMark.Length..]);
            else if (m.Type >= LogType.Error && !expected.Any(e => m.Text.Contains(e, StringComparison.Ordinal)))
                yield return $"{current}: error logged: {m.Text}";
        }
    }
}
