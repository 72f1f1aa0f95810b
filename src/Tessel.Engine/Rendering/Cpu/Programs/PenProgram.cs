using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>The painters' brush: main texture x "_Color" x vertex colour; pixels with alpha below "_Cutoff" are dropped.</summary>
public sealed class PenProgram : TintedTextureProgram
{
    float _cutoff;

    /// <summary>"_Cutoff" for this draw.</summary>
    public float Cutoff => _cutoff;

    public override void Begin(in MaterialView material, ICpuTextureSource textures)
    {
        base.Begin(material, textures);
        _cutoff = material.GetFloat("_Cutoff");
    }

    public override bool Shade(in CpuFragment f, out Vector4 color)
    {
        base.Shade(f, out color);
        return color.W >= _cutoff;
    }
}
