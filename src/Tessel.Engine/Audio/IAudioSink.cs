namespace Tessel.Engine;

/// <summary>Takes the mixed sound an engine plays: 16-bit stereo frames at <see cref="AudioMixer.StandardRate"/> a second.</summary>
public interface IAudioSink
{
    /// <summary>Takes the next frames, interleaved left, right, left, ...; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<short> stereo);
}
