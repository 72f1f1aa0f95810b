/*
 * Runs short Lua programs against cjson.decode and compares what they return with exact text. The
 * rows of the first test cover values, escapes, lax numbers, syntax errors and depth limits; the
 * tests after it cover round trips through cjson.encode, re-entry from finalisers, very deep
 * nesting and the limit on text length. The Lua goes through CJsonTestState.Run, which wraps it in
 * a function, applies tostring to the result and turns a raised error into "error: " plus its
 * message, so success and failure are both plain strings. The length test calls TextLength
 * directly instead.
 */
namespace Tessel.Lua.Tests.CJson;

/// <summary>
/// Backslashes in the rows pass through three readers: the C# literal, the Lua literal and then the
/// JSON decoder. Four of them before u0041 in C# leave two for Lua and one for JSON, which turns
/// the escape into A. Two before a 0 are used up by Lua, so the decoder meets a real zero byte. The
/// raw string literals in the later tests skip the C# step and need one level less.
/// </summary>
public class CJsonDecodeTests
{
    /// <summary>
    /// Positions in the messages count from 1 and mark the start of the offending token: in {"a":1
    /// "b"} the second string opens at character 8. When the text runs out, the position is one
    /// past its end, so three spaces give 4 and an unclosed "abc gives 5. A bad escape is reported
    /// at its backslash. The argument error rows put the result in a local first, because a plain
    /// return of the call would be a tail call, and Lua then has no function name for the message.
    /// </summary>
    [Theory]
    // Values and their Lua types; integers written as integers become Lua integers.
    [InlineData("local t = cjson.decode('[1, 2.5, \"x\", true, false]') return #t .. math.type(t[1]) .. t[2] .. t[3] .. tostring(t[4]) .. tostring(t[5])", "5integer2.5xtruefalse")]
    [InlineData("return math.type(cjson.decode('1e2')) .. cjson.decode('1e2')", "float100.0")]
    [InlineData("return cjson.decode('-0')", "-0.0")]
    [InlineData("return cjson.decode('-12')", "-12")]
    [InlineData("return cjson.decode('9223372036854775807')", "9223372036854775807")]
    [InlineData("return cjson.decode('12345678901234567890')", "1.2345678901235e+19")]
    [InlineData("local t = cjson.decode('[0.1, 0.30000000000000004, 1.7976931348623157e308, 5e-324, 2.2250738585072014e-308, 1e23, 9007199254740993.0, 1e400, 0.000001234]') return t[1] == 0.1 and t[2] == 0.1 + 0.2 and t[3] == 1.7976931348623157e308 and t[4] == 5e-324 and t[5] == 2.2250738585072014e-308 and t[6] == 1e23 and t[7] == 2^53 and t[8] == math.huge and t[9] == 1.234e-6", "true")]
    [InlineData("return cjson.decode('1.') + cjson.decode(' \\t\\r\\n 2 ')", "3.0")]
    [InlineData("return cjson.decode('null') == cjson.null", "true")]
    [InlineData("local t = cjson.decode('{\"a\":[null]}') return t.a[1] == cjson.null and #t.a == 1", "true")]
    [InlineData("local t = cjson.decode('{\"a\":1,\"a\":2,\"b\":{}}') return t.a .. type(t.b) .. tostring(next(t.b))", "2tablenil")]
    [InlineData("return cjson.decode(123)", "123")]
    // String escapes and UTF-8.
    [InlineData("return cjson.decode('\"\\\\\"\\\\\\\\\\\\/\\\\b\\\\f\\\\n\\\\r\\\\t\"') == '\"\\\\/\\b\\f\\n\\r\\t'", "true")]
    [InlineData("return cjson.decode('\"\\\\u0041\\\\u00e9\\\\u4e2d\\\\uD83D\\\\uDE00\"') == 'Aé中\\240\\159\\152\\128'", "true")]
    [InlineData("return cjson.decode('\"\\\\u0000x\"') == '\\0x'", "true")]
    // the edges of the two- and three-byte forms
    [InlineData("local a, b, c = cjson.decode('\"\\\\u007f\"'), cjson.decode('\"\\\\u07ff\"'), cjson.decode('\"\\\\u0800\"') return #a .. #b .. #c .. (b == '\\223\\191' and c == '\\224\\160\\128' and 'ok' or 'bytes')", "123ok")]
    [InlineData("return cjson.decode('\"é 中文 \\255\"') == 'é 中文 \\255'", "true")]
    [InlineData("return cjson.decode('\"tab\\there\"') == 'tab\\there'", "true")]
    // Invalid numbers are accepted by default.
    [InlineData("return cjson.decode('0x10')", "16.0")]
    [InlineData("return cjson.decode('0x1.8p1')", "3.0")]
    [InlineData("return cjson.decode('[inf, -Infinity, +1, 01]')[2]", "-inf")]
    [InlineData("local t = cjson.decode('[inf, -Infinity, +1, 01]') return t[1] == math.huge and t[3] .. t[4]", "11")]
    [InlineData("local n = cjson.decode('NaN') return n ~= n", "true")]
    [InlineData("return cjson.decode('[nul]')", "error: Expected value but found invalid token at character 2")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('0x10')", "error: Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('[1, 01]')", "error: Expected value but found invalid number at character 5")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('-inf')", "error: Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('inf')", "error: Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('NaN')", "error: Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('+1')", "error: Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode_invalid_numbers(false) return cjson.decode('[0, -0, 0.5, 1e3]')[4]", "1000.0")]
    // Syntax errors with their positions.
    [InlineData("return cjson.decode('')", "error: Expected value but found T_END at character 1")]
    [InlineData("return cjson.decode('   ')", "error: Expected value but found T_END at character 4")]
    [InlineData("return cjson.decode('[1,]')", "error: Expected value but found T_ARR_END at character 4")]
    [InlineData("return cjson.decode('[1 2]')", "error: Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("return cjson.decode('{\"a\" 1}')", "error: Expected colon but found T_NUMBER at character 6")]
    [InlineData("return cjson.decode('{\"a\":1 \"b\"}')", "error: Expected comma or object end but found T_STRING at character 8")]
    [InlineData("return cjson.decode('{1:2}')", "error: Expected object key string but found T_NUMBER at character 2")]
    [InlineData("return cjson.decode('{\"a\":}')", "error: Expected value but found T_OBJ_END at character 6")]
    [InlineData("return cjson.decode('[1] x')", "error: Expected the end but found invalid token at character 5")]
    [InlineData("return cjson.decode('[1]]')", "error: Expected the end but found T_ARR_END at character 4")]
    [InlineData("return cjson.decode('[1] [2]')", "error: Expected the end but found T_ARR_BEGIN at character 5")]
    [InlineData("return cjson.decode('{ \"one\": 1, \"two\": 2, }')", "error: Expected object key string but found T_OBJ_END at character 23")]
    [InlineData("return cjson.decode('[ -+12 ]')", "error: Expected value but found invalid number at character 3")]
    [InlineData("return cjson.decode('[ 1 }')", "error: Expected comma or array end but found T_OBJ_END at character 5")]
    [InlineData("return cjson.decode('[ 0123, 00.33, -0.0e1 ]')[2] == 0.33", "true")]
    [InlineData("return tostring(cjson.decode('nan')) .. tostring(cjson.decode('-nan'))", "nan-nan")]
    [InlineData("return cjson.decode('[tru]')", "error: Expected value but found invalid token at character 2")]
    [InlineData("return cjson.decode('[1e]')", "error: Expected comma or array end but found invalid token at character 3")]
    [InlineData("return cjson.decode('-')", "error: Expected value but found invalid number at character 1")]
    [InlineData("return cjson.decode('.5')", "error: Expected value but found invalid token at character 1")]
    [InlineData("return cjson.decode('\"abc')", "error: Expected value but found unexpected end of string at character 5")]
    [InlineData("return cjson.decode('[\"a\\\\')", "error: Expected value but found invalid escape code at character 4")]
    [InlineData("return cjson.decode('\"a\\\\q\"')", "error: Expected value but found invalid escape code at character 3")]
    [InlineData("return cjson.decode('\"\\\\u12\"')", "error: Expected value but found invalid unicode escape code at character 2")]
    [InlineData("return cjson.decode('\"\\\\ud800\"')", "error: Expected value but found invalid unicode escape code at character 2")]
    [InlineData("return cjson.decode('\"\\\\udc00\\\\ud800\"')", "error: Expected value but found invalid unicode escape code at character 2")]
    [InlineData("return cjson.decode('\"\\\\ud800\\\\u0041\"')", "error: Expected value but found invalid unicode escape code at character 2")]
    [InlineData("return cjson.decode('[1,\\0]')", "error: Expected value but found invalid token at character 4")]
    [InlineData("return cjson.decode('\\0[')", "error: JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("return cjson.decode('[\\0')", "error: JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("local r = cjson.decode() return r", "error: bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("local r = cjson.decode({}) return r", "error: bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("local r = cjson.decode(cjson.null) return r", "error: bad argument #1 to 'decode' (string expected, got light userdata)")]
    // Depth.
    [InlineData("cjson.decode_max_depth(3) return #cjson.decode('[[[1]]]')", "1")]
    [InlineData("cjson.decode_max_depth(2) return cjson.decode('[[[1]]]')", "error: Found too many nested data structures (3) at character 3")]
    [InlineData("cjson.decode_max_depth(1) return cjson.decode('{\"a\":{}}')", "error: Found too many nested data structures (2) at character 6")]
    [InlineData("return cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))", "error: Found too many nested data structures (1001) at character 1001")]
    public void Decode_matches_lua_cjson(string body, string expected)
    {
        // Rows change cjson settings, such as decode_max_depth(2), so each gets its own state. The
        // last row depends on the default limit, which stops at level 1001.
        using var lua = new CJsonTestState();
        // The tostring in Run keeps integers and floats apart: -12 stays as it is, while 1e2 comes
        // back as 100.0. It shows only 14 significant digits of a float, so the row with exact
        // doubles compares inside Lua and returns just true. There 9007199254740993.0 lies halfway
        // between two doubles and must round to the even one, 2^53.
        Assert.Equal(expected, lua.Run(body));
    }

    /// <summary>
    /// Bytes from 0x80 up are not valid UTF-8 in this order, so the test also shows that strings
    /// travel as bytes and are not re-encoded on the way.
    /// </summary>
    [Fact]
    public void Every_byte_value_survives_a_round_trip()
    {
        using var lua = new CJsonTestState();
        // The table holds the 256-byte string under itself as key and again at index 1. The string
        // key forces a JSON object, where index 1 is written as the key "1"; that is why the
        // result is read from back["1"] and not back[1]. The last check searches for a raw zero
        // byte with plain matching, as the encoder has to write it as an escape.
        Assert.Equal("true", lua.Run("""
            local b = {}
            for i = 0, 255 do b[#b + 1] = string.char(i) end
            local s = table.concat(b)
            local json = cjson.encode({[s] = s, s})
            local back = cjson.decode(json)
            return back[s] == s and back["1"] == s and json:find("\0", 1, true) == nil
            """));
    }

    /// <summary>
    /// Encodes and decodes a document of mixed values, then does the same with the result, so the
    /// second pass shows that a decoded document is stable.
    /// </summary>
    [Fact]
    public void Nested_document_round_trips()
    {
        using var lua = new CJsonTestState();
        // The helper same walks both tables: the first loop finds values that differ or are
        // missing in b, the second finds keys that only b has. NaN counts as equal to itself
        // through the a ~= a test. The hole in c is filled with cjson.null only after the encode,
        // since {"deep", [3] = 3} is written as ["deep",null,3] and the decoder puts cjson.null at
        // index 2; without that step same would report a difference.
        Assert.Equal("true", lua.Run("""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= "table" then return a == b or (a ~= a and b ~= b) end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local doc = {
              name = "猫 and \"dog\"", list = {1, 2.5, -3e-7, true, false, cjson.null, {}},
              nested = {a = {b = {c = {"deep", [3] = 3}}}}, empty = {}, big = math.maxinteger,
            }
            local once = cjson.decode(cjson.encode(doc))
            -- The empty table comes back as a table either way; the hole at [2] as null.
            doc.nested.a.b.c[2] = cjson.null
            return same(doc, once) and same(once, cjson.decode(cjson.encode(once)))
            """));
    }

    /// <summary>
    /// A finaliser runs once for its object, so each one arms a new object when it is done and the
    /// interruptions go on through all 30 rounds. If an assert inside fails, the arm() after it is
    /// skipped and the count stops there.
    /// </summary>
    [Fact]
    public void Finalisers_that_use_cjson_during_a_decode_do_not_disturb_it()
    {
        // Each of the 2000 keys and values contains an escaped newline, so decoding has to
        // unescape every string while finalisers may do the same for theirs. Each object has a
        // single key, which makes the encoded order predictable and lets the encode be compared
        // with the source text byte for byte. The final hits > 10 proves that finalisers did run;
        // otherwise the test could pass without testing re-entry.
        using var lua = new CJsonTestState();
        // Lua runs finalisers inside allocations, so these re-enter encode and decode mid-document.
        Assert.Equal("true", lua.Run("""
            local hits = 0
            local function arm()
              setmetatable({}, {__gc = function()
                hits = hits + 1
                assert(cjson.decode('["x\\ty", 1]')[1] == "x\ty")
                assert(cjson.encode({"a\n"}) == '["a\\n"]')
                arm()
              end})
            end
            arm()
            local parts = {}
            for i = 1, 2000 do parts[i] = '{"k\\n' .. i .. '":"line\\n' .. i .. '"}' end
            local text = "[" .. table.concat(parts, ",") .. "]"
            for round = 1, 30 do
              local t = cjson.decode(text)
              for i = 1, 2000 do
                if t[i]["k\n" .. i] ~= "line\n" .. i then return "round " .. round .. " item " .. i end
              end
              if cjson.encode(t) ~= text then return "encode differs in round " .. round end
            end
            return hits > 10
            """));
    }

    /// <summary>
    /// A real stack overflow ends a .NET process and cannot be caught, so a failure here may take
    /// down the whole test run instead of showing as one failed assertion.
    /// </summary>
    [Fact]
    public void Very_deep_nesting_is_an_error_not_a_crash()
    {
        // Both outcomes are accepted: the 400000 levels may be handled in full, or refused with
        // the nesting message. The brackets are balanced, so any other error is unexpected, and
        // its text is returned in place of "ok" to show up in the assertion.
        using var lua = new CJsonTestState();
        // With the limits lifted, the managed stack guard or Lua's stack limit must still stop it cleanly.
        Assert.Equal("ok", lua.Run("""
            cjson.decode_max_depth(2^31 - 1)
            cjson.encode_max_depth(2^31 - 1)
            local n = 400000
            local ok, e = pcall(cjson.decode, string.rep("[", n) .. string.rep("]", n))
            if not ok and not e:find("^Found too many nested data structures") then return e end
            local t = {}
            for i = 1, n do t = {t} end
            ok, e = pcall(cjson.encode, t)
            if not ok and not e:find("^Cannot serialise, excessive nesting") then return e end
            return "ok"
            """));
    }

    // Text past 2 GB (too big to make in a test) gets a message in words, not an arithmetic overflow.
    [Theory]
    [InlineData(2147483648UL, "decode", "Cannot decode: the text is 2147483648 bytes, more than the 2147483647 bytes cjson reads at once")]
    [InlineData(5000000000UL, "serialise a string", "Cannot serialise a string: the text is 5000000000 bytes, more than the 2147483647 bytes cjson reads at once")]
    public void TextOverTwoGigabytesIsRefusedInPlainWords(ulong length, string what, string message)
    {
        // The largest length that is allowed comes back unchanged as an int; the first row,
        // 2147483648, is just one above it.
        Assert.Equal(2147483647, Tessel.Lua.CJson.CJsonFunctions.TextLength(int.MaxValue, what));
        // Attribute arguments cannot be nuint, so the rows use ulong and cast here. The cast keeps
        // 5000000000 only where nuint is 64 bits wide. The value of what becomes the words after
        // "Cannot" in the message.
        var e = Assert.Throws<Tessel.Lua.CJson.CJsonException>(() => Tessel.Lua.CJson.CJsonFunctions.TextLength((nuint)length, what));
        Assert.Equal(message, e.Message);
    }
}
