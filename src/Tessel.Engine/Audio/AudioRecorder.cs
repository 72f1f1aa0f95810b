namespace Tessel.Engine;

/// <summary>Keeps every mixed frame in memory, so code (tests above all) can read what the engine played.</summary>
public sealed class AudioRecorder : IAudioSink
{
    short[] _samples = new short[1 << 14];
    int _count;

    /// <summary>The frames recorded so far.</summary>
    public int FrameCount => _count / 2;

    /// <summary>The recorded samples, interleaved left, right, left, ...</summary>
    public ReadOnlySpan<short> Samples => _samples.AsSpan(0, _count);

    /// <summary>Appends the frames.</summary>
    public void Write(ReadOnlySpan<short> stereo)
    {
        if (_count + stereo.Length > _samples.Length)
            Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + stereo.Length));
        stereo.CopyTo(_samples.AsSpan(_count));
        _count += stereo.Length;
    }

    /// <summary>Forgets what was recorded.</summary>
    public void Clear() => _count = 0;
}
