namespace Tessel.Cli.Commands;

/// <summary>What `tessel run` was asked to do.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>True when --size was given; otherwise a simulated phone uses its profile's screen.</summary>
    public bool SizeGiven { get; init; }
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public Tessel.Engine.Platform Platform { get; init; } = Tessel.Engine.Platform.Android;
    public string? DeviceProfile { get; init; }
    public string? DeviceLog { get; init; }
    public bool Offline { get; init; }
    /// <summary>Rebuild the content and restart the scripts when the content directory changes.</summary>
    public bool Watch { get; init; }
    /// <summary>The content server the simulated phone's server list names, instead of the embedded default.</summary>
    public string? Server { get; init; }
    /// <summary>Show the built-in demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Run the simulated phone in the SDK's test mode (test paths on the server, debug toasts).</summary>
    public bool TestMode { get; init; }
    /// <summary>Show debug lines on the console too.</summary>
    public bool Verbose { get; init; }
    /// <summary>A WAV file that gets everything the app plays (16-bit stereo, 44.1 kHz), or none.</summary>
    public string? AudioOut { get; init; }
    /// <summary>A file that gets the profiler's figures of every frame, one JSON object a line, or none.</summary>
    public string? Stats { get; init; }
    /// <summary>Show the profiler's overlay from the first frame (F3 toggles it in the window).</summary>
    public bool Profile { get; init; }

    /// <summary>Taps and drags played from Main on (--input), or none.</summary>
    public Tessel.Authoring.Input.InputScript? Input { get; init; }
    /// <summary>A Lua file run right after Main (--exec), or none.</summary>
    public string? Exec { get; init; }
    /// <summary>End with status 1 when any error was logged (--strict).</summary>
    public bool Strict { get; init; }

    /// <summary>The port of the Lua debugger (Debug Adapter Protocol on 127.0.0.1), or none.</summary>
    public int? DebugPort { get; init; }
    /// <summary>Hold the game before its scripts run until a debugger client has attached.</summary>
    public bool DebugWait { get; init; }

    /// <summary>The per-user data folder used when no --data is given.</summary>
    public static string DefaultDataDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "tessel-user");
        return Path.Combine(baseDir, "tessel");
    }

    /// <summary>Parses "1280x720".</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0;
    }
}
