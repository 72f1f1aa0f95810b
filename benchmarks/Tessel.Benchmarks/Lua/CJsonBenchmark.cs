/*
 * Times cjson from inside Lua on a bare KeraLua state. The Setup script builds a document of 55
 * records and returns its encoded length and three functions without arguments, which Run keeps as
 * registry references. Call then runs one of them per measured frame, so a figure covers one whole
 * encode, decode or deep copy plus a single protected call.
 */
using System.Text;
using KeraLua;
using Tessel.Lua.CJson;

namespace Tessel.Benchmarks.Lua;

/// <summary>cjson encode and decode of a 10 KB document, called from Lua on a plain KeraLua state.</summary>
public sealed class CJsonBenchmark : IBenchmarkGroup
{
    /// <summary>
    /// In a raw string the backslashes stay as written, so Lua itself reads the escapes in note.
    /// The order of the four returned values must match the order in which Run takes them off the
    /// stack.
    /// </summary>
    private const string Setup = """
        local cjson = require "cjson"
        local records = {}
        for i = 1, 55 do
          records[i] = {
            id = i, name = "player " .. i, score = i * 1.25, level = i % 7, active = i % 2 == 0,
            tags = {"red", "blue", "green"}, pos = {x = i * 3.5, y = -i / 3},
            note = "line one\nline \"two\" é中文", extra = cjson.null,
          }
        end
        local doc = {version = 3, records = records}
        local text = cjson.encode(doc)
        local encode, decode = cjson.encode, cjson.decode
        -- Reference: building the same tables key by key in Lua, the floor under any decoder.
        local function copy(v)
          if type(v) ~= "table" then return v end
          local t = {}
          for k, x in pairs(v) do t[k] = copy(x) end
          return t
        end
        return #text, function() encode(doc) end, function() decode(text) end, function() copy(doc) end
        """;

    public string Name => "cjson";
    public string Description => "cjson: encode and decode of a 10 KB JSON document, against a Lua deep copy of it";

    public void Run()
    {
        using var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        CJsonModule.Open(lua);
        // Drops the value Open left on the stack, so that the script's results are the only ones
        // there.
        lua.Pop(1);
        // Asks for exactly four results; if loading or running fails, the error message is on top
        // instead.
        if (lua.LoadString(Setup) != LuaStatus.OK || lua.PCall(0, 4, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        // Ref pops the top value, so the functions come off last to first: copy, decode, encode.
        // The size is then on top.
        int copy = lua.Ref(LuaRegistry.Index);
        int decode = lua.Ref(LuaRegistry.Index);
        int encode = lua.Ref(LuaRegistry.Index);
        long size = lua.ToInteger(-1);
        lua.Pop(1);

        Console.WriteLine($"  document: {size} bytes");
        Bench.Print("cjson.encode, 10 KB document", Bench.Frames(() => Call(lua, encode), 500, 5000), 0.5);
        Bench.Print("cjson.decode, 10 KB document", Bench.Frames(() => Call(lua, decode), 500, 5000), 0.5);
        Bench.Print("Lua deep copy of the same tables (reference)", Bench.Frames(() => Call(lua, copy), 500, 5000), 0.5);
    }

    private static void Call(KeraLua.Lua lua, int reference)
    {
        // Pushes the function again for each call; PCall takes it off and returns nothing, so the
        // stack does not grow over thousands of calls.
        lua.RawGetInteger(LuaRegistry.Index, reference);
        if (lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }
}
