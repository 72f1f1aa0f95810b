namespace Tessel.Engine.Diagnostics;

/// <summary>The figures of one measured frame (reused from frame to frame by the profiler).</summary>
public sealed class FrameStats
{
    /// <summary>The names of the phases as the stats file writes them, in the order of <see cref="FramePhase"/>.</summary>
    public static readonly IReadOnlyList<string> PhaseNames = ["input", "update", "lua", "physics", "render", "present"];

    internal readonly double[] _phases = new double[PhaseNames.Count];
    internal readonly List<FrameSection> _sections = new();

    /// <summary>The engine's frame number.</summary>
    public int Frame { get; internal set; }

    /// <summary>Seconds from the first measured frame's start to this frame's start (real time).</summary>
    public double Time { get; internal set; }

    /// <summary>Milliseconds from the frame's start to its end: the sum of the phases.</summary>
    public double Milliseconds { get; internal set; }

    /// <summary>Milliseconds spent in one phase.</summary>
    public double PhaseMilliseconds(FramePhase phase) => _phases[(int)phase];

    /// <summary>Frames per second over about the last second of frame starts.</summary>
    public double Fps { get; internal set; }

    /// <summary>Draw calls the render backend sent to the GPU during the frame (0 where the backend does not count them).</summary>
    public long DrawCalls { get; internal set; }

    /// <summary>Textured rectangles (sprites, UI images) in the frame list handed to the backend.</summary>
    public int Sprites { get; internal set; }

    /// <summary>Bytes of pixels held by the engine's live textures and render textures (4 a pixel, plus depth).</summary>
    public long TextureBytes { get; internal set; }

    /// <summary>Bytes the Lua state uses (0 without scripts).</summary>
    public long LuaBytes { get; internal set; }

    /// <summary>Lua garbage-collection cycles that finished during the frame.</summary>
    public int LuaCollections { get; internal set; }

    /// <summary>Lua collection cycles per second over about the last second.</summary>
    public double LuaCollectionsPerSecond { get; internal set; }

    /// <summary>Managed bytes allocated on the engine's thread during the frame.</summary>
    public long AllocatedBytes { get; internal set; }

    /// <summary>The active scene's name.</summary>
    public string Scene { get; internal set; } = "";

    /// <summary>The named script sections that ran during the frame, in the order they were first seen.</summary>
    public IReadOnlyList<FrameSection> Sections => _sections;
}
