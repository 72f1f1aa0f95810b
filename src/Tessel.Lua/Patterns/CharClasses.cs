namespace Tessel.Lua.Patterns;

/// <summary>The character classes of the C locale that patterns use (%a, %d, ...), by byte; bytes above 127 are in none.</summary>
internal static class CharClasses
{
    public const int Alpha = 1, Control = 2, Digit = 4, Graph = 8, Lower = 16, Punct = 32, Space = 64, Upper = 128,
        AlNum = 256, HexDigit = 512, Zero = 1024;

    static readonly ushort[] s_table = Build();

    /// <summary>The classes byte <paramref name="c"/> belongs to.</summary>
    public static int Of(int c) => (uint)c < 256 ? s_table[c] : 0;

    static ushort[] Build()
    {
        var t = new ushort[256];
        for (int c = 0; c < 128; c++)
        {
            int m = 0;
            bool upper = c is >= 'A' and <= 'Z', lower = c is >= 'a' and <= 'z', digit = c is >= '0' and <= '9';
            if (upper) m |= Upper | Alpha | AlNum;
            if (lower) m |= Lower | Alpha | AlNum;
            if (digit) m |= Digit | AlNum | HexDigit;
            if (c is >= 'a' and <= 'f' or >= 'A' and <= 'F') m |= HexDigit;
            if (c < 32 || c == 127) m |= Control;
            if (c == 0) m |= Zero;
            if (c is ' ' or '\t' or '\n' or '\v' or '\f' or '\r') m |= Space;
            if (c is > 32 and < 127)
            {
                m |= Graph;
                if (!upper && !lower && !digit) m |= Punct;
            }
            t[c] = (ushort)m;
        }
        return t;
    }
}
