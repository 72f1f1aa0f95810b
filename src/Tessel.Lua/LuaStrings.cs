using System.Text;

namespace Tessel.Lua;

/// <summary>
/// Lua strings are bytes; C# strings are UTF-16. A Lua string that is not valid UTF-8 crosses into C# with each
/// byte that is not part of a valid sequence as one char U+DC80 to U+DCFF (a lone low surrogate, never made by
/// valid text), and becomes the same bytes again on its way back, so no byte is lost or changed in between.
/// </summary>
public static class LuaStrings
{
    /// <summary>The C# string of Lua string bytes, keeping bytes that are not UTF-8 (see the class remarks).</summary>
    public static string FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return Encoding.UTF8.GetString(bytes);
        var sb = new StringBuilder(bytes.Length);
        Span<char> pair = stackalloc char[2];
        while (!bytes.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(bytes, out var rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                sb.Append(pair[..rune.EncodeToUtf16(pair)]);
                bytes = bytes[used..];
            }
            else
            {
                // one byte at a time, so every byte comes back as it was
                sb.Append((char)(0xDC00 + bytes[0]));
                bytes = bytes[1..];
            }
        }
        return sb.ToString();
    }

    /// <summary>True when <paramref name="s"/> holds bytes of a Lua string that were not UTF-8 text.</summary>
    public static bool HasRawBytes(string s) => s.AsSpan().IndexOfAnyInRange('\uDC80', '\uDCFF') >= 0 && CountRaw(s) > 0;

    /// <summary>The Lua string bytes of a C# string: UTF-8, with kept raw bytes given back as they came.</summary>
    public static byte[] ToBytes(string s)
    {
        if (s.AsSpan().IndexOfAnyInRange('\uDC80', '\uDCFF') < 0) return Encoding.UTF8.GetBytes(s);
        var buffer = new byte[Encoding.UTF8.GetMaxByteCount(s.Length)];
        return buffer.AsSpan(0, Encode(s, buffer)).ToArray();
    }

    /// <summary>Writes the Lua bytes of <paramref name="s"/> into <paramref name="buffer"/> (at least UTF8.GetMaxByteCount long); returns the count.</summary>
    internal static int Encode(string s, Span<byte> buffer)
    {
        if (s.AsSpan().IndexOfAnyInRange('\uDC80', '\uDCFF') < 0) return Encoding.UTF8.GetBytes(s, buffer);
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                n += Encoding.UTF8.GetBytes(s.AsSpan(i, 2), buffer[n..]);
                i++;
            }
            else if (c >= '\uDC80' && c <= '\uDCFF') buffer[n++] = (byte)(c - 0xDC00);
            else n += Encoding.UTF8.GetBytes(s.AsSpan(i, 1), buffer[n..]);
        }
        return n;
    }

    // Lone escapes only: the same chars right after a high surrogate are half of a real character.
    static int CountRaw(string s)
    {
        int raw = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (c >= '\uDC80' && c <= '\uDCFF') raw++;
        }
        return raw;
    }
}
