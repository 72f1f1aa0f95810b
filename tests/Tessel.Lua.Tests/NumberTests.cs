/*
 * Checks how numbers cross between Lua and C#: which Lua values a numeric parameter, field, array
 * element or callback result accepts, and what comes back. The tests run Lua text in a host that
 * exposes the Numbers fixture. One big Lua table covers the parameter ranges and overloads in a
 * single run, a theory checks the wording of refusals, and a last test checks round trips.
 * Refusals are caught by pcall inside Lua, so C# sees them as ordinary results.
 */
using Tessel.Lua.Tests.Fixtures;

namespace Tessel.Lua.Tests;

/// <summary>Lua numbers reach numeric parameters only when the type holds them, and come back as they went.</summary>
public class NumberTests
{
    /// <summary>
    /// Builds a fresh host per call, which the calling test disposes. LayerMask is not registered
    /// here, so a script that needs it has to build its own host.
    /// </summary>
    static LuaTestHost NewHost() => new(r => r.Class(typeof(Numbers)).Class<Small>().Class<Wide>());

    // Each row: the function, the Lua value, and what comes back ("refused" for "invalid arguments").
    const string Cases = """
        local N = Tessel.Lua.Tests.Fixtures.Numbers
        local cases = {
          -- int
          { "Int", 2147483647, 2147483647 }, { "Int", -2147483648, -2147483648 },
          { "Int", 2147483648, "refused" }, { "Int", -2147483649, "refused" }, { "Int", 3000000000, "refused" },
          { "Int", 2.0, 2 }, { "Int", 2.5, "refused" }, { "Int", 2^40, "refused" }, { "Int", 0/0, "refused" },
          { "Int", math.huge, "refused" }, { "Int", "12", 12 }, { "Int", "1.5", "refused" },
          -- uint
          { "UInt", 4294967295, 4294967295 }, { "UInt", 4294967296, "refused" }, { "UInt", -1, "refused" },
          -- long
          { "Long", math.maxinteger, math.maxinteger }, { "Long", math.mininteger, math.mininteger },
          { "Long", 2^40, 1099511627776 }, { "Long", 2^63, "refused" }, { "Long", 0.5, "refused" },
          -- ulong: past long only a float says it, and it comes back as that float
          { "ULong", 0, 0 }, { "ULong", -1, "refused" }, { "ULong", 2^63, 2^63 }, { "ULong", 2^64, "refused" },
          -- short, byte, sbyte
          { "Short", 32767, 32767 }, { "Short", 32768, "refused" }, { "Short", -32769, "refused" },
          { "Byte", 255, 255 }, { "Byte", 256, "refused" }, { "Byte", -1, "refused" },
          { "SByte", -128, -128 }, { "SByte", 128, "refused" },
          -- float: the nearest float within its range; past it, or vanishing to zero, refused; nan and inf pass
          { "Float", 0.5, 0.5 }, { "Float", 1e300, "refused" }, { "Float", -1e300, "refused" }, { "Float", 1e-300, "refused" },
          { "Float", math.huge, math.huge }, { "Float", 16777216, 16777216.0 }, { "Float", 3.4028234663852886e38, 3.4028234663852886e38 },
          -- double: every float; integers only while a double holds them
          { "Double", 1/3, 1/3 }, { "Double", 1e300, 1e300 }, { "Double", 2^53, 2^53 }, { "Double", 9007199254740993, "refused" },
          { "Double", -math.huge, -math.huge },
          -- enumerations: the underlying type's range
          { "SmallEnum", 255, 255 }, { "SmallEnum", 256, "refused" }, { "SmallEnum", 1.5, "refused" },
          { "WideEnum", 1099511627776, 1099511627776 },
          -- overloads: the type that holds the value wins
          { "Store", 3, "long" }, { "Store", 3000000000, "long" }, { "Label", 3000000000, "refused" }, { "Store", 1/3, "double" }, { "Store", 1e300, "double" },
          { "Store", 0.5, "double" }, { "Store", 2^40, "double" }, { "Store", true, "bool" }, { "Store", "x", "string" },
          { "Label", 2, "int" }, { "Label", 2.0, "int" }, { "Label", 2.5, "refused" }, { "Label", "2.5", "string" },
          -- a mask object where an int is expected, an int where a mask is expected
          { "Bits", Tessel.Engine.LayerMask.Of(0, 2), 5 }, { "Mask", 6, 6 }, { "Mask", 2.5, "refused" },
        }
        local failures = {}
        for i, c in ipairs(cases) do
          local name, value, expected = c[1], c[2], c[3]
          local ok, got = pcall(N[name], value)
          local text
          if not ok then
            text = string.find(got, "invalid arguments to method: Numbers." .. name, 1, true) and "refused" or got
          else
            text = got
          end
          local same = text == expected and math.type(text) == math.type(expected)
          if expected ~= expected then same = text ~= text end
          if not same then
            failures[#failures + 1] = string.format("%s(%s): expected %s (%s), got %s (%s)", name, tostring(value),
              tostring(expected), math.type(expected) or type(expected), tostring(text), math.type(text) or type(text))
          end
        end
        return table.concat(failures, "\n")
        """;

