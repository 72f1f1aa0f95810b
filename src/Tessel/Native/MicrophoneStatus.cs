namespace Tessel.Native;

/// <summary>The payload of a microphone "blow" check report.</summary>
public sealed class MicrophoneStatus
{
    /// <summary>The loudness; -100 when absent.</summary>
    public int volume = -100;
    /// <summary>The error text when the check failed.</summary>
    public string? error;
    /// <summary>"OK" while listening, "BLOWED" when a blow was heard, anything else for a failure.</summary>
    public string? state;

    internal static MicrophoneStatus Parse(string? json)
    {
        var p = Payload.Parse(json);
        return new MicrophoneStatus { volume = p.Int("volume", -100), error = p.String("error", null), state = p.String("state", null) };
    }
}
