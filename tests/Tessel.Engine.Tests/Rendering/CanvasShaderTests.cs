using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>The canvas and clip shaders, drawn by the CPU backend into render textures.</summary>
public sealed class CanvasShaderTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly DrawContext _draw;

    public CanvasShaderTests() => _draw = _host.Engine.GetSystem<RenderSystem>().Draw;
    public void Dispose() => _host.Dispose();

    static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h) { FilterMode = TextureFilterMode.Point };
        t.PixelsForWriting.Fill(c);
        t.MarkPixelsChanged();
        return t;
    }

    Color32[] DrawOver(int w, int h, Material m)
    {
        var rt = new RenderTexture(w, h);
        _draw.ActiveTarget = rt;
        _draw.Clear(Color.Clear);
        _draw.LoadPixelProjection(w, h);
        // A quad of the material's own textures (DrawTexture would put its texture in "_MainTex").
        _draw.SetMaterial(m);
        _draw.Begin(PrimitiveKind.Quads);
        _draw.TexCoord(new Vector2(0, 1)); _draw.Vertex(new Vector3(0, 0, 0));
        _draw.TexCoord(new Vector2(1, 1)); _draw.Vertex(new Vector3(w, 0, 0));
        _draw.TexCoord(new Vector2(1, 0)); _draw.Vertex(new Vector3(w, h, 0));
        _draw.TexCoord(new Vector2(0, 0)); _draw.Vertex(new Vector3(0, h, 0));
        _draw.End();
        return _draw.CopyToTexture(rt, 0, 0, w, h).GetPixels32();
    }

    [Fact]
    public void ScribbleCanvasShowsTheSourceOnlyWherePaintedAndInsideTheMask()
    {
        // Painted: the left half of the canvas has alpha; mask: the bottom half.
        var painted = new RenderTexture(4, 4);
        _draw.ActiveTarget = painted;
        _draw.Clear(new Color(1, 1, 1, 0));
        _draw.LoadPixelProjection(4, 4);
        _draw.DrawTexture(new Rect(0, 0, 2, 4), Solid(1, 1, new Color32(255, 255, 255, 255)), new Material(Shader.Get(BuiltinShaders.UnlitTexture)));
        var mask = new Texture2D(1, 2) { FilterMode = TextureFilterMode.Point };
        mask.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        mask.SetPixel(0, 1, new Color32(0, 0, 0, 0));

        var m = new Material(Shader.Get(BuiltinShaders.ScribbleCanvas));
        m.SetTexture("_SourceTex", Solid(4, 4, new Color32(200, 10, 20, 255)));
        m.SetTexture("_RenderTex", painted);
        m.SetFloat("_BlendSrc", 1);
        m.SetFloat("_BlendDst", 0);
        var px = DrawOver(4, 4, m);
        Assert.Equal(new Color32(200, 10, 20, 255), px[0 * 4 + 0]);
        Assert.Equal(0, px[0 * 4 + 3].A);
        Assert.Equal(new Color32(200, 10, 20, 255), px[1 * 4 + 1]);

        m.SetTexture("_MaskTex", mask);
        px = DrawOver(4, 4, m);
        Assert.Equal(255, px[0].A);
        Assert.Equal(0, px[3 * 4 + 0].A);

        // No source: an eraser's cover shows the canvas colour kept in the render texture.
        _draw.ActiveTarget = painted;
        _draw.Clear(new Color(0, 0.5f, 1, 1));
        m.SetTexture("_SourceTex", null);
        m.SetTexture("_MaskTex", null);
        Assert.All(DrawOver(4, 4, m), c => Assert.Equal(new Color32(0, 128, 255, 255), c));
    }

    [Fact]
    public void LineCanvasShowsItsTextureThroughTheMaterialColour()
    {
        var m = new Material(Shader.Get(BuiltinShaders.LineCanvas)) { MainTexture = Solid(2, 2, new Color32(0, 0, 0, 0)), Color = Color.White };
        m.SetFloat("_BlendSrc", 1);
        m.SetFloat("_BlendDst", 0);
        Assert.All(DrawOver(2, 2, m), c => Assert.Equal(new Color32(0, 0, 0, 0), c));
        m.MainTexture = Solid(2, 2, new Color32(255, 0, 0, 255));
        m.SetFloat("_Alpha", 0.5f);
        Assert.All(DrawOver(2, 2, m), c => Assert.Equal(new Color32(255, 0, 0, 128), c));
    }

    public static TheoryData<string, string, Vector4, float, int[]> ClipCases() => new()
    {
        // shader, property, rectangle, rotation, pixel columns kept in the bottom row (x = 0..7)
        { BuiltinShaders.SpriteClip, "_MaskClip", new Vector4(6, 8, 2, 0), 0, [2, 3, 4, 5] },
        { BuiltinShaders.SpriteClip, "_UIClipRect", new Vector4(0, 0, 3, 8), 0, [0, 1, 2] },
        { BuiltinShaders.UiClip, "_UIClipRect", new Vector4(4, 0, 4, 8), 0, [4, 5, 6, 7] },
        { BuiltinShaders.SpriteClipLocal, "_MaskClip", new Vector4(-1, -8, 1, 8), 0, [0] },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void ClipShadersDropPixelsOutsideTheirRectangle(string shader, string property, Vector4 rect, float rotation, int[] kept)
    {
        var m = new Material(Shader.Get(shader));
        m.SetVector(property, rect);
        m.SetFloat("_Rotation", rotation);
        var px = DrawOver(8, 8, m);
        // Storage row 7 is the top row of the pixel projection (y from 0 to 1 there).
        var row = Enumerable.Range(0, 8).Where(x => px[7 * 8 + x].A == 255).ToArray();
        Assert.Equal(kept, row);
    }

    [Fact]
    public void LocalClipTurnsTheRendererSpaceOntoTheMaskAxes()
    {
        // The mask's own rectangle is the band x -4..-2 (y -100..100); the renderer is turned 90 degrees against it.
        // Its corners in the renderer's space are then (-100, 4) and (100, 2), and "_Rotation" is -90.
        var m = new Material(Shader.Get(BuiltinShaders.SpriteClipLocal));
        m.SetVector("_MaskClip", new Vector4(-100, 4, 100, 2));
        m.SetFloat("_Rotation", -90);
        var px = DrawOver(8, 8, m);
        // In the renderer's space the band is y 2..4: drawing rows 2 and 3 (storage rows count from the bottom).
        var keptRows = Enumerable.Range(0, 8).Where(r => px[r * 8 + 0].A == 255).Select(r => 7 - r).OrderBy(r => r).ToArray();
        Assert.Equal([2, 3], keptRows);
        Assert.All(Enumerable.Range(0, 8), x => Assert.Equal(255, px[(7 - 2) * 8 + x].A));

        // Without the turn the same corners are a plain box: x -100..100, y 2..4 as well, so only a rotation test tells them apart.
        m.SetVector("_MaskClip", new Vector4(-4, -100, -2, 100));
        m.SetFloat("_Rotation", 0);
        Assert.All(DrawOver(8, 8, m), c => Assert.Equal(0, c.A));
    }
}
