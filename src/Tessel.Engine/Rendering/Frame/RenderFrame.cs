namespace Tessel.Engine.Rendering;

/// <summary>Everything to draw in one frame: camera passes in depth order, then screen-space overlay items.</summary>
/// <remarks>The render system reuses the frame and its lists from frame to frame; backends must not keep them.</remarks>
public sealed class RenderFrame
{
    internal readonly List<CameraPass> _passPool = new();

    /// <summary>The engine frame number.</summary>
    public int FrameNumber { get; internal set; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; internal set; }
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; internal set; }

    /// <summary>Camera passes, lowest camera depth first.</summary>
    public List<CameraPass> Passes { get; } = new();

    /// <summary>Screen-space items drawn after every pass, in order; <see cref="DrawItem.World"/> maps to screen pixels.</summary>
    public List<DrawItem> Overlay { get; } = new();

    /// <summary>The clear colour of the screen before any pass (black).</summary>
    public Color BackgroundColor { get; internal set; } = Color.Black;
}
