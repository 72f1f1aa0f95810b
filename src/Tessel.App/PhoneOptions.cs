using Tessel.Engine;

namespace Tessel.App;

/// <summary>The options of a run that the simulated phone is plugged in with.</summary>
public sealed record PhoneOptions
{
    /// <summary>The profile file (--device); the default profile when null.</summary>
    public string? DeviceProfile { get; init; }
    /// <summary>The device log file (--device-log); "device-log.jsonl" in the persistent directory when null.</summary>
    public string? DeviceLog { get; init; }
    /// <summary>No window draws the phone's overlays (so its ads close by their timing).</summary>
    public bool Headless { get; init; }
    /// <summary>The phone has no internet.</summary>
    public bool Offline { get; init; }
    /// <summary>The platform the run simulates, as the log line names it.</summary>
    public Platform Platform { get; init; } = Platform.Android;
}
