using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Immediate drawing into render textures: the active target, a projection stack, clears, textured rectangles, strips, quads and blits.</summary>
/// <remarks>
/// Painters save the projection, load a pixel projection (origin top-left, y down), pick a target, draw, release the
/// target and restore. Drawing with no active target is a clear error. Nothing here allocates per call.
/// </remarks>
public sealed class DrawContext
{
    readonly RenderSystem _system;
    readonly Stack<Matrix4x4> _saved = new();
    DrawVertex[] _buffer = new DrawVertex[256];
    readonly DrawVertex[] _quad = new DrawVertex[4];
    int _count;
    PrimitiveKind _kind;
    bool _open;
    Vector2 _uv;
    Color _color = Tessel.Engine.Color.White;
    Material? _material;
    MaterialPropertyBlock? _block;

    internal DrawContext(RenderSystem system) { _system = system; }

    /// <summary>The render texture drawn into; null for none.</summary>
    public RenderTexture? ActiveTarget { get; set; }

    /// <summary>The transform from drawing coordinates to clip space used by every immediate draw.</summary>
    public Matrix4x4 Projection { get; set; } = Matrix4x4.Identity;

    /// <summary>Saves the current projection.</summary>
    public void PushProjection() => _saved.Push(Projection);

    /// <summary>Restores the last saved projection; with nothing saved it goes back to identity.</summary>
    public void PopProjection() => Projection = _saved.Count > 0 ? _saved.Pop() : Matrix4x4.Identity;

    /// <summary>Loads the painters' pixel projection: x from 0 at the left to width, y from 0 at the top to height at the bottom.</summary>
    public void LoadPixelProjection(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A pixel projection needs a positive size, not {width}x{height}.");
        Projection = PixelProjection(width, height);
    }

    /// <summary>The pixel projection matrix for a size (origin top-left, y down).</summary>
    public static Matrix4x4 PixelProjection(int width, int height) => new(
        2f / width, 0, 0, 0,
        0, -2f / height, 0, 0,
        0, 0, 1, 0,
        -1, 1, 0, 1);

    /// <summary>Clears the active target's colour and/or depth.</summary>
    public void Clear(ClearFlags flags, Color color) => _system.UseBackendNow().Clear(Target(), flags, color);

    /// <summary>Clears colour and depth of the active target.</summary>
    public void Clear(Color color) => Clear(ClearFlags.ColorAndDepth, color);

    /// <summary>Draws a texture stretched over a rectangle in drawing coordinates, through a material (alpha blending when null).</summary>
    /// <remarks>The texture shows upright: its bottom row at the rectangle's larger y under the pixel projection.</remarks>
    public void DrawTexture(Rect rect, Texture texture, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new InvalidOperationException($"Texture '{texture.Name}' has been destroyed.");
        var target = Target();
        var m = material is { IsDestroyed: false } ? material : _system.DefaultTextureMaterial;
        float x0 = rect.X, x1 = rect.XMax, y0 = rect.Y, y1 = rect.YMax;
        var white = Tessel.Engine.Color.White;
        _quad[0] = new DrawVertex(new Vector3(x0, y1, 0), new Vector2(0, 0), white);
        _quad[1] = new DrawVertex(new Vector3(x0, y0, 0), new Vector2(0, 1), white);
        _quad[2] = new DrawVertex(new Vector3(x1, y0, 0), new Vector2(1, 1), white);
        _quad[3] = new DrawVertex(new Vector3(x1, y1, 0), new Vector2(1, 0), white);
        var proj = Projection;
        _system.UseBackendNow().DrawVertices(target, proj, PrimitiveKind.Quads, _quad, new MaterialView(m, null, texture));
    }

    /// <summary>Sets the material for the next <see cref="Begin"/>/<see cref="End"/> geometry.</summary>
    public void SetMaterial(Material material, MaterialPropertyBlock? block = null)
    {
        _material = material ?? throw new ArgumentNullException(nameof(material));
        _block = block;
    }

