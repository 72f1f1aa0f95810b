using System.Globalization;

namespace Tessel.Lua.CJson;

/// <summary>Writes numbers the way C's "%.Ng" does, as ASCII bytes.</summary>
internal static class JsonNumberFormatter
{
    private static readonly string[] ExponentFormats = Enumerable.Range(0, 17).Select(i => "E" + i).ToArray();

    /// <summary>The longest text <see cref="FormatG"/> can write.</summary>
    public const int MaxLength = 32;

    /// <summary>Formats a finite <paramref name="value"/> like printf("%.*g", precision, value); returns the byte count.</summary>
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

        // .NET's "E" format gives correctly rounded digits (ties to even, as glibc does); %g is rebuilt from them.
        Span<char> text = stackalloc char[40];
        value.TryFormat(text, out int len, ExponentFormats[precision - 1], CultureInfo.InvariantCulture);
        text = text[..len];

        Span<byte> digits = stackalloc byte[20];
        int nd = 0, i = 0;
        bool negative = text[0] == '-';
        if (negative) i++;
        for (; i < text.Length && text[i] != 'E'; i++)
        {
            if (text[i] != '.') digits[nd++] = (byte)text[i];
        }
        int exponent = int.Parse(text[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        while (nd > 1 && digits[nd - 1] == '0') nd--;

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
            e.TryFormat(dest[o..], out int w, default, CultureInfo.InvariantCulture);
            o += w;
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
