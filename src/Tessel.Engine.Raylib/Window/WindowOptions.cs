namespace Tessel.Engine.Raylib;

/// <summary>How the desktop window opens and how long it runs.</summary>
public sealed record WindowOptions
{
    /// <summary>Width of the drawing area in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the drawing area in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The window's title bar text.</summary>
    public string Title { get; init; } = "Tessel";

    /// <summary>Stop after this many frames; 0 runs until the window closes or the app quits.</summary>
    public int Frames { get; init; }

    /// <summary>When set, the last frame is saved to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Opens the window hidden (off-screen GPU work such as tests and benchmarks).</summary>
    public bool Hidden { get; init; }

    /// <summary>Ignore the target frame rate and run frames back to back (benchmarks).</summary>
    public bool Unpaced { get; init; }
}
