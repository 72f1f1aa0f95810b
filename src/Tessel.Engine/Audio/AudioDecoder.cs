/*
 * Chooses the decoder from a sound's leading bytes, never from its name, and holds the buffer
 * growth that the MP3 and Vorbis decoders share.
 */
namespace Tessel.Engine;

/// <summary>Tells the sound formats apart by their first bytes and hands them to their decoders.</summary>
internal static class AudioDecoder
{
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return WavDecoder.Decode(data, name);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return VorbisDecoder.Decode(data.ToArray(), name);
        // Without an ID3 tag, an MP3 must open on a frame sync of eleven set bits, so FF FB
        // passes.
        if (data.Length >= 3 && (data[..3].SequenceEqual("ID3"u8) || (data[0] == 0xFF && (data[1] & 0xE0) == 0xE0)))
            return Mp3Decoder.Decode(data.ToArray(), name);
        throw new InvalidDataException($"Audio clip '{name}': the data is not a WAV, OGG Vorbis or MP3 file.");
    }

    /// <summary>Grows a sample buffer by doubling.</summary>
    internal static void Append(ref float[] buffer, ref int count, ReadOnlySpan<float> more)
    {
        // A block larger than the doubled buffer sets the new size itself, which also lets an
        // empty buffer grow.
        if (count + more.Length > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + more.Length));
        more.CopyTo(buffer.AsSpan(count));
        count += more.Length;
    }
}
