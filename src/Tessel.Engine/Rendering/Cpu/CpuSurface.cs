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

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The pixels, rows from the bottom up.</summary>
    public Color32[] Pixels { get; private set; }

    /// <summary>How sampling wraps (copied from the texture before each draw).</summary>
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Clamp;

    /// <summary>How sampling filters (copied from the texture before each draw).</summary>
    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>Points the surface at new pixels.</summary>
    public void Reset(Color32[] pixels, int width, int height) { Pixels = pixels; Width = width; Height = height; }

    /// <summary>Samples at texture coordinate (u, v) with the surface's wrap and filter.</summary>
    public Vector4 Sample(Vector2 uv) => Filter == TextureFilterMode.Point
        ? TextureSampler.SampleNearest(Pixels, Width, Height, Wrap, uv.X, uv.Y)
        : TextureSampler.SampleBilinearVector(Pixels, Width, Height, Wrap, uv.X, uv.Y);

    public void Dispose() { }
}
