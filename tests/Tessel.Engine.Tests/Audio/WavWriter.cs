/*
 * Builds WAV files byte by byte so the decoder can be tested against known samples. Bytes writes
 * the RIFF head, an optional extra chunk, the format chunk and the data in that order, then fills
 * in the RIFF size once the total is known. Tone makes a sine wave and stores it through Bytes as
 * 16-bit mono. BinaryWriter writes little-endian, as WAV requires.
 */
using System.Buffers.Binary;

namespace Tessel.Engine.Tests.Audio;

/// <summary>Writes small WAV files for the tests, in any of the sample formats the decoder reads.</summary>
public static class WavWriter
{
    /// <summary>
    /// Samples are interleaved by channel. Integer formats take 8, 16, 24 or 32 bits; float takes
    /// 32 or 64, since any float size but 32 is written as 8-byte doubles.
    /// </summary>
    public static byte[] Bytes(float[] samples, int channels, int rate, int bits = 16, bool isFloat = false, bool extensible = false, bool extraChunk = false)
    {
        int bps = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        // Tag 1 is integer PCM and 3 is float. 0xFFFE says that the real tag follows in the
        // extension.
        w.Write((short)(extensible ? 0xFFFE : isFloat ? 3 : 1)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bps); w.Write((short)(channels * bps)); w.Write((short)bits);
        if (extensible)
        {
            // 22 bytes follow the size field: valid bits, a channel mask of 0, and a 16-byte
            // subformat that begins with the real tag.
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            w.Write((short)(isFloat ? 3 : 1)); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(samples.Length * bps);
        foreach (var s in samples)
        {
            // Scaling by a power of two puts 1.0 one step past the largest integer, so values are
            // clamped: in 16 bits 32768 becomes 32767. 8-bit samples are unsigned around 128;
            // 24-bit ones are written as three bytes, lowest first.
            if (isFloat && bits == 32) w.Write(s);
            else if (isFloat) w.Write((double)s);
            else if (bits == 8) w.Write((byte)Math.Clamp((int)MathF.Round(s * 128 + 128), 0, 255));
            else if (bits == 16) w.Write((short)Math.Clamp((int)MathF.Round(s * 32768), short.MinValue, short.MaxValue));
            else if (bits == 24) { int v = Math.Clamp((int)MathF.Round(s * 8388608), -8388608, 8388607); w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16)); }
            else w.Write((int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue));
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A mono tone of <paramref name="seconds"/> at 0.5 amplitude written to <paramref name="path"/>.</summary>
    public static void Tone(string path, float seconds, int rate = 8000)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.3f);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bytes(s, 1, rate));
    }
}
