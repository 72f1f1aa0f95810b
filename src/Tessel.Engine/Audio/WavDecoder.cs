/*
 * Walks the chunks of a WAV file until it has both the format and the data, checks the format,
 * then converts the samples to floats. Nothing is validated or converted during the walk beyond
 * the format chunk's length, so the two chunks may come in either order. Unknown chunks are
 * skipped.
 */
using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits, plain or extensible.</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name)
    {
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // Skips "RIFF", the file size and "WAVE", which AudioDecoder.Decode has already matched.
        int pos = 12;
        // Written so a chunk size that carries pos to the top of the int range cannot overflow the test.
        while (pos <= file.Length - 8)
        {
            var id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            // A truncated last chunk keeps what is there (recorders cut off mid-write leave such files).
            int avail = (int)Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw Bad(name, "its format chunk is too short");
                var f = file.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // A plain cast could turn a huge rate negative; clamped, it is still refused by
                // the range check below.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format keeps its real code in the first two bytes of the
                // sub-format at offset 24. A shorter chunk leaves 0xFFFE, which is refused below.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, avail);
                haveData = true;
                // Data found before the format is kept while the walk goes on.
                if (format >= 0) break;
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            if (pos < body) break;
        }
        if (format < 0) throw Bad(name, "it has no format chunk");
        if (!haveData) throw Bad(name, "it has no data chunk");
        if (channels < 1 || channels > 16) throw Bad(name, $"{channels} channels");
        if (rate < 1 || rate > 768_000) throw Bad(name, $"a sample rate of {rate}");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw Bad(name, $"sample format {format} is neither integer PCM nor float");
        if (isFloat ? bits != 32 && bits != 64 : bits != 8 && bits != 16 && bits != 24 && bits != 32) throw Bad(name, $"{bits}-bit samples");
        int bytesPerSample = bits / 8;
        // The computed frame size wins over the header's: 24-bit stereo is 6 bytes.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;

        // Division drops a cut last frame: 10 bytes of 16-bit stereo give 2 frames.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            var s = data.Slice(o, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 gives -1. For 24 bits, the shift up and
            // back copies the sign bit down: FF FF FF becomes -1, not 16777215.
            samples[i] = (bits, isFloat) switch
            {
                (8, false) => (s[0] - 128) / 128f,
                (16, false) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (24, false) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                (32, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (32, true) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return AudioClip.Wrap(name, samples, channels, rate);
    }

    // A NaN in a float file would poison the whole mix.
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static InvalidDataException Bad(string name, string why) => new($"Audio clip '{name}': not a WAV file that can be read: {why}.");
}
