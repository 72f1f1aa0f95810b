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
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
            if (channels < 1 || channels > 16 || rate < 1) throw new InvalidDataException($"{channels} channels at {rate} Hz");
            var chunk = new float[4096 * channels];
            all = new float[Math.Max(chunk.Length, (int)Math.Clamp(reader.TotalSamples * channels, 0, 1L << 28))];
            int n;
            while ((n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0) AudioDecoder.Append(ref all, ref count, chunk.AsSpan(0, n));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio clip '{name}': not an OGG Vorbis file that can be read: {e.Message}", e);
        }
        count -= count % channels;
        return AudioClip.Wrap(name, all.AsSpan(0, count).ToArray(), channels, rate);
    }
}
