using NVorbis;

namespace Tessel.Engine;

/// <summary>Decodes Ogg Vorbis through NVorbis.</summary>
internal static class VorbisDecoder
{
    public static AudioClip Decode(byte[] file, string name)
    {
        int channels, rate, count = 0;
        float[] all;
        try
        {
            long most = OggFrameBound.MaxFrames(file);
            // Read through a budget: a damaged stream must not keep the decoder reading for ever.
            using var reader = new VorbisReader(new DecodeBudgetStream(file), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
            if (channels < 1 || channels > 16 || rate < 1) throw new InvalidDataException($"{channels} channels at {rate} Hz");
            var chunk = new float[4096 * channels];
            // Sized by what the packets present can hold, never by the length the last page claims.
            long limit = most * channels;
            if (limit > Array.MaxLength) throw new InvalidDataException($"{most} frames of {channels} channels are more than a clip can hold");
            all = new float[(int)Math.Min(limit, Math.Min(Math.Max(reader.TotalSamples, 0) * channels, 1L << 22))];
            int n;
            while (count < limit && (n = reader.ReadSamples(chunk, 0, (int)Math.Min(chunk.Length, limit - count))) > 0)
                AudioDecoder.Append(ref all, ref count, chunk.AsSpan(0, n));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio clip '{name}': not an OGG Vorbis file that can be read: {e.Message}", e);
        }
        count -= count % channels;
        return AudioClip.Wrap(name, all.AsSpan(0, count).ToArray(), channels, rate);
    }
}
