/*
 * Pulls float samples from the MP3 stream chunk by chunk into one buffer, cuts that to whole
 * frames and wraps it as a clip; any read failure except running out of memory becomes
 * InvalidDataException.
 */
using NLayer;

namespace Tessel.Engine;

/// <summary>Decodes MPEG audio (MP3) through NLayer.</summary>
internal static class Mp3Decoder
{
    public static AudioClip Decode(byte[] file, string name)
    {
        int channels, rate, count = 0;
        float[] all;
        try
        {
            // Read through a budget: a damaged stream must not keep the decoder reading for ever.
            using var mp3 = new MpegFile(new DecodeBudgetStream(file));
            channels = mp3.Channels;
            rate = mp3.SampleRate;
            // Thrown inside the try, so the catch below wraps it again with the clip's name.
            if (channels < 1 || channels > 2 || rate < 1) throw new InvalidDataException($"{channels} channels at {rate} Hz");
            var chunk = new float[4608 * channels];
            all = new float[chunk.Length * 4];
            int n;
            while ((n = mp3.ReadSamples(chunk, 0, chunk.Length)) > 0) AudioDecoder.Append(ref all, ref count, chunk.AsSpan(0, n));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio clip '{name}': not an MP3 file that can be read: {e.Message}", e);
        }
        // Drops a partial last frame: 4,609 stereo samples become 4,608, and a lone one becomes 0,
        // refused next.
        count -= count % channels;
        if (count == 0) throw new InvalidDataException($"Audio clip '{name}': the MP3 file holds no audio frames.");
        // The buffer can be longer than count, so only the filled part is copied.
        return AudioClip.Wrap(name, all.AsSpan(0, count).ToArray(), channels, rate);
    }
}
