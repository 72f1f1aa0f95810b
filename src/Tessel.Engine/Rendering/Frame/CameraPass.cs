using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>What one camera draws in a frame: its matrices, viewport, clearing and sorted items.</summary>
public sealed class CameraPass
{
    /// <summary>The camera (null for passes made by other systems).</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>World to camera space.</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>Camera space to clip space (the camera's projection, replaced or not).</summary>
    public Matrix4x4 Projection { get; internal set; }

    /// <summary>View times projection: world to clip space.</summary>
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>The viewport in target pixels (origin bottom-left).</summary>
    public Rect PixelViewport { get; internal set; }

    /// <summary>What the pass wipes before drawing.</summary>
    public ClearFlags Clear { get; internal set; }
    /// <summary>The colour it clears to.</summary>
    public Color ClearColor { get; internal set; }

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>The items in drawing order.</summary>
    public List<DrawItem> Items { get; } = new();
}
