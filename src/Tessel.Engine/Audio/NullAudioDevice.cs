namespace Tessel.Engine;

/// <summary>Plays nothing but lets the voices' positions run on with the frames' real time, so audio logic runs the same headless.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    /// <summary>The device's name, "null".</summary>
    public string Name => "null";

    /// <summary>Moves every running voice on by the frame's real time, as a sound card would.</summary>
    public void Update(AudioSystem audio, float unscaledDelta)
    {
        if (audio.Paused || !(unscaledDelta > 0)) return;
        foreach (var v in audio.Voices)
            if (v.IsRunning) v.Advance((double)unscaledDelta * v.Clip!.SampleRate);
    }

    /// <summary>Nothing to close.</summary>
    public void Dispose() { }
}
