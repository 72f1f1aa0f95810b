using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>One thing to draw in a frame, with the keys it is sorted by.</summary>
/// <remarks>
/// Items are sorted by <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then <see cref="Depth"/> (farther
/// first), then <see cref="Sequence"/>. <see cref="World"/> takes the item's own space to world space for camera
/// passes, or to screen pixels (origin bottom-left, y up) for overlay items.
/// </remarks>
public struct DrawItem
{
    /// <summary>What the item draws.</summary>
    public DrawItemKind Kind;

    /// <summary>Index of the sorting layer in the engine's <see cref="SortingLayers"/> (0 is "Default").</summary>
    public int SortingLayer;
    /// <summary>Order within the sorting layer: higher draws later.</summary>
    public int SortingOrder;

    /// <summary>Distance in front of the camera; filled in by the frame builder for camera passes.</summary>
    public float Depth;

    /// <summary>Tie-breaker: the order in which items were added.</summary>
    public int Sequence;

    /// <summary>The scene object layer (0..31), tested against camera culling masks.</summary>
    public int Layer;

    /// <summary>The item's own space to world (or screen) space; row vectors, as <see cref="Transform.LocalToWorld"/>.</summary>
    public Matrix4x4 World;

    /// <summary>The material; never null in a built frame.</summary>
    public Material Material;

    /// <summary>Per-renderer values that override the material's.</summary>
    public MaterialPropertyBlock? Properties;

    /// <summary>The texture drawn in place of "_MainTex" (a sprite's texture); null uses the material's.</summary>
    public Texture? Texture;

    /// <summary>Tint multiplied with the texture (a sprite renderer's colour, a UI graphic's colour).</summary>
    public Color Color;

    /// <summary>Quad and text: the rectangle in the item's own space.</summary>
    public Rect LocalRect;

    /// <summary>Quad: the texture coordinates shown (after flips, a flipped rectangle has negative width or height).</summary>
    public Rect UvRect;

    /// <summary>Mesh items: the mesh.</summary>
    public Mesh? Mesh;

    /// <summary>Geometry items: the vertices, in the item's own space.</summary>
    public DrawVertex[]? Vertices;

    /// <summary>Geometry items: how many of <see cref="Vertices"/> are used.</summary>
    public int VertexCount;

    /// <summary>Geometry items: triangle indices into <see cref="Vertices"/>; null draws them as a plain triangle list.</summary>
    public int[]? Indices;

    /// <summary>Geometry items: how many of <see cref="Indices"/> are used.</summary>
    public int IndexCount;

    /// <summary>Text items: the text.</summary>
    public TextRun? Text;

    /// <summary>Screen-space clip rectangle in pixels (origin bottom-left); null for none.</summary>
    public Rect? Clip;

    /// <summary>Custom items: the payload a backend may know how to draw.</summary>
    public object? Custom;

    /// <summary>The component or system that made the item (for debugging and picking).</summary>
    public object? Source;

    /// <summary>A textured rectangle item.</summary>
    public static DrawItem Quad(Matrix4x4 world, Rect localRect, Texture? texture, Rect uvRect, Color color, Material material) => new()
    {
        Kind = DrawItemKind.Quad, World = world, LocalRect = localRect, Texture = texture, UvRect = uvRect, Color = color, Material = material,
    };
}
