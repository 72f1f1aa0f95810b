namespace Tessel.Engine;

/// <summary>
/// The device of headless runs and machines without sound: it mixes every voice in software on the engine's clock
/// (the frames' real time, 44,100 stereo frames a second) and hands the result to the engine's audio sinks, so
/// positions run on as on a sound card and what would be heard can be recorded or read.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    const int ChunkFrames = 1024;

    readonly AudioMixer _mixer = new(AudioMixer.StandardRate);
    readonly float[] _chunk = new float[ChunkFrames * 2];
    double _owed; // output frames of real time not mixed yet (the part of a frame each update leaves)

    /// <summary>The device's name, "null".</summary>
    public string Name => "null";

    /// <summary>Mixes the frame's real time of sound and moves every running voice on by it.</summary>
    public void Update(AudioSystem audio, float unscaledDelta)
    {
        if (!(unscaledDelta > 0) || !float.IsFinite(unscaledDelta)) return;
        _owed += unscaledDelta * (double)_mixer.OutputRate;
        int frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, ChunkFrames);
            var part = _chunk.AsSpan(0, n * 2);
            _mixer.Mix(audio, part);
            audio.Deliver(part);
            frames -= n;
        }
    }

    /// <summary>Nothing to close.</summary>
    public void Dispose() { }
}
