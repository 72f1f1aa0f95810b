namespace Tessel.Engine;

/// <summary>How a canvas is placed and seen.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over everything, one canvas unit per screen pixel (times the scale factor).</summary>
    ScreenOverlay = 0,
    /// <summary>Placed in front of a camera at a fixed distance so that it fills the camera's view.</summary>
    Camera = 1,
    /// <summary>A rectangle in the world, placed by its transform like any scene object.</summary>
    World = 2,
}