    /// <summary>Starts immediate geometry of the given kind.</summary>
    public void Begin(PrimitiveKind kind)
    {
        if (_open) throw new InvalidOperationException("Begin called twice without End.");
        _open = true;
        _kind = kind;
        _count = 0;
    }

    /// <summary>Sets the colour of the vertices that follow.</summary>
    public void Color(Color color) => _color = color;

    /// <summary>Sets the texture coordinate of the vertices that follow.</summary>
    public void TexCoord(Vector2 uv) => _uv = uv;

    /// <summary>Adds a vertex with the current colour and texture coordinate.</summary>
    public void Vertex(Vector3 position)
    {
        if (!_open) throw new InvalidOperationException("Vertex called outside Begin/End.");
        if (_count == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        _buffer[_count++] = new DrawVertex(position, _uv, _color);
    }

    /// <summary>Draws the geometry since <see cref="Begin"/> into the active target with the material set by <see cref="SetMaterial"/>.</summary>
    public void End()
    {
        if (!_open) throw new InvalidOperationException("End called without Begin.");
        _open = false;
        var material = _material is { IsDestroyed: false } ? _material : _system.DefaultTextureMaterial;
        if (_count == 0) return;
        var target = Target();
        var proj = Projection;
        _system.UseBackendNow().DrawVertices(target, proj, _kind, _buffer.AsSpan(0, _count), new MaterialView(material, _block));
    }

    /// <summary>Draws vertices in one call into the active target.</summary>
    public void DrawVertices(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, Material material, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        var target = Target();
        var proj = Projection;
        _system.UseBackendNow().DrawVertices(target, proj, kind, vertices, new MaterialView(material, block));
    }

    /// <summary>Draws a texture over the whole of a render texture: a plain copy without a material.</summary>
    public void Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.IsDestroyed) throw new InvalidOperationException($"Texture '{source.Name}' has been destroyed.");
        if (destination.IsDestroyed) throw new InvalidOperationException($"Render texture '{destination.Name}' has been destroyed.");
        _system.UseBackendNow().Blit(source, destination, material);
    }

    /// <summary>Copies a rectangle of the active target (from its bottom-left) into a readable texture at (destX, destY).</summary>
    public void ReadPixels(int x, int y, int width, int height, Texture2D destination, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var target = Target();
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > target.Width || y + height > target.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Rectangle ({x}, {y}, {width}, {height}) lies outside the {target.Width}x{target.Height} render texture '{target.Name}'.");
        if (!destination.IsReadable) throw new InvalidOperationException($"Texture '{destination.Name}' is not readable, so pixels cannot be read into it.");
        if (destX < 0 || destY < 0 || destX + width > destination.Width || destY + height > destination.Height)
            throw new ArgumentOutOfRangeException(nameof(destX), $"A {width}x{height} block at ({destX}, {destY}) does not fit the {destination.Width}x{destination.Height} texture '{destination.Name}'.");
        _system.UseBackendNow().ReadPixels(target, x, y, width, height, destination, destX, destY);
    }

    /// <summary>A new readable texture holding a rectangle of a render texture (from its bottom-left); no target is active afterwards.</summary>
    public Texture2D CopyToTexture(RenderTexture source, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        var tex = new Texture2D(Math.Max(1, width), Math.Max(1, height), source.Name);
        try
        {
            ActiveTarget = source;
            ReadPixels(x, y, width, height, tex);
        }
        catch
        {
            EngineObject.DestroyNow(tex);
            throw;
        }
        finally { ActiveTarget = null; }
        return tex;
    }

    RenderTexture Target()
    {
        var t = ActiveTarget;
        if (t == null) throw new InvalidOperationException("No render texture is active: set DrawContext.ActiveTarget before drawing.");
        if (t.IsDestroyed) throw new InvalidOperationException($"Render texture '{t.Name}' has been destroyed.");
        return t;
    }
}
