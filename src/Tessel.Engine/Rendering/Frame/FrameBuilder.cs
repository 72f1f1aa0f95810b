namespace Tessel.Engine.Rendering;

/// <summary>Collects the items of one frame before they are sorted into camera passes.</summary>
public sealed class FrameBuilder
{
    internal readonly List<DrawItem> _world = new();
    internal readonly List<(Camera Camera, DrawItem Item)> _cameraItems = new();
    int _sequence;

    internal FrameBuilder(RenderFrame frame) { Frame = frame; }

    /// <summary>The frame being built (its passes are filled after the contributors ran).</summary>
    public RenderFrame Frame { get; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth => Frame.ScreenWidth;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight => Frame.ScreenHeight;

    /// <summary>Adds a world-space item, drawn by every camera whose culling mask has the item's layer.</summary>
    public void AddWorldItem(in DrawItem item)
    {
        var copy = item;
        copy.Sequence = _sequence++;
        _world.Add(copy);
    }

    /// <summary>Adds an item drawn only by one camera (a UI canvas placed in front of a camera).</summary>
    public void AddCameraItem(Camera camera, in DrawItem item)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var copy = item;
        copy.Sequence = _sequence++;
        _cameraItems.Add((camera, copy));
    }

    /// <summary>Adds a screen-space item drawn after every camera; <see cref="DrawItem.World"/> maps to screen pixels.</summary>
    public void AddOverlayItem(in DrawItem item)
    {
        var copy = item;
        copy.Sequence = _sequence++;
        Frame.Overlay.Add(copy);
    }

    internal void Reset()
    {
        _world.Clear();
        _cameraItems.Clear();
        Frame.Overlay.Clear();
        _sequence = 0;
    }
}
