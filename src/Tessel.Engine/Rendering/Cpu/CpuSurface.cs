using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Pixels the CPU backend draws into or samples: a render texture's buffer or an uploaded texture's copy.</summary>
public sealed class CpuSurface : IDisposable
{
    /// <summary>Makes a surface of the given size, transparent black.</summary>
    public CpuSurface(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>Wraps pixels owned elsewhere (a readable texture's array).</summary>
    public CpuSurface(Color32[] pixels, int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The pixels, rows from the bottom up.</summary>
    public Color32[] Pixels { get; private set; }

    /// <summary>How sampling wraps (copied from the texture before each draw).</summary>
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Clamp;

    /// <summary>How sampling filters (copied from the texture before each draw).</summary>
    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Points the surface at new pixels.</summary>
    public void Reset(Color32[] pixels, int width, int height) { Pixels = pixels; Width = width; Height = height; ContentVersion++; }

    /// <summary>Bumped whenever the pixels are replaced or re-uploaded (tinted copies are made again then).</summary>
    public int ContentVersion { get; private set; }

    /// <summary>True for a render texture's buffer, whose pixels change with every draw.</summary>
    public bool IsRenderTarget { get; init; }

    uint[]? _prepared;
    uint _preparedTint;
    int _preparedVersion = -1;
    TextureWrapMode _preparedWrap;

    /// <summary>
    /// The pixels multiplied by a byte tint (r, g, b, a packed low to high) with a border of one texel on every side
    /// filled by the wrap mode, so bilinear reads near the edges need no wrapping. Rows are width + 2 long. Kept while
    /// the tint, wrap and pixels stay the same; null for render targets, whose pixels change with every draw.
    /// </summary>
    internal uint[]? Prepared(uint tint)
    {
        if (IsRenderTarget) return null;
        int pw = Width + 2, ph = Height + 2;
        if (_prepared != null && _preparedTint == tint && _preparedVersion == ContentVersion && _preparedWrap == Wrap && _prepared.Length == pw * ph) return _prepared;
        if (_prepared == null || _prepared.Length != pw * ph) _prepared = new uint[pw * ph];
        int r = (int)(tint & 0xFF), g = (int)(tint >> 8 & 0xFF), b = (int)(tint >> 16 & 0xFF), a = (int)(tint >> 24);
        bool white = tint == 0xFFFFFFFF;
        var src = Pixels;
        for (int y = 0; y < ph; y++)
        {
            int sy = TextureSampler.Wrap(y - 1, Height, Wrap) * Width;
            for (int x = 0; x < pw; x++)
            {
                var c = src[sy + TextureSampler.Wrap(x - 1, Width, Wrap)];
                if (!white) c = new Color32(Mul(c.R, r), Mul(c.G, g), Mul(c.B, b), Mul(c.A, a));
                _prepared[y * pw + x] = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            }
        }
        _preparedTint = tint;
        _preparedVersion = ContentVersion;
        _preparedWrap = Wrap;
        return _prepared;
    }

    static byte Mul(int c, int t) { int x = c * t + 128; return (byte)((x + (x >> 8)) >> 8); }

    /// <summary>Marks the pixels as changed in place.</summary>
    internal void Touch() => ContentVersion++;

    /// <summary>Samples at texture coordinate (u, v) with the surface's wrap and filter.</summary>
    public Vector4 Sample(Vector2 uv) => Filter == TextureFilterMode.Point
        ? TextureSampler.SampleNearest(Pixels, Width, Height, Wrap, uv.X, uv.Y)
        : TextureSampler.SampleBilinearVector(Pixels, Width, Height, Wrap, uv.X, uv.Y);

    // The backend that made it counts its live surfaces (leak checks).
    internal CpuRenderBackend? Owner;
    bool _disposed;

    /// <summary>Lets go of the pixels (managed memory) and tells the backend that made it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Owner?.SurfaceFreed();
    }
}
