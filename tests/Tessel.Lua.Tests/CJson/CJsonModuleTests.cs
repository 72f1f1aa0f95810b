/*
 * Tests the module tables around the codec: how they are loaded, how their settings are kept, and
 * how the plain and safe variants report failure. Most tests run Lua through CJsonTestState, whose
 * scripts see the globals cjson and safe; one uses a bare KeraLua state to test the open functions
 * by themselves. Calls to Run on one CJsonTestState share its Lua state, so a setting made in one
 * call is still there in the next, and some tests depend on that order.
 */
using Tessel.Lua.CJson;

namespace Tessel.Lua.Tests.CJson;

public class CJsonModuleTests
{
    [Fact]
    public void Require_gives_one_table_per_name_with_module_fields()
    {
        using var lua = new CJsonTestState();
        // The two names give different tables, yet null must be the same value in both, so that a
        // null decoded by one is recognised by the other.
        Assert.Equal("true true false cjson 2.1.0 true", lua.Run("""
            return table.concat({tostring(require "cjson" == cjson), tostring(require "cjson.safe" == safe),
              tostring(cjson == safe), cjson._NAME, cjson._VERSION, tostring(safe.null == cjson.null)}, " ")
            """));
    }

    [Fact]
    public void Each_module_table_keeps_its_own_settings()
    {
        using var lua = new CJsonTestState();
        // b is made from a after a's depth was set to 1, but reports 1000: new starts from the
        // defaults and does not copy its parent. Precision 3 on safe likewise leaves cjson at 14.
        Assert.Equal("1000 1 1000 3 14", lua.Run("""
            local a = cjson.new()
            a.encode_max_depth(1)
            local b = a.new()
            safe.encode_number_precision(3)
            return table.concat({cjson.encode_max_depth(), a.encode_max_depth(), b.encode_max_depth(),
              safe.encode_number_precision(), cjson.encode_number_precision()}, " ")
            """));
        // The outer table is level 1 and the inner one level 2, which is over a's limit of 1.
        Assert.Equal("error: Cannot serialise, excessive nesting (2)", lua.Run("local a = cjson.new() a.encode_max_depth(1) return a.encode({{}})"));
        Assert.Equal("[{}]", lua.Run("return cjson.encode({{}}) == '[{}]' and cjson.new().encode({{}})"));
    }

    [Fact]
    public void Settings_return_values_and_argument_errors()
    {
        using var lua = new CJsonTestState();
        // Called without arguments, a setting function changes nothing and returns the current
        // values, here convert, ratio and safe size.
        Assert.Equal("false 2 10", lua.Run("local a, b, c = cjson.encode_sparse_array() return tostring(a) .. ' ' .. b .. ' ' .. c"));
        Assert.Equal("true 4 5", lua.Run("local a, b, c = cjson.encode_sparse_array('on', 4, 5) return tostring(a) .. ' ' .. b .. ' ' .. c"));
        Assert.Equal("1000 1000 14 true false true", lua.Run("""
            return table.concat({cjson.encode_max_depth(), cjson.decode_max_depth(), cjson.encode_number_precision(),
              tostring(cjson.encode_keep_buffer()), tostring(cjson.encode_invalid_numbers()),
              tostring(cjson.decode_invalid_numbers())}, ' ')
            """));
        // This setting has three states, so it returns the string 'null' for that mode and a
        // boolean for the other two; 'on' is read as true.
        Assert.Equal("null", lua.Run("return cjson.encode_invalid_numbers('null')"));
        Assert.Equal("true", lua.Run("return cjson.encode_invalid_numbers('on')"));
        Assert.Equal("false", lua.Run("return cjson.encode_invalid_numbers(false)"));
        // A numeric string is converted as Lua does for numbers. The 5 stored here is what the
        // check at the end of this test expects to find.
        Assert.Equal("5", lua.Run("return cjson.encode_max_depth('5')"));

        // Each row holds a Lua call and its message without the "error: " prefix. The calls are
        // plain statements, not returned, so Lua can still name the function in the message. The
        // safe table raises here too: only its encode and decode turn errors into results.
        string[][] errors =
        [
            ["cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)"],
            ["cjson.decode_max_depth(2^31)", "bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)"],
            ["cjson.encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)"],
            ["cjson.encode_number_precision(0)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)"],
            ["cjson.encode_sparse_array(true, -1)", "bad argument #2 to 'encode_sparse_array' (expected integer between 0 and 2147483647)"],
            ["cjson.encode_sparse_array(true, 1, 1, 1)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)"],
            ["cjson.encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)"],
            ["cjson.encode_max_depth('x')", "bad argument #1 to 'encode_max_depth' (number expected, got string)"],
            ["cjson.encode_max_depth(1.5)", "bad argument #1 to 'encode_max_depth' (number has no integer representation)"],
            ["cjson.encode_keep_buffer('maybe')", "bad argument #1 to 'encode_keep_buffer' (invalid option 'maybe')"],
            ["cjson.encode_invalid_numbers({})", "bad argument #1 to 'encode_invalid_numbers' (string expected, got table)"],
            ["safe.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)"],
        ];
        foreach (var e in errors)
            Assert.Equal("error: " + e[1], lua.Run(e[0]));
        // A failed call leaves the setting as it was.
        Assert.Equal("5", lua.Run("return cjson.encode_max_depth()"));
    }

