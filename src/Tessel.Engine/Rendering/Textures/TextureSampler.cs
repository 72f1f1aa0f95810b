using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine.Rendering;

/// <summary>Nearest and bilinear sampling of bottom-up RGBA32 pixels with the four wrap modes.</summary>
public static class TextureSampler
{
    const float Inv255 = 1f / 255f;

    /// <summary>Maps a texel index onto 0..size-1 by the wrap mode.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Wrap(int i, int size, TextureWrapMode mode)
    {
        if ((uint)i < (uint)size) return i;
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                i %= size;
                return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = i % period;
                if (m < 0) m += period;
                return m < size ? m : period - 1 - m;
            }
            case TextureWrapMode.MirrorOnce:
                if (i < 0) i = -i - 1;
                return i >= size ? size - 1 : i;
            default:
                return i < 0 ? 0 : size - 1;
        }
    }

    /// <summary>The colour of a pixel as a 0..1 vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) * Inv255;

    /// <summary>The nearest texel to texture coordinate (u, v).</summary>
    public static Vector4 SampleNearest(ReadOnlySpan<Color32> pixels, int width, int height, TextureWrapMode wrap, float u, float v)
    {
        int x = Wrap(FloorToInt(u * width), width, wrap);
        int y = Wrap(FloorToInt(v * height), height, wrap);
        return ToVector(pixels[y * width + x]);
    }

    /// <summary>The bilinear blend of the four texels around texture coordinate (u, v).</summary>
    public static Vector4 SampleBilinearVector(ReadOnlySpan<Color32> pixels, int width, int height, TextureWrapMode wrap, float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = FloorToInt(fx), y0 = FloorToInt(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Wrap(x0, width, wrap), xb = Wrap(x0 + 1, width, wrap);
        int ya = Wrap(y0, height, wrap) * width, yb = Wrap(y0 + 1, height, wrap) * width;
        var c00 = ToVector(pixels[ya + xa]);
        var c10 = ToVector(pixels[ya + xb]);
        var c01 = ToVector(pixels[yb + xa]);
        var c11 = ToVector(pixels[yb + xb]);
        var bottom = c00 + (c10 - c00) * tx;
        var top = c01 + (c11 - c01) * tx;
        return bottom + (top - bottom) * ty;
    }

    /// <summary>The bilinear blend at (u, v) as a colour.</summary>
    public static Color SampleBilinear(ReadOnlySpan<Color32> pixels, int width, int height, TextureWrapMode wrap, float u, float v) =>
        Color.FromVector4(SampleBilinearVector(pixels, width, height, wrap, u, v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int FloorToInt(float f)
    {
        if (!float.IsFinite(f)) return 0;
        int i = (int)f;
        return f < i ? i - 1 : i;
    }
}
