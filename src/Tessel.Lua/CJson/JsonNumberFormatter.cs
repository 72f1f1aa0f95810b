using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tessel.Lua.CJson;

/// <summary>Writes numbers the way C's "%.Ng" does, as ASCII bytes.</summary>
/// <remarks>Its hot methods are compiled fully optimised on first call, as the encoder's are.</remarks>
internal static class JsonNumberFormatter
{
    // Written out: built with LINQ the table cost the first encode a few milliseconds of JIT.
    private static readonly string[] ExponentFormats =
        ["E0", "E1", "E2", "E3", "E4", "E5", "E6", "E7", "E8", "E9", "E10", "E11", "E12", "E13", "E14", "E15", "E16"];

    /// <summary>The longest text <see cref="FormatG"/> can write.</summary>
    public const int MaxLength = 32;

    private static readonly double[] Pow10 = [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8];

    /// <summary>Writes the decimal digits of <paramref name="n"/>; returns their count.</summary>
    /// <remarks>Our own loop: the runtime's UTF-8 number formatting is generic code that a fresh process compiles
    /// on its first number (milliseconds), while this is a few instructions.</remarks>
    public static int WriteDigits(ulong n, Span<byte> dest)
    {
        Span<byte> reversed = stackalloc byte[20];
        int count = 0;
        do
        {
            ulong q = n / 10;
            reversed[count++] = (byte)('0' + (int)(n - q * 10));
            n = q;
        } while (n != 0);
        for (int i = 0; i < count; i++) dest[i] = reversed[count - 1 - i];
        return count;
    }

    /// <summary>Writes <paramref name="n"/> in decimal, with '-' when negative; returns the byte count.</summary>
    public static int WriteInteger(long n, Span<byte> dest)
    {
        if (n >= 0) return WriteDigits((ulong)n, dest);
        dest[0] = (byte)'-';
        // The magnitude of long.MinValue does not fit a long, but does fit a ulong.
        return 1 + WriteDigits(unchecked((ulong)-(n + 1)) + 1, dest[1..]);
    }

    /// <summary>Finds the digits of values with few decimals (100, 2.5, 0.125) without text formatting.</summary>
    /// <remarks>
    /// When value * 10^j comes out a whole number N of at most <paramref name="precision"/> digits, N / 10^j
    /// is a number of that many digits within 2.3e-16 (relative) of the value, while the next such number
    /// is at least 1e-14 away: it is the rounded value %g would print.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ShortDecimal(double value, int precision, Span<byte> digits, out int count, out int exponent)
    {
        double a = Math.Abs(value);
        for (int j = 0; j < Pow10.Length; j++)
        {
            double t = a * Pow10[j];
            if (t >= 9007199254740992.0) break;
            if (t != Math.Floor(t) || t < 1) continue;
            ulong n = (ulong)t;
            int trailing = 0;
            while (n % 10 == 0) { n /= 10; trailing++; }
            count = WriteDigits(n, digits);
            if (count > precision) break;
            exponent = count + trailing - 1 - j;
            return true;
        }
        count = 0;
        exponent = 0;
        return false;
    }

    /// <summary>Splits .NET's text for <paramref name="value"/> into significant digits and a decimal exponent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Digits(double value, string format, Span<byte> digits, out int count, out int exponent)
    {
        Span<char> text = stackalloc char[40];
        value.TryFormat(text, out int len, format, CultureInfo.InvariantCulture);
        int i = text[0] == '-' ? 1 : 0;
        count = 0;
        int point = -1;
        for (; i < len && text[i] != 'E'; i++)
        {
            char c = text[i];
            if (c == '.') { point = count; continue; }
            if (count == digits.Length) { exponent = 0; return false; }
            digits[count++] = (byte)c;
        }
        if (point < 0) point = count;
        int e = 0;
        if (i < len)
        {
            i++;
            bool negativeExponent = text[i] == '-';
            if (text[i] == '-' || text[i] == '+') i++;
            for (; i < len; i++) e = e * 10 + (text[i] - '0');
            if (negativeExponent) e = -e;
        }
        int lead = 0;
        while (lead < count - 1 && digits[lead] == '0') lead++;
        if (lead > 0)
        {
            digits[lead..count].CopyTo(digits);
            count -= lead;
            point -= lead;
        }
        while (count > 1 && digits[count - 1] == '0') count--;
        exponent = point - 1 + e;
        return true;
    }

    /// <summary>Formats a finite <paramref name="value"/> like printf("%.*g", precision, value); returns the byte count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int FormatG(double value, int precision, Span<byte> dest)
    {
        if (value == 0)
        {
            if (double.IsNegative(value))
            {
                dest[0] = (byte)'-';
                dest[1] = (byte)'0';
                return 2;
            }
            dest[0] = (byte)'0';
            return 1;
        }

        Span<byte> digits = stackalloc byte[24];
        bool negative = value < 0;
        // Shortest round-trip digits are the %g digits whenever there are no more of them than the precision:
        // they lie within half an ulp of the value, far closer than to any other number of that many digits.
        // Not for subnormals: with so few bits their ulp is wide, and the shortest text ("5e-324") is not %g's.
        if (!ShortDecimal(value, precision, digits, out int nd, out int exponent)
            && (!double.IsNormal(value) || !Digits(value, "R", digits, out nd, out exponent) || nd > precision))
        {
            // .NET's "E" format rounds correctly (ties to even, as glibc does).
            Digits(value, ExponentFormats[precision - 1], digits, out nd, out exponent);
        }

        int o = 0;
        if (negative) dest[o++] = (byte)'-';
        if (exponent < -4 || exponent >= precision)
        {
            dest[o++] = digits[0];
            if (nd > 1)
            {
                dest[o++] = (byte)'.';
                for (int k = 1; k < nd; k++) dest[o++] = digits[k];
            }
            dest[o++] = (byte)'e';
            dest[o++] = exponent < 0 ? (byte)'-' : (byte)'+';
            int e = Math.Abs(exponent);
            if (e < 10) dest[o++] = (byte)'0';
            o += WriteDigits((ulong)e, dest[o..]);
        }
        else if (exponent >= 0)
        {
            for (int k = 0; k <= exponent; k++) dest[o++] = k < nd ? digits[k] : (byte)'0';
            if (nd > exponent + 1)
            {
                dest[o++] = (byte)'.';
                for (int k = exponent + 1; k < nd; k++) dest[o++] = digits[k];
            }
        }
        else
        {
            dest[o++] = (byte)'0';
            dest[o++] = (byte)'.';
            for (int k = -1; k > exponent; k--) dest[o++] = (byte)'0';
            for (int k = 0; k < nd; k++) dest[o++] = digits[k];
        }
        return o;
    }
}
