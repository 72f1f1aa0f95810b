using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine.Rendering;

/// <summary>The blend maths of the CPU backend: result = source x factor(src) + destination x factor(dst), clamped to 0..1.</summary>
public static class CpuBlend
{
    /// <summary>Blends one source colour over one destination colour (both 0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Blend(Vector4 src, Vector4 dst, BlendFactor source, BlendFactor destination)
    {
        var r = src * Factor(source, src, dst) + dst * Factor(destination, src, dst);
        return Vector4.Clamp(r, Vector4.Zero, Vector4.One);
    }

    /// <summary>The factor vector for one side of the blend.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Factor(BlendFactor f, Vector4 src, Vector4 dst) => f switch
    {
        BlendFactor.Zero => Vector4.Zero,
        BlendFactor.One => Vector4.One,
        BlendFactor.SourceAlpha => new Vector4(src.W),
        BlendFactor.OneMinusSourceAlpha => new Vector4(1f - src.W),
        BlendFactor.SourceColor => src,
        BlendFactor.OneMinusSourceColor => Vector4.One - src,
        BlendFactor.DestinationColor => dst,
        BlendFactor.OneMinusDestinationColor => Vector4.One - dst,
        BlendFactor.DestinationAlpha => new Vector4(dst.W),
        BlendFactor.OneMinusDestinationAlpha => new Vector4(1f - dst.W),
        BlendFactor.SourceAlphaSaturate => SaturateFactor(src, dst),
        _ => Vector4.One,
    };

    static Vector4 SaturateFactor(Vector4 src, Vector4 dst)
    {
        float f = MathF.Min(src.W, 1f - dst.W);
        return new Vector4(f, f, f, 1f);
    }

    /// <summary>A 0..1 colour vector as bytes, rounded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color32 ToColor32(Vector4 v)
    {
        v = Vector4.Clamp(v * 255f + new Vector4(0.5f), Vector4.Zero, new Vector4(255.99f));
        return new Color32((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
    }
}
