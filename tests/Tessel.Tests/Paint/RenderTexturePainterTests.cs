/*
 * Checks how a painter component turns its settings and pointer positions into pixels on a canvas
 * texture that is shown on a quad. A test usually gets its painter from New, sends it screen
 * points worked out from canvas pixels, and reads the canvas back through the shared PaintScene.
 * The settings go in before Init, which builds the texture, the materials and the quad. Dispose
 * takes these away, and a later Init on the same component has to build them anew.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Tests.Paint;

public sealed class RenderTexturePainterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so no test sees the scene or engine
    /// of another.
    /// </summary>
    readonly PaintScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Settings not passed in keep the painter's defaults, and tests rely on them: the canvas is
    /// 512 x 512 without a source, and the pen is red.
    /// </summary>
    RenderTexturePainter New(RenderTexturePainter.PaintType type, Texture? source = null, bool erase = false)
    {
        var p = new SceneObject("rtp", _s.Engine).AddComponent<RenderTexturePainter>();
        p.paintType = type;
        p.paintShader = Shader.Get(BuiltinShaders.Pen);
        p.scribbleShader = Shader.Get(BuiltinShaders.ScribbleCanvas);
        p.penTex = PaintScene.Solid(10, 10, new Color32(255, 255, 255, 255));
        p.sourceTexture = source;
        p.isErase = erase;
        p.Init();
        return p;
    }

    /// <summary>
    /// At 100 pixels to a world unit a 300 x 200 source gives a quad of 3 x 2 units, so its corners
    /// lie 1.5 and 1 away from the centre.
    /// </summary>
    [Fact]
    public void TheSourceSizeSetsCanvasAndQuadAndALaterWidthResizesOnlyTheCanvas()
    {
        var p = New(RenderTexturePainter.PaintType.Scribble, PaintScene.Solid(300, 200, Color.White));
        Assert.Equal((300, 200), (p.renderTexture!.Width, p.renderTexture.Height));
        var mesh = p.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal([new(1.5f, 1, 0), new(1.5f, -1, 0), new(-1.5f, -1, 0), new(-1.5f, 1, 0)], mesh.Vertices);
        Assert.Equal([new(1, 1), new(1, 0), new(0, 0), new(0, 1)], mesh.Uv);
        // The two triangles share the diagonal between corners 0 and 2.
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Triangles);
        Assert.Same(p.canvasMat, p.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(2, p.canvasMat!.GetFloat("_CullMode"));
        Assert.Equal(2, p.penMat!.GetFloat("_CullMode"));

        p.canvasWidth = 128;
        Assert.Equal(128, p.renderTexture.Width);
        Assert.Equal(1.5f, mesh.Vertices[0].X);
    }

    /// <summary>
    /// Completing takes alpha to 0 but leaves the colour channels at 255, unlike a line canvas,
    /// which starts with all four channels at 0.
    /// </summary>
    [Fact]
    public void AnEraserScribbleStartsAsAnOpaqueCoverAndCompletingClearsIt()
    {
        var p = New(RenderTexturePainter.PaintType.Scribble, erase: true);
        Assert.All(_s.Read(p.renderTexture!), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
        Assert.Equal((0f, 10f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        p.ShowScribbleComplete();
        Assert.All(_s.Read(p.renderTexture!), c => Assert.Equal(new Color32(255, 255, 255, 0), c));
    }

    [Fact]
    public void ALineCanvasStartsTransparentBlackBehindAnOpaqueWhiteMaterial()
    {
        var p = New(RenderTexturePainter.PaintType.DrawLine);
        Assert.All(_s.Read(p.renderTexture!), c => Assert.Equal(new Color32(0, 0, 0, 0), c));
        Assert.Equal(Color.White, p.canvasMat!.Color);
        Assert.Same(p.renderTexture, p.canvasMat.MainTexture);
        Assert.Equal((5f, 10f, 1f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst"), p.penMat.GetFloat("_Alpha")));
    }

    [Fact]
    public void StrokesAndTapsPaintInThePenColourAndATapWhollyOutsideDrawsNothing()
    {
        var p = New(RenderTexturePainter.PaintType.DrawLine);
        p.Transform.Position = new Vector3(0, 0, 0);
        var rt = p.renderTexture!;
        // Canvas 512 x 512 centred at the origin: pixel (x, y) is world ((x - 256) / 100, (256 - y) / 100).
        Vector3 Screen(float x, float y) => _s.ScreenOf(new Vector3((x - 256) / 100f, (256 - y) / 100f, 0));
        // The pen centre is 30 pixels left of the canvas, at world x = (-30 - 256) / 100 = -2.86,
        // while the quad ends at -2.56.
        p.ClickDraw(Screen(-30, 100));
        Assert.All(_s.Read(rt), c => Assert.Equal(0, c.A));
        p.ClickDraw(Screen(100, 100));
        // The pen texture is solid white, so the red comes from the painter's own pen colour.
        Assert.Equal(new Color32(255, 0, 0, 255), _s.At(rt, 100, 100));
        p.Drawing(Screen(200, 300));
        p.Drawing(Screen(260, 300));
        // Column 230 lies midway between the two points, so paint here shows that they were
        // joined. The next check, 20 rows lower, shows that the stroke stays narrow.
        Assert.Equal(new Color32(255, 0, 0, 255), _s.At(rt, 230, 300));
        Assert.Equal(0, _s.At(rt, 230, 320).A);
    }

    [Fact]
    public void EndDrawEndsAStrokeSoTheNextOneDoesNotJoinIt()
    {
        var p = New(RenderTexturePainter.PaintType.DrawLine);
        var rt = p.renderTexture!;
        Vector3 Screen(float x, float y) => _s.ScreenOf(new Vector3((x - 256) / 100f, (256 - y) / 100f, 0));
        p.Drawing(Screen(100, 100));
        p.Drawing(Screen(160, 100));
        p.EndDraw();
        p.Drawing(Screen(360, 100)); // a new stroke begins here: nothing between the two
        p.Drawing(Screen(420, 100));
        p.EndDraw();

        // 130 and 390 are the middles of the two strokes. 200, 260 and 320 lie in the gap from 160
        // to 360, which a joined stroke would have filled.
        Assert.Equal(255, _s.At(rt, 130, 100).A);
        Assert.Equal(255, _s.At(rt, 390, 100).A);
        foreach (var x in new[] { 200, 260, 320 }) Assert.Equal(0, _s.At(rt, x, 100).A);
    }

    [Fact]
    public void DisposeReleasesEverythingAndInitBuildsItAnew()
    {
        var p = New(RenderTexturePainter.PaintType.None);
        // Both references are taken before Dispose, because the painter's renderTexture is null
        // afterwards and the destroyed objects could not be asked.
        var rt = p.renderTexture!;
        var canvas = p.canvasMat!;
        p.Dispose();
        _s.Engine.Step(0.02f);
        Assert.False(p.isInited);
        Assert.Null(p.renderTexture);
        Assert.True(rt.IsDestroyed);
        Assert.True(canvas.IsDestroyed);
        Assert.Null(p.GetComponent<MeshRenderer>());
        p.Init();
        Assert.True(p.isInited);
        Assert.NotNull(p.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal((5f, 10f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        // Switching erasing on and off is no round trip to the values set by Init: _BlendDst was
        // 10 and ends at 5.
        p.isErase = true;
        p.isErase = false;
        Assert.Equal(5f, p.penMat.GetFloat("_BlendDst"));
    }

    [Fact]
    public void DisposeTakesTheQuadAwayAtOnceAndAnInitInTheSameFrameKeepsItsOwn()
    {
        var p = New(RenderTexturePainter.PaintType.DrawLine);
        p.Dispose();
        Assert.Null(p.GetComponent<MeshRenderer>()); // nothing left to draw for the rest of this frame
        Assert.Null(p.GetComponent<MeshFilter>());
        p.Init(); // a restart in one go, as a script's replay button does
        // The step gives destruction left over from Dispose its chance to run, so the checks below
        // show that the new quad outlives it.
        _s.Engine.Step(0.02f);
        var renderer = p.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        Assert.Same(p.canvasMat, renderer.Material);
        Assert.NotNull(p.GetComponent<MeshFilter>()?.Mesh);
    }

    [Fact]
    public void WithoutShadersInitFailsAndStaysUninitialised()
    {
        var p = new SceneObject("rtp", _s.Engine).AddComponent<RenderTexturePainter>();
        Assert.Throws<InvalidOperationException>(p.Init);
        Assert.False(p.isInited);
    }
}