    [Fact]
    public void Safe_variant_returns_nil_and_message_but_raises_for_bad_calls()
    {
        using var lua = new CJsonTestState();
        // table.pack records the count in n, which shows that exactly two values came back even
        // though the first is nil.
        Assert.Equal("2 nil Expected value but found T_END at character 2", lua.Run("""
            local r = table.pack(safe.decode("["))
            return r.n .. " " .. tostring(r[1]) .. " " .. r[2]
            """));
        Assert.Equal("nil Cannot serialise function: type not supported", lua.Run("local r, e = safe.encode(print) return tostring(r) .. ' ' .. e"));
        // On success there is one result and no trailing nil, so select('#') gives 1.
        Assert.Equal("1 [1] 1 7", lua.Run("return select('#', safe.encode({1})) .. ' ' .. safe.encode({1}) .. ' ' .. select('#', safe.decode('7')) .. ' ' .. safe.decode('7')"));
        // A wrong number of arguments raises even in the safe variant, whereas a single argument
        // of the wrong type, as in safe.decode({}) below, returns nil and a message.
        Assert.Equal("error: bad argument #1 to 'encode' (expected 1 argument)", lua.Run("local r = safe.encode() return r"));
        Assert.Equal("error: bad argument #1 to 'decode' (expected 1 argument)", lua.Run("local r = safe.decode('1', 2) return r"));
        Assert.Equal("nil", lua.Run("return (safe.decode({}))"));
        // new on the safe table must give another safe one; a plain table would raise here. The
        // parentheses cut the results down to the first.
        Assert.Equal("nil", lua.Run("return (safe.new().decode('x'))"));
        // The plain module still raises.
        Assert.Equal("error: Expected value but found invalid token at character 1", lua.Run("return cjson.decode('x')"));
    }

    [Fact]
    public void Errors_carry_no_position_prefix()
    {
        using var lua = new CJsonTestState();
        // Lua's own error function would put the chunk name and line in front of the message; this
        // one must begin with the text itself.
        Assert.Equal("false Expected value but found T_END at character 1", lua.Run("local ok, e = pcall(cjson.decode, '') return tostring(ok) .. ' ' .. e"));
    }

    [Fact]
    public void Open_functions_work_through_KeraLua_requiref()
    {
        using var state = new KeraLua.Lua();
        // The false means no global is set, so the script below has to fetch both modules with
        // require. Each RequireF call leaves its module on the stack, hence the Pop(2).
        state.RequireF("cjson", CJsonModule.OpenCJson, false);
        state.RequireF("cjson.safe", CJsonModule.OpenCJsonSafe, false);
        state.Pop(2);
        // DoString returns true when the script fails and leaves the message on top of the stack,
        // where ToString(-1) reads it for the assertion text.
        Assert.False(state.DoString("""
            local a, b = require "cjson", require "cjson.safe"
            assert(a.encode({1}) == "[1]" and b.decode("x") == nil)
            assert(not pcall(a.decode, "x"))
            """), state.ToString(-1));
    }

    [Fact]
    public void PushModule_gives_a_fresh_table_for_the_loaded_table()
    {
        using var lua = new CJsonTestState();
        var state = lua.Lua;
        // _LOADED in the registry is the table require looks in first, so an entry placed there is
        // found without a loader.
        state.GetField(KeraLua.LuaRegistry.Index, "_LOADED");
        CJsonModule.PushModule(state, safe: true);
        // PushModule left the new module on top, which puts _LOADED at -2. SetField pops the
        // module, and the Pop after it removes _LOADED.
        state.SetField(-2, "json.other");
        state.Pop(1);
        // The nil shows that the safe variant was pushed, since a plain decode would raise. The
        // false shows that it is a separate table from the one already loaded as safe.
        Assert.Equal("nil false", lua.Run("""
            local m = require "json.other"
            local r, e = m.decode("[")
            return tostring(r) .. " " .. tostring(m == safe)
            """));
    }
}
