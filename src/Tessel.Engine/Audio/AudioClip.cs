namespace Tessel.Engine;

/// <summary>A decoded sound: interleaved float samples (-1..1) with their channel count and sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] _samples;

    AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
    }

    /// <summary>Channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames (samples per channel) in the clip.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The interleaved samples, read without copying (the mixer reads them).</summary>
    internal ReadOnlySpan<float> Samples => _samples;

    /// <summary>Makes a clip from interleaved samples; the array is copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels < 1 || channels > 16) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 16 channels.");
        if (sampleRate < 1 || sampleRate > 768_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip's sample rate is 1 to 768000 frames a second.");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples is not a whole number of {channels}-channel frames.", nameof(interleaved));
        return new AudioClip(name ?? "", interleaved.ToArray(), channels, sampleRate);
    }

    internal static AudioClip Wrap(string name, float[] samples, int channels, int sampleRate) => new(name, samples, channels, sampleRate);

    /// <summary>Decodes a WAV, OGG Vorbis or MP3 file held in memory; anything else is an <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name) => AudioDecoder.Decode(data, name ?? "");

    /// <summary>Reads and decodes a sound file; the clip is named after the file without its extension.</summary>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Decode(File.ReadAllBytes(FileGate.Check(path)), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetFrames"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > FrameCount) throw new ArgumentOutOfRangeException(nameof(offsetFrames), offsetFrames, $"The clip has {FrameCount} frames.");
        var src = _samples.AsSpan(offsetFrames * Channels);
        int n = Math.Min(src.Length, destination.Length);
        src[..n].CopyTo(destination);
        return n;
    }
}
