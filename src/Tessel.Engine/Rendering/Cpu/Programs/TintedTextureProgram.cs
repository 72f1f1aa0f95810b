using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Main texture x "_Color" x vertex colour: the sprite, UI and unlit shaders.</summary>
public class TintedTextureProgram : CpuPixelProgram
{
    /// <summary>The main texture's pixels for this draw, or null (white).</summary>
    protected CpuSurface? Main;

    /// <summary>"_Color" for this draw.</summary>
    protected Vector4 Tint;

    public override void Begin(in MaterialView material, ICpuTextureSource textures)
    {
        Main = textures.GetSurface(material.GetTexture("_MainTex"));
        Tint = material.GetColor("_Color").ToVector4();
    }

    /// <summary>The draw's main texture and tint, for the backend's rectangle loop.</summary>
    internal void Peek(out CpuSurface? main, out Vector4 tint) { main = Main; tint = Tint; }

    public override bool Shade(in CpuFragment f, out Vector4 color)
    {
        var t = Main != null ? Main.Sample(f.Uv) : Vector4.One;
        color = t * Tint * f.Color;
        return true;
    }
}
