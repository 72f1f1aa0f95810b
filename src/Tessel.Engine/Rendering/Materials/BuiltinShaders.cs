using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>The shaders the engine ships, by name, with their properties and defaults.</summary>
/// <remarks>GPU backends write a program for each of these names; the CPU programs here are the reference.</remarks>
public static class BuiltinShaders
{
    /// <summary>Sprites: main texture x "_Color" x vertex colour, alpha blended.</summary>
    public const string Sprite = "Tessel/Sprite";
    /// <summary>Meshes and quads: main texture x "_Color" x vertex colour, written without blending.</summary>
    public const string UnlitTexture = "Tessel/Unlit Texture";
    /// <summary>The painters' brush: main texture x "_Color" x vertex colour, blended by the codes in "_BlendSrc"/"_BlendDst"; pixels with alpha below "_Cutoff" are dropped.</summary>
    public const string Pen = "Tessel/Pen";
    /// <summary>The scribble canvas: "_SourceTex" where "_RenderTex" has alpha, times "_MaskTex" alpha when set, times "_Alpha"; without a source, the render texture's own colour.</summary>
    public const string ScribbleCanvas = "Tessel/Scribble Canvas";
    /// <summary>The line canvas: main texture x "_Color", times "_MaskTex" alpha when set, times "_Alpha".</summary>
    public const string LineCanvas = "Tessel/Line Canvas";
    /// <summary>Sprite clipped to "_MaskClip" and "_UIClipRect" given as world corners (min x, min y, max x, max y).</summary>
    public const string SpriteClip = "Tessel/Sprite Clip";
    /// <summary>Sprite clipped to "_MaskClip" given as corners in the renderer's own space, turned by "_Rotation" degrees.</summary>
    public const string SpriteClipLocal = "Tessel/Sprite Clip Local";
    /// <summary>UI graphic clipped to "_UIClipRect" given as (min x, min y, width, height) in world space.</summary>
    public const string UiClip = "Tessel/UI Clip";
    /// <summary>UI graphics: main texture x "_Color" x vertex colour, alpha blended.</summary>
    public const string Ui = "Tessel/UI";

    static readonly Vector4 NoClip = new(-1e9f, -1e9f, 1e9f, 1e9f);

    internal static void RegisterAll()
    {
        var common = new[]
        {
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Color("_Color", Color.White),
        };
        Shader.Register(new Shader(Sprite, common, ShaderBlend.Alpha, () => new TintedTextureProgram()));
        Shader.Register(new Shader(Ui, common, ShaderBlend.Alpha, () => new TintedTextureProgram()));
        Shader.Register(new Shader(UnlitTexture, common, ShaderBlend.Opaque, () => new TintedTextureProgram()));

        var painted = new[]
        {
            ShaderProperty.Float("_BlendSrc", (float)BlendFactor.SourceAlpha),
            ShaderProperty.Float("_BlendDst", (float)BlendFactor.OneMinusSourceAlpha),
            ShaderProperty.Float("_Cutoff", 0),
            ShaderProperty.Float("_Alpha", 1),
            ShaderProperty.Float("_CullMode", 2),
        };
        Shader.Register(new Shader(Pen, [.. common, .. painted, ShaderProperty.Float("_FactorA", 1)], ShaderBlend.FromProperties, () => new PenProgram()));
        Shader.Register(new Shader(ScribbleCanvas,
            [.. common, .. painted, ShaderProperty.Texture("_SourceTex"), ShaderProperty.Texture("_RenderTex"), ShaderProperty.Texture("_MaskTex")],
            ShaderBlend.FromProperties, () => new ScribbleCanvasProgram()));
        Shader.Register(new Shader(LineCanvas,
            [.. common, .. painted, ShaderProperty.Texture("_MaskTex"), ShaderProperty.Texture("_SourceTex"), ShaderProperty.Texture("_RenderTex")],
            ShaderBlend.FromProperties, () => new LineCanvasProgram()));

        var clip = new[]
        {
            ShaderProperty.Vector("_MaskClip", NoClip),
            ShaderProperty.Vector("_UIClipRect", NoClip),
            ShaderProperty.Float("_Rotation", 0),
        };
        Shader.Register(new Shader(SpriteClip, [.. common, .. clip], ShaderBlend.Alpha, () => new ClipProgram(ClipProgram.Mode.WorldCorners)));
        Shader.Register(new Shader(SpriteClipLocal, [.. common, .. clip], ShaderBlend.Alpha, () => new ClipProgram(ClipProgram.Mode.LocalCornersRotated)));
        Shader.Register(new Shader(UiClip, [.. common, ShaderProperty.Vector("_MaskClip", NoClip), ShaderProperty.Vector("_UIClipRect", new Vector4(-1e9f, -1e9f, 2e9f, 2e9f)), ShaderProperty.Float("_Rotation", 0)],
            ShaderBlend.Alpha, () => new ClipProgram(ClipProgram.Mode.WorldPositionSize)));
    }
}
