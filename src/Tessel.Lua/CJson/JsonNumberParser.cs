using System.Globalization;

namespace Tessel.Lua.CJson;

/// <summary>Reads a number the way C's strtod does: decimal, hexadecimal, inf/infinity and nan, any case.</summary>
/// <remarks>
/// The decoder only calls this where a number may start; which forms are allowed (hex, inf, nan,
/// leading zeros or '+') is decided before, from the decode_invalid_numbers setting.
/// </remarks>
internal static class JsonNumberParser
{
    // strtod gives a NaN with the sign bit clear (Lua prints "nan"); double.NaN has it set.
    private static readonly double PositiveNaN = BitConverter.Int64BitsToDouble(0x7FF8000000000000);

    /// <summary>The result of one parse.</summary>
    public readonly record struct Result(int Length, double Number, bool IsInteger, long Integer);

    /// <summary>Parses the longest number at the start of <paramref name="s"/>; Length 0 when there is none.</summary>
    public static Result Parse(ReadOnlySpan<byte> s)
    {
        int i = 0;
        bool negative = false;
        if (i < s.Length && (s[i] == '+' || s[i] == '-'))
        {
            negative = s[i] == '-';
            i++;
        }

        if (StartsWithIgnoreCase(s[i..], "inf"u8))
        {
            int n = i + 3;
            if (StartsWithIgnoreCase(s[n..], "inity"u8)) n += 5;
            return new Result(n, negative ? double.NegativeInfinity : double.PositiveInfinity, false, 0);
        }
        if (StartsWithIgnoreCase(s[i..], "nan"u8))
            return new Result(i + 3, negative ? -PositiveNaN : PositiveNaN, false, 0);

        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            var hex = ParseHex(s, i + 2, negative);
            if (hex.Length > 0) return hex;
            // "0x" without hex digits reads as the number 0, as strtod does.
        }

        // Scan once, keeping up to 19 significant digits; most JSON numbers are then built without double.Parse.
        int digits = 0;
        int significant = 0;
        ulong mantissa = 0;
        int scale = 0;
        while (i < s.Length && IsDigit(s[i]))
        {
            Accumulate(s[i], ref mantissa, ref significant, ref scale, fraction: false);
            i++;
            digits++;
        }
        bool plain = true;
        if (i < s.Length && s[i] == '.')
        {
            plain = false;
            i++;
            while (i < s.Length && IsDigit(s[i]))
            {
                Accumulate(s[i], ref mantissa, ref significant, ref scale, fraction: true);
                i++;
                digits++;
            }
        }
        if (digits == 0) return default;
        int exponent = 0;
        if (i < s.Length && (s[i] | 0x20) == 'e')
        {
            int j = i + 1;
            bool expNegative = false;
            if (j < s.Length && (s[j] == '+' || s[j] == '-')) { expNegative = s[j] == '-'; j++; }
            if (j < s.Length && IsDigit(s[j]))
            {
                while (j < s.Length && IsDigit(s[j]))
                {
                    if (exponent < 100000) exponent = exponent * 10 + (s[j] - '0');
                    j++;
                }
                if (expNegative) exponent = -exponent;
                i = j;
                plain = false;
            }
        }

        if (plain && significant <= 19 && scale == 0)
        {
            // Whole numbers that fit a Lua integer stay integers ("-0" keeps its sign as a float).
            if (!negative && mantissa <= long.MaxValue)
                return new Result(i, mantissa, true, (long)mantissa);
            if (negative && mantissa != 0 && mantissa <= (ulong)long.MaxValue + 1)
            {
                long whole = mantissa == (ulong)long.MaxValue + 1 ? long.MinValue : -(long)mantissa;
                return new Result(i, whole, true, whole);
            }
        }

        double value;
        int power = scale + exponent;
        if (significant <= 15 && power >= -22 && power <= 22)
        {
            // Exact: both the digits and the power of ten are exact doubles, so one operation rounds once.
            value = power < 0 ? mantissa / Pow10[-power] : mantissa * Pow10[power];
            if (negative) value = -value;
        }
        else
        {
            value = double.Parse(s[..i], NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        return new Result(i, value, false, 0);
    }

    private static readonly double[] Pow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    private static void Accumulate(byte c, ref ulong mantissa, ref int significant, ref int scale, bool fraction)
    {
        if (significant == 0 && c == '0')
        {
            // Leading zeros carry no digits, only the place of the point.
            if (fraction) scale--;
            return;
        }
        if (significant < 19)
        {
            mantissa = mantissa * 10 + (uint)(c - '0');
            significant++;
            if (fraction) scale--;
        }
        else
        {
            // Past 19 digits the slow path parses the text itself; only keep the count honest.
            significant++;
            if (!fraction) scale++;
        }
    }

    private static Result ParseHex(ReadOnlySpan<byte> s, int i, bool negative)
    {
        ulong mantissa = 0;
        int exponent = 0;
        int digits = 0;
        bool sticky = false;
        bool fraction = false;
        for (; i < s.Length; i++)
        {
            int d = HexValue(s[i]);
            if (d < 0)
            {
                if (s[i] == '.' && !fraction) { fraction = true; continue; }
                break;
            }
            digits++;
            if (mantissa >> 60 == 0)
            {
                mantissa = (mantissa << 4) | (uint)d;
                if (fraction) exponent -= 4;
            }
            else
            {
                // Beyond 60 bits only the scale (and whether anything was dropped) still matters.
                sticky |= d != 0;
                if (!fraction) exponent += 4;
            }
        }
        if (digits == 0) return default;
        if (i < s.Length && (s[i] | 0x20) == 'p')
        {
            int j = i + 1;
            bool expNegative = false;
            if (j < s.Length && (s[j] == '+' || s[j] == '-')) { expNegative = s[j] == '-'; j++; }
            if (j < s.Length && IsDigit(s[j]))
            {
                int e = 0;
                while (j < s.Length && IsDigit(s[j]))
                {
                    if (e < 100000) e = e * 10 + (s[j] - '0');
                    j++;
                }
                exponent += expNegative ? -e : e;
                i = j;
            }
        }
        if (sticky) mantissa |= 1;
        double value = Math.ScaleB((double)mantissa, exponent);
        return new Result(i, negative ? -value : value, false, 0);
    }

    private static bool IsDigit(byte c) => (uint)(c - '0') <= 9;

    private static int HexValue(byte c)
    {
        if (IsDigit(c)) return c - '0';
        int lower = c | 0x20;
        return lower is >= 'a' and <= 'f' ? lower - 'a' + 10 : -1;
    }

    /// <summary>True when <paramref name="s"/> begins with the lower-case ASCII <paramref name="word"/>, in any case.</summary>
    public static bool StartsWithIgnoreCase(ReadOnlySpan<byte> s, ReadOnlySpan<byte> word)
    {
        if (s.Length < word.Length) return false;
        for (int k = 0; k < word.Length; k++)
        {
            if ((s[k] | 0x20) != word[k]) return false;
        }
        return true;
    }
}
