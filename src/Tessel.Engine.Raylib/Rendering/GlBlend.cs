using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>Maps the engine's blend factors (the painters' codes 0..10) to OpenGL blend factors.</summary>
public static class GlBlend
{
    /// <summary>GL_FUNC_ADD: result = source x factor + destination x factor.</summary>
    public const int FuncAdd = 0x8006;

    /// <summary>The GL constant for a blend factor; unknown values fall back to one.</summary>
    public static int Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => 0x0000,
        BlendFactor.One => 0x0001,
        BlendFactor.DestinationColor => 0x0306,
        BlendFactor.SourceColor => 0x0300,
        BlendFactor.OneMinusDestinationColor => 0x0307,
        BlendFactor.SourceAlpha => 0x0302,
        BlendFactor.OneMinusSourceColor => 0x0301,
        BlendFactor.DestinationAlpha => 0x0304,
        BlendFactor.OneMinusDestinationAlpha => 0x0305,
        BlendFactor.SourceAlphaSaturate => 0x0308,
        BlendFactor.OneMinusSourceAlpha => 0x0303,
        _ => 0x0001,
    };
}
