namespace Tessel.Engine.Rendering;

/// <summary>What a draw item draws.</summary>
public enum DrawItemKind
{
    /// <summary>A textured rectangle: <see cref="DrawItem.LocalRect"/> of <see cref="DrawItem.Texture"/> at <see cref="DrawItem.UvRect"/> (sprites, UI images).</summary>
    Quad = 0,
    /// <summary>A <see cref="DrawItem.Mesh"/> with a material.</summary>
    Mesh = 1,
    /// <summary>Triangles from <see cref="DrawItem.Vertices"/> (UI geometry such as sliced images, or any system's own).</summary>
    Geometry = 2,
    /// <summary>Text from <see cref="DrawItem.Text"/> inside <see cref="DrawItem.LocalRect"/>.</summary>
    Text = 3,
    /// <summary>An item only a backend that knows <see cref="DrawItem.Custom"/>'s type can draw; others skip it.</summary>
    Custom = 4,
}
