using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A rectangle of a texture shown as a picture in the world, with a pivot and a scale in pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Name = name;
    }

    /// <summary>Makes a sprite over a rectangle of a texture (pixels, origin at the texture's bottom-left corner).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.FullRect, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new ArgumentException($"Texture '{texture.Name}' has been destroyed.", nameof(texture));
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above 0.");
        if (!(rect.Width > 0) || !(rect.Height > 0) || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture '{texture.Name}' or is empty.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, extrude, meshType, name ?? texture.Name);
    }

    /// <summary>Makes a sprite over the whole texture.</summary>
    public static Sprite Create(Texture texture, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.FullRect) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, extrude, meshType);

    /// <summary>The texture the sprite shows.</summary>
    public Texture Texture { get; }

    /// <summary>The rectangle of the texture, in pixels from its bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as fractions of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Pixels added around the outline when meshing (kept as a setting).</summary>
    public uint Extrude { get; }

    /// <summary>How the outline would be meshed (kept as a setting).</summary>
    public SpriteMeshType MeshType { get; }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle the sprite covers in its own space, in world units, the pivot at the origin.</summary>
    public Rect LocalRect
    {
        get { var s = Size; return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>The sprite's bounds in its own space (z extent 0).</summary>
    public Bounds Bounds
    {
        get { var r = LocalRect; return new Bounds(new Vector3(r.Center, 0), new Vector3(r.Width, r.Height, 0)); }
    }

    /// <summary>The rectangle as texture coordinates (0..1).</summary>
    public Rect UvRect => Texture.Width > 0 && Texture.Height > 0
        ? new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height)
        : new Rect(0, 0, 1, 1);
}