    /// <summary>
    /// The Lua loop compares the value and also its math.type, so Float given 16777216 has to
    /// return the float 16777216.0, not an integer. For Int given 2147483648, pcall returns false,
    /// the message contains "invalid arguments to method: Numbers.Int", and the row's text becomes
    /// "refused". An error with other wording is kept as it is, so it can't pass for a refusal.
    /// </summary>
    [Fact]
    public void EachNumericTypeTakesExactlyWhatItHolds()
    {
        // The case table calls LayerMask.Of(0, 2) while it is being built, so this host registers
        // that class besides the ones NewHost gives.
        using var t = new LuaTestHost(r => r.Class(typeof(Numbers)).Class<Small>().Class<Wide>().Class<Tessel.Engine.LayerMask>());
        // The script returns its failures joined by newlines, so an empty string means that the
        // rows all agreed, and a failing run lists the wrong rows together instead of stopping at
        // the first.
        Assert.Equal("", t.Run(Cases)[0]);
    }

    [Theory]
    [InlineData("return N.ULongMax()", "has no exact Lua number")]
    [InlineData("N.IntField = 2.5", "invalid value for Numbers.IntField: an integer from -2147483648 to 2147483647 expected, got 2.5")]
    [InlineData("N.IntField = 'x'", "an integer from -2147483648 to 2147483647 expected, got the string \"x\"")]
    [InlineData("N.FloatField = 1e300", "invalid value for Numbers.FloatField: a number in float range expected, got 1e+300")]
    [InlineData("N.FloatField = true", "a number in float range expected, got boolean")]
    [InlineData("return N.Ints({1, 2.5})", "2.5 is not an integer from -2147483648 to 2147483647")]
    [InlineData("return N.Ints({1, 3000000000})", "3000000000 is not an integer")]
    [InlineData("return N.CallInt(function() return 2.5 end)", "2.5 is not an integer")]
    public void RefusalsSayWhatWasExpected(string lua, string text)
    {
        using var t = NewHost();
        // The rows mix return statements and assignments, and a function body takes either. The
        // pcall around it turns the raised error into two results, false and the message.
        var r = t.Run("local N = Tessel.Lua.Tests.Fixtures.Numbers; return pcall(function() " + lua + " end)");
        Assert.Equal(false, r[0]);
        // Only part of the message is compared, so a row may leave out the text around it, such as
        // a position.
        Assert.Contains(text, (string)r[1]!);
    }

    [Fact]
    public void FieldsAndResultsKeepTheirValue()
    {
        using var t = NewHost();
        // Both fields are written before they are read, so earlier values don't matter. 0.25 is a
        // power of two and survives narrowing to float unchanged, which 0.1 would not.
        var r = t.Run("""
            local N = Tessel.Lua.Tests.Fixtures.Numbers
            N.IntField = -7; N.FloatField = 0.25
            return N.IntField, math.type(N.IntField), N.FloatField, N.TwoTo63() == 2^63, math.type(N.Long(5))
            """);
        // Lua integers arrive as long, hence -7L. The 2^63 comparison is made in Lua, where a
        // result wrapped to the negative mininteger would give false.
        Assert.Equal([-7L, "integer", 0.25, true, "integer"], r);
    }
}
