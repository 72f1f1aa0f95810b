/*
 * Checks the exact text that cjson.encode produces, or the error it raises, for Lua values run
 * through CJsonTestState.Run. The rows of the first test cover how tables become arrays or
 * objects, string escapes, number formatting, values that cannot be written, and the settings that
 * change these rules. Two further tests look at an object with many keys, whose order is not
 * fixed, and at encoding with the kept buffer turned off.
 */
namespace Tessel.Lua.Tests.CJson;

public class CJsonEncodeTests
{
    /// <summary>
    /// With default settings one item at index 10 is padded with nine nulls, but at index 11 the
    /// table counts as too sparse. A ratio of 0 turns that check off: index 50 gives 49 nulls (196
    /// characters), 49 commas, the 1 and two brackets, 248 in all. Float rounding works on the
    /// exact binary value with ties to even, so at precision 1 the numbers 0.25, 2.5 and 150 become
    /// 0.2, 2 and 2e+02. An exponent equal to the precision switches to scientific form, hence
    /// 1e+14.
    /// </summary>
    [Theory]
    // Tables: arrays, objects, holes, sparse arrays.
    [InlineData("return cjson.encode({1, 'two', true, false})", "[1,\"two\",true,false]")]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode({a = {b = {}}})", "{\"a\":{\"b\":{}}}")]
    [InlineData("return cjson.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("return cjson.encode({[1] = 1, [2] = 2, [4] = 4})", "[1,2,null,4]")]
    [InlineData("return cjson.encode({[10] = 1})", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("return cjson.encode({[11] = 1})", "error: Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode_sparse_array(true) return cjson.encode({[11] = 1})", "{\"11\":1}")]
    [InlineData("cjson.encode_sparse_array(false, 0) return #cjson.encode({[50] = 1})", "248")]
    [InlineData("return cjson.encode({[0] = 'z'})", "{\"0\":\"z\"}")]
    [InlineData("return cjson.encode({[1.5] = 'x'})", "{\"1.5\":\"x\"}")]
    [InlineData("return cjson.encode({[-1] = 'x'})", "{\"-1\":\"x\"}")]
    [InlineData("return cjson.encode({[true] = 1})", "error: Cannot serialise boolean: table key must be a number or string")]
    // Other values.
    [InlineData("return cjson.encode(nil)", "null")]
    [InlineData("return cjson.encode(cjson.null)", "null")]
    [InlineData("return cjson.encode({cjson.null, 1})", "[null,1]")]
    [InlineData("return cjson.encode(print)", "error: Cannot serialise function: type not supported")]
    [InlineData("return cjson.encode(coroutine.create(print))", "error: Cannot serialise thread: type not supported")]
    [InlineData("return cjson.encode({f = print})", "error: Cannot serialise function: type not supported")]
    [InlineData("local r = cjson.encode() return r", "error: bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("local r = cjson.encode(1, 2) return r", "error: bad argument #1 to 'encode' (expected 1 argument)")]
    // Called from C or as a tail call, the function has no name, as in Lua's own argument errors.
    [InlineData("local ok, e = pcall(cjson.encode) return e", "bad argument #1 to '?' (expected 1 argument)")]
    [InlineData("return cjson.encode()", "error: bad argument #1 to '?' (expected 1 argument)")]
    // Strings: escapes; bytes from 0x80 pass through.
    [InlineData("return cjson.encode('a\"b\\\\c/d')", "\"a\\\"b\\\\c\\/d\"")]
    [InlineData("return cjson.encode('\\b\\f\\n\\r\\t')", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("return cjson.encode('\\0\\1\\31\\127')", "\"\\u0000\\u0001\\u001f\\u007f\"")]
    [InlineData("return cjson.encode('é 中文 \\255') == '\"é 中文 \\255\"'", "true")]
    // Numbers: %.14g for floats, all digits for integers.
    [InlineData("return cjson.encode(1.0)", "1")]
    [InlineData("return cjson.encode(0.1)", "0.1")]
    [InlineData("return cjson.encode(1/3)", "0.33333333333333")]
    [InlineData("return cjson.encode(-0.0)", "-0")]
    [InlineData("return cjson.encode(1e300)", "1e+300")]
    [InlineData("return cjson.encode(1e-5)", "1e-05")]
    [InlineData("return cjson.encode(0.0001)", "0.0001")]
    [InlineData("return cjson.encode(1e14)", "1e+14")]
    [InlineData("return cjson.encode(12345678901234.0)", "12345678901234")]
    [InlineData("return cjson.encode(123456789012345.0)", "1.2345678901234e+14")]
    [InlineData("return cjson.encode(2^53)", "9.007199254741e+15")]
    [InlineData("return cjson.encode(-1.5e-10)", "-1.5e-10")]
    // Subnormals: their shortest text has fewer digits than %.14g shows.
    [InlineData("return cjson.encode(5e-324)", "4.9406564584125e-324")]
    [InlineData("return cjson.encode(-1e-323)", "-9.8813129168249e-324")]
    [InlineData("cjson.encode_number_precision(3) return cjson.encode(5e-324)", "4.94e-324")]
    [InlineData("return cjson.encode(math.maxinteger)", "9223372036854775807")]
    [InlineData("return cjson.encode(math.mininteger)", "-9223372036854775808")]
    [InlineData("return cjson.encode({0, -7, 10, 1000000, -1})", "[0,-7,10,1000000,-1]")]
    [InlineData("return cjson.encode({1e300, 1.5e-7, -2.5e+21, 1e100})", "[1e+300,1.5e-07,-2.5e+21,1e+100]")]
    [InlineData("return cjson.encode({[2^53] = 1})", "error: Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode_number_precision(3) return cjson.encode(math.pi)", "3.14")]
    [InlineData("cjson.encode_number_precision(1) return cjson.encode({0.25, 2.5, 150.0})", "[0.2,2,2e+02]")]
    [InlineData("cjson.encode_number_precision(14) return cjson.encode(math.pi)", "3.1415926535898")]
    // Invalid numbers.
    [InlineData("return cjson.encode(0/0)", "error: Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("return cjson.encode({x = math.huge})", "error: Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({1/0, -1/0, 0/0})", "[Infinity,-Infinity,NaN]")]
    [InlineData("cjson.encode_invalid_numbers('null') return cjson.encode({1/0, -1/0, 0/0})", "[null,null,null]")]
    // Depth.
    [InlineData("cjson.encode_max_depth(3) return cjson.encode({{{}}})", "[[{}]]")]
    [InlineData("cjson.encode_max_depth(2) return cjson.encode({{{}}})", "error: Cannot serialise, excessive nesting (3)")]
    [InlineData("local t = {} t[1] = t return cjson.encode(t)", "error: Cannot serialise, excessive nesting (1001)")]
    public void Encode_matches_lua_cjson(string body, string expected)
    {
        // Settings such as encode_number_precision(3) would change what other rows expect, so no
        // state is shared between rows.
        using var lua = new CJsonTestState();
        // The whole text is compared, which works for objects because those in the rows have one
        // key at most per level; Lua does not fix the order of several.
        Assert.Equal(expected, lua.Run(body));
    }

    /// <summary>
    /// Searches for the keys one by one, as the order in which Lua walks a table is unspecified.
    /// </summary>
    [Fact]
    public void Object_with_many_keys_has_every_key_once()
    {
        using var lua = new CJsonTestState();
        // The integer key 1 next to the string keys makes the table an object with the key "1"
        // instead of an array. In the pattern, the quotes keep k1 from matching k10, and the
        // closing [,}] keeps the value 1 from matching the start of 10. The second result of gsub
        // is the number of matches, so a key that is missing or written twice is reported by name.
        Assert.Equal("ok", lua.Run("""
            local t = {}
            for i = 1, 200 do t["k" .. i] = i end
            t[1] = "one"
            local s = cjson.encode(t)
            for i = 1, 200 do
              local _, n = s:gsub('"k' .. i .. '":' .. i .. '[,}]', "")
              if n ~= 1 then return "key k" .. i .. " found " .. n .. " times" end
            end
            if not s:find('"1":"one"', 1, true) then return s end
            return "ok"
            """));
    }

    /// <summary>
    /// Lua evaluates the and from left to right, so the small value is encoded after the large one
    /// and would show any leftovers from it.
    /// </summary>
    [Fact]
    public void Keep_buffer_off_still_encodes_large_and_small_values()
    {
        using var lua = new CJsonTestState();
        // The letter x needs no escaping, so the expected text is just the 100000 characters with
        // [" before and "] after them.
        Assert.Equal("true", lua.Run("""
            cjson.encode_keep_buffer(false)
            local big = string.rep("x", 100000)
            return cjson.encode({big}) == '["' .. big .. '"]' and cjson.encode({1}) == "[1]"
            """));
    }
}
