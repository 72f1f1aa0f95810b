using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Shows "_SourceTex" where "_RenderTex" has alpha, times the alpha of "_MaskTex" when set, times "_Alpha"; without a source, the render texture's own colour.</summary>
public sealed class ScribbleCanvasProgram : CpuPixelProgram
{
    CpuSurface? _source, _render, _mask;
    float _alpha;

    public override void Begin(in MaterialView material, ICpuTextureSource textures)
    {
        _source = textures.GetSurface(material.GetTexture("_SourceTex"));
        _render = textures.GetSurface(material.GetTexture("_RenderTex"));
        _mask = textures.GetSurface(material.GetTexture("_MaskTex"));
        _alpha = material.GetFloat("_Alpha");
    }

    public override bool Shade(in CpuFragment f, out Vector4 color)
    {
        var painted = _render != null ? _render.Sample(f.Uv) : Vector4.Zero;
        // Without a source picture the canvas shows its own colour (an eraser's cover of the canvas colour).
        var src = _source != null ? _source.Sample(f.Uv) : new Vector4(painted.X, painted.Y, painted.Z, 1f);
        float mask = _mask != null ? _mask.Sample(f.Uv).W : 1f;
        color = new Vector4(src.X, src.Y, src.Z, src.W * painted.W * mask * _alpha);
        return true;
    }
}
