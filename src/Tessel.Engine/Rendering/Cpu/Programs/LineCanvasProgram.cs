/*
 * Shades pixels from the surfaces and factors that Begin caches from the material, so Begin must
 * run before Shade.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Shows the main texture x "_Color", times the alpha of "_MaskTex" when set, times "_Alpha".</summary>
public sealed class LineCanvasProgram : CpuPixelProgram
{
    CpuSurface? _main, _mask;
    Vector4 _tint;
    float _alpha;

    public override void Begin(in MaterialView material, ICpuTextureSource textures)
    {
        _main = textures.GetSurface(material.GetTexture("_MainTex"));
        _mask = textures.GetSurface(material.GetTexture("_MaskTex"));
        _tint = material.GetColor("_Color").ToVector4();
        _alpha = material.GetFloat("_Alpha");
    }

    public override bool Shade(in CpuFragment f, out Vector4 color)
    {
        var t = _main != null ? _main.Sample(f.Uv) : Vector4.One;
        color = t * _tint * f.Color;
        // Only the mask's alpha counts, read at the main texture's uv; without a mask, 1 leaves
        // alpha unchanged.
        float mask = _mask != null ? _mask.Sample(f.Uv).W : 1f;
        color.W *= mask * _alpha;
        // True keeps the pixel, even when its alpha came out zero.
        return true;
    }
}
