using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine.Rendering;

/// <summary>The inner loop of textured rectangles through the tinted-texture and pen programs, without a call per pixel.</summary>
internal readonly ref struct CpuStampLoop
{
    readonly CpuSurface? _tex;
    readonly Vector4 _tint;
    readonly float _cutoff;
    readonly BlendFactor _src, _dst;

    public CpuStampLoop(TintedTextureProgram program, Vector4 vertexColor, BlendFactor src, BlendFactor dst)
    {
        if (program is PenProgram pen)
        {
            _tex = pen.MainSurface;
            _tint = pen.Color * vertexColor;
            _cutoff = pen.Cutoff;
        }
        else
        {
            program.Peek(out _tex, out var tint);
            _tint = tint * vertexColor;
            _cutoff = float.NegativeInfinity;
        }
        _src = src;
        _dst = dst;
    }

    public void Row(Span<Color32> row, Vector2 uv, Vector2 uvStep)
    {
        var tex = _tex;
        for (int i = 0; i < row.Length; i++, uv += uvStep)
        {
            Vector4 s = tex == null ? _tint
                : (tex.Filter == TextureFilterMode.Point
                    ? TextureSampler.SampleNearest(tex.Pixels, tex.Width, tex.Height, tex.Wrap, uv.X, uv.Y)
                    : TextureSampler.SampleBilinearVector(tex.Pixels, tex.Width, tex.Height, tex.Wrap, uv.X, uv.Y)) * _tint;
            if (s.W < _cutoff) continue;
            ref var d = ref row[i];
            d = CpuBlend.ToColor32(CpuBlend.Blend(s, TextureSampler.ToVector(d), _src, _dst));
        }
    }
}
