namespace Tessel.Lua.Tests.Patterns;

/// <summary>
/// A state that keeps Lua's own pattern functions (as <c>lua_own</c>) beside the C# ones it then uses, and runs a
/// call with each of them in turn, from the same line, so results and error texts can be compared exactly.
/// </summary>
public sealed class PatternOracle : IDisposable
{
    public PatternOracle()
    {
        State = new LuaState();
        State.DoString("lua_own = { find = string.find, match = string.match, gmatch = string.gmatch, gsub = string.gsub }", "oracle");
        State.UseStoppablePatterns();
        State.DoString(Harness, "oracle");
    }

    public LuaState State { get; }

    // ser: a value as text with its type; collect: every result of a gmatch iterator; compare(f): f's results (or
    // error) with Lua's functions and with ours installed in the string table.
    const string Harness = """
        ours = { find = string.find, match = string.match, gmatch = string.gmatch, gsub = string.gsub }
        assert(ours.find ~= lua_own.find, "the C# functions are installed")
        local function ser(v)
          local t = type(v)
          if t == "string" then return string.format("%q", v) end
          if t == "number" then return math.type(v) .. ":" .. tostring(v) end
          if t == "function" or t == "table" or t == "userdata" then return t end
          return tostring(v)
        end
        local function serpack(p)
          local out = {}
          for i = 1, p.n do out[i] = ser(p[i]) end
          return table.concat(out, ", ")
        end
        local function install(impl) for k, v in pairs(impl) do string[k] = v end end
        function collect(it, ...)
          local out = {}
          for i = 1, 200 do
            local r = table.pack(it(...))
            if r[1] == nil then break end
            out[#out + 1] = "{" .. serpack(r) .. "}"
          end
          return table.concat(out, " ")
        end
        function compare(f)
          install(lua_own)
          local a = serpack(table.pack(pcall(f)))
          install(ours)
          local b = serpack(table.pack(pcall(f)))
          return a, b
        end
        """;

    /// <summary>The results of <paramref name="call"/> (a Lua expression) with Lua's functions and with ours.</summary>
    public (string Lua, string Ours) Compare(string call)
    {
        var r = State.DoString("return compare(function() return " + call + " end)", "case");
        return ((string)r[0]!, (string)r[1]!);
    }

    public void Dispose() => State.Dispose();
}
