using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Shows "_SourceTex" where "_RenderTex" has alpha, times the alpha of "_MaskTex" when set, times "_Alpha".</summary>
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
        var src = _source != null ? _source.Sample(f.Uv) : Vector4.One;
        float painted = _render != null ? _render.Sample(f.Uv).W : 0f;
        float mask = _mask != null ? _mask.Sample(f.Uv).W : 1f;
        color = new Vector4(src.X, src.Y, src.Z, src.W * painted * mask * _alpha);
        return true;
    }
}
