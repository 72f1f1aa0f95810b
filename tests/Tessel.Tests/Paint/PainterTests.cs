/*
 * Pins down the behaviour of Painter on sprites, UI surfaces and mesh colliders: where strokes and
 * taps land, how they blend, and what happens with missing settings. Most tests configure a
 * painter, call Init so that it makes its canvas, feed positions to Drawing and read pixels back.
 * A stroke is stateful: its first sample only records a position, later samples draw the segment
 * from the previous one, and EndDraw or a miss on a mesh breaks the chain. Settings such as the
 * eraser flag must be chosen before Init, which applies them to the pen material.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Tests.Paint;

public sealed class PainterTests : IDisposable
{
    readonly PaintScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Must equal the canvas size the painter is configured with, here NewPainter's defaults,
    /// because At converts pixels to local points by it.
    /// </summary>
    const int W = 256, H = 256;

    /// <summary>
    /// Gives a local point, so a call that receives it has to pass posIsUV: true; otherwise the
    /// position is taken as a screen position and needs a camera.
    /// </summary>
    static Vector3 At(float px, float py) => PaintScene.LocalOf(px, py, W, H);

    /// <summary>
    /// With vector false the pen texture is stamped along the segment; with vector true the stroke
    /// is drawn as vector graphics. The flag is set before Init, and the canvas exists on return.
    /// </summary>
    Painter Scribbler(Texture pen, bool vector = false)
    {
        var p = _s.NewPainter(Painter.PaintType.Scribble, pen);
        p.useVectorGraphic = vector;
        p.Init();
        return p;
    }

    /// <summary>
    /// Stamp centres are 60, 62, 64, 66 and 68, each covering centre - 50 to centre + 49. Column 10
    /// is therefore under the first stamp only, column 18 under all five, and column 117 under the
    /// last only. The pen's low alpha of 51 keeps overlaps from saturating at once, so the number
    /// of stamps shows in the alpha.
    /// </summary>
    [Fact]
    public void StampsLieEveryStepFromThePreviousSampleAndNoneAtTheCurrentOne()
    {
        // 100 x 100 stamps, step 2: a 10 px segment lays them at 0, 2, 4, 6 and 8 only.
        var p = Scribbler(PaintScene.Solid(100, 100, new Color32(255, 255, 255, 51)));
        var rt = p.renderTexture!;
        p.Drawing(At(60, 100), null, rt, posIsUV: true);
        Assert.All(_s.Read(rt), c => Assert.Equal(0, c.A)); // the first sample only starts the stroke
        p.Drawing(At(70, 100), null, rt, posIsUV: true);

        int A(int x) => _s.At(rt, x, 100).A;
        Assert.Equal(0, A(9));
        for (int x = 10; x < 18; x += 2) Assert.True(A(x) < A(x + 2), $"column {x} should be under fewer stamps than column {x + 2}");
        Assert.Equal(A(18), A(100));
        Assert.Equal(A(10), A(117));
        Assert.Equal(0, A(118)); // a stamp at the current point would reach here
    }

    /// <summary>
    /// Adding zero or a negative step never reaches the end of the segment, and NaN fails every
    /// ordered comparison, so these values need their own path. The expected result is one stamp at
    /// the segment's start: centre 50 covers columns 40 to 59, leaving 70 and 150 empty.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void AStepThatCannotAdvanceDrawsOneStampPerSegment(float damp)
    {
        var p = Scribbler(PaintScene.Solid(20, 20, new Color32(255, 255, 255, 51)));
        p.drawLerpDamp = damp;
        var rt = p.renderTexture!;
        p.Drawing(At(50, 50), null, rt, posIsUV: true);
        p.Drawing(At(150, 50), null, rt, posIsUV: true);
        int A(int x) => _s.At(rt, x, 50).A;
        Assert.True(A(50) > 0);
        Assert.Equal(0, A(70)); // nothing along the rest of the segment
        Assert.Equal(0, A(150));
    }

    [Fact]
    public void AVanishinglySmallStepStillCoversTheSegmentAndEnds()
    {
        var p = Scribbler(PaintScene.Solid(20, 20, new Color32(255, 255, 255, 255)));
        // Taken as a pixel step this would need 1e14 stamps for 100 pixels, and adding it to a
        // float near 50 changes nothing. The stroke must still finish and leave no gap.
        p.drawLerpDamp = 1e-12f;
        var rt = p.renderTexture!;
        p.Drawing(At(50, 50), null, rt, posIsUV: true);
        p.Drawing(At(150, 50), null, rt, posIsUV: true);
        Assert.Equal(255, _s.At(rt, 100, 50).A);
        Assert.Equal(255, _s.At(rt, 149, 50).A);
        // The segment ends at 150 and the pen is 20 wide, so column 161 is out of reach of any
        // stamp on it.
        Assert.Equal(0, _s.At(rt, 161, 50).A);
    }

    [Fact]
    public void VectorStrokesAreCulledByARectangleEndingAtTheCurrentPoint()
    {
        var p = Scribbler(PaintScene.Solid(20, 20, new Color32(255, 255, 255, 255)), vector: true);
        var rt = p.renderTexture!;
        // Just beyond the left edge: its circle reaches into the canvas but the r x r test rectangle does not.
        p.Drawing(At(-3, 100), null, rt, posIsUV: true);
        p.Drawing(At(-4, 140), null, rt, posIsUV: true);
        Assert.Equal(0, _s.At(rt, 2, 140).A);
        // Ends the stroke so that the next sample, on the opposite edge, does not draw a segment
        // right across the canvas.
        p.EndDraw();
        // Just beyond the right edge is still drawn.
        p.Drawing(At(W + 3, 100), null, rt, posIsUV: true);
        p.Drawing(At(W + 4, 140), null, rt, posIsUV: true);
        // The rectangle extends back from the current point at x = 260 toward lower x, so it
        // overlaps the canvas here, while at x = -4 it lay wholly outside.
        Assert.Equal(255, _s.At(rt, W - 3, 140).A);
        p.EndDraw();
        // Drawing outside ignores the test.
        p.Drawing(At(-3, 30), null, rt, drawOutside: true, posIsUV: true);
        p.Drawing(At(-4, 60), null, rt, drawOutside: true, posIsUV: true);
        Assert.Equal(255, _s.At(rt, 2, 60).A);
    }

    /// <summary>
    /// The same tap gives two results depending on whether the painter has drawn a segment, so the
    /// order of calls in this test matters. At u = 1.0 a 20 pixel stamp would cover columns from
    /// 246, which is why column 254 tells the two cases apart.
    /// </summary>
    [Fact]
    public void ATapAtTheRightEdgeIsRefusedUntilAStrokeSegmentHasBeenDrawn()
    {
        var p = Scribbler(PaintScene.Solid(20, 20, new Color32(255, 255, 255, 255)));
        var rt = p.renderTexture!;
        var rightEdge = At(W, 100); // u = 1.0
        p.ClickDraw(rightEdge, posIsUV: true);
        Assert.Equal(0, _s.At(rt, W - 2, 100).A);

        p.Drawing(At(30, 30), null, rt, posIsUV: true);
        p.Drawing(At(40, 30), null, rt, posIsUV: true);
        p.ClickDraw(rightEdge, posIsUV: true);
        Assert.Equal(255, _s.At(rt, W - 2, 100).A);
    }

    [Fact]
    public void TapsPositionByTheTargetsSizeAndStrokesByTheConfiguredSize()
    {
        var p = Scribbler(PaintScene.Solid(4, 4, new Color32(255, 255, 255, 255)));
        var big = new RenderTexture(2 * W, 2 * H, name: "big");
        // The new target is cleared to transparent so the zero-alpha check below has a known
        // start, and the active target is put back to null afterwards.
        _s.Draw.ActiveTarget = big; _s.Draw.Clear(Color.Clear); _s.Draw.ActiveTarget = null;
        // Local pixel (64, 64) is a quarter of the way across 256, so on the 512 wide target the
        // tap lands at 128. The 4 pixel pen cannot reach back to 64.
        p.ClickDraw(At(64, 64), null, null, 1, null, big, posIsUV: true);
        Assert.Equal(255, _s.At(big, 128, 128).A);
        Assert.Equal(0, _s.At(big, 64, 64).A);

        p.brushScale = 1;
        p.Drawing(At(64, 64), null, big, drawOutside: true, posIsUV: true);
        p.Drawing(At(80, 64), null, big, drawOutside: true, posIsUV: true);
        Assert.Equal(255, _s.At(big, 64, 64).A); // the stroke stays in the configured 256 x 256 space
    }

    /// <summary>
    /// Columns are type, eraser, _BlendSrc, _BlendDst and _FactorA. A null factor means Init must
    /// leave _FactorA as it was. With the eraser on, the blend pair is (0, 10) for each type
    /// listed.
    /// </summary>
    public static TheoryData<Painter.PaintType, bool, float, float, float?> BlendSetUps => new()
    {
        { Painter.PaintType.Scribble, false, 5, 1, null },
        { Painter.PaintType.Scribble, true, 0, 10, null },
        { Painter.PaintType.None, false, 5, 5, null },
        { Painter.PaintType.None, true, 0, 10, null },
        { Painter.PaintType.DrawLine, false, 5, 10, 1 },
        { Painter.PaintType.DrawLine, true, 0, 10, 0 },
        { Painter.PaintType.DrawColorfulLine, false, 5, 10, 1 },
        { Painter.PaintType.DrawColorfulLine, true, 0, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(BlendSetUps))]
    public void InitAppliesTheBlendSetUpOfTheEraserStateChosenBefore(Painter.PaintType type, bool erase, float src, float dst, float? factorA)
    {
        var p = _s.NewPainter(type, PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255)));
        // Marker values that no row expects: a 7 that survives Init, or a 0.5 where a factor is
        // listed, would reveal a setting that was not written.
        p.penMat!.SetFloat("_BlendSrc", 7);
        p.penMat.SetFloat("_FactorA", 0.5f);
        p.isErase = erase;
        Assert.Equal(7, p.penMat.GetFloat("_BlendSrc")); // stored only until Init
        p.Init();
        Assert.Equal((src, dst), (p.penMat.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        Assert.Equal(factorA ?? 0.5f, p.penMat.GetFloat("_FactorA"));
    }

    [Fact]
    public void AnOverlayPainterStartsWithAlphaBlendingAndItsSecondCanvasOpaque()
    {
        var p = _s.NewPainter(Painter.PaintType.ScribbleOverlay, PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255)));
        p.canvasMat2 = new Material(Shader.Get(BuiltinShaders.ScribbleCanvas), "canvas 2");
        var source = PaintScene.Solid(16, 16, new Color32(10, 200, 30, 255), "source");
        p.sourceTex = source;
        p.Init();
        Assert.Equal((5f, 10f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        // Opaque in the test's name refers to this blend pair of the second canvas material; the
        // second canvas texture itself starts fully transparent, as the last assertion shows.
        Assert.Equal((1f, 0f), (p.canvasMat2.GetFloat("_BlendSrc"), p.canvasMat2.GetFloat("_BlendDst")));
        Assert.Same(p.renderTexture, p.canvasMat!.MainTexture);
        Assert.Same(p.renderTexture2, p.canvasMat2.GetTexture("_RenderTex"));
        Assert.Same(source, p.canvasMat2.GetTexture("_SourceTex"));
        Assert.All(_s.Read(p.renderTexture2!), c => Assert.Equal(new Color32(0, 0, 0, 0), c));
    }

    // One opaque white stamp on a freshly reset canvas whose material colour is (0.2, 0.4, 0.6): what the centre becomes.
    public static TheoryData<Painter.PaintType, bool, Color32, Color32> StampResults => new()
    {
        // canvas cleared to (canvas rgb, 0); the brush adds itself
        { Painter.PaintType.Scribble, false, new Color32(51, 102, 153, 0), new Color32(255, 255, 255, 255) },
        // an opaque cover of the canvas colour; the eraser removes it where the brush is opaque
        { Painter.PaintType.Scribble, true, new Color32(51, 102, 153, 255), new Color32(0, 0, 0, 0) },
        { Painter.PaintType.None, false, new Color32(51, 102, 153, 0), new Color32(255, 255, 255, 255) },
        // lines start transparent black and paint the pen colour with ordinary alpha blending
        { Painter.PaintType.DrawLine, false, new Color32(0, 0, 0, 0), new Color32(255, 0, 0, 255) },
        { Painter.PaintType.DrawLine, true, new Color32(51, 102, 153, 255), new Color32(0, 0, 0, 0) },
    };

    /// <summary>
    /// The canvas colour (0.2, 0.4, 0.6) is (51, 102, 153) in bytes. The pen colour is red in every
    /// row, but only the DrawLine row without the eraser ends up red: Scribble and None leave the
    /// pen texture's white.
    /// </summary>
    [Theory]
    [MemberData(nameof(StampResults))]
    public void ResetAndOneStampGiveTheColoursOfEachPaintTypeAndEraserState(Painter.PaintType type, bool erase, Color32 reset, Color32 stamped)
    {
        var p = _s.NewPainter(type, PaintScene.Solid(10, 10, new Color32(255, 255, 255, 255)), canvasShader: BuiltinShaders.LineCanvas);
        p.canvasMat!.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        p.penColor = Color.Red;
        p.isErase = erase;
        p.useVectorGraphic = false;
        p.Init();
        var rt = p.renderTexture!;
        AssertNear(reset, _s.At(rt, 100, 100));
        // No stamp falls on the current point, so the stroke starts 4 pixels earlier; a 10 pixel
        // stamp centred on 96 already covers pixel 100.
        p.Drawing(At(96, 100), null, rt, posIsUV: true);
        p.Drawing(At(100, 100), null, rt, posIsUV: true);
        AssertNear(stamped, _s.At(rt, 100, 100));
    }

    /// <summary>
    /// Compares by the largest difference of the four channels and allows 2 steps of 255, enough
    /// for rounding in the blending. Byte subtraction is done in int, so it cannot wrap.
    /// </summary>
    static void AssertNear(Color32 want, Color32 got)
    {
        int d = Math.Max(Math.Max(Math.Abs(want.R - got.R), Math.Abs(want.G - got.G)), Math.Max(Math.Abs(want.B - got.B), Math.Abs(want.A - got.A)));
        Assert.True(d <= 2, $"expected {want}, got {got}");
    }

    [Fact]
    public void AColourfulLineMovesTowardTheSecondEntryAndRestartsTheStepAtZero()
    {
        var p = _s.NewPainter(Painter.PaintType.DrawColorfulLine, PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255)), canvasShader: BuiltinShaders.LineCanvas);
        p.paintColorful = [Color.Red, Color.Green, Color.Blue];
        p.colorChangeRate = 2;
        p.Init();
        var rt = p.renderTexture!;
        // Delta is frame time times rate: 0.3 * 2 = 0.6. Each sample moves the colour by its own
        // delta, and even the first one does so although it draws nothing.
        _s.Engine.Step(0.3f); // delta 0.6 per sample
        p.Drawing(At(50, 50), null, rt, posIsUV: true);
        // The pen starts white and heads for entry 1, green; the red entry 0 is not where the line
        // begins.
        var first = Color.Lerp(Color.White, Color.Green, 0.6f);
        Assert.Equal(first, p.penColor);
        Assert.Equal(first, p.penMat!.Color);
        p.Drawing(At(60, 50), null, rt, posIsUV: true); // time 1.2: on to blue, time back to exactly 0
        // Still heads for green by 0.6, not by the accumulated 1.2; the switch to blue affects
        // only the next sample.
        var second = Color.Lerp(first, Color.Green, 0.6f);
        Assert.Equal(second, p.penColor);
        p.EndDraw();
        _s.Engine.Step(0.05f); // delta 0.1: the next stroke carries on toward blue
        p.Drawing(At(70, 50), null, rt, posIsUV: true);
        // EndDraw keeps the colour state: the new stroke continues from the last colour with 0.05
        // * 2 = 0.1 toward blue.
        Assert.Equal(Color.Lerp(second, Color.Blue, 0.1f), p.penColor);
    }

    /// <summary>
    /// The colour change starts at entry 1, so a null list and a single entry both fail. Init
    /// accepts them; the exception comes from the first Drawing call, and the canvas stays empty.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AColourfulLineWithoutTwoColoursFailsBeforeDrawing(int colours)
    {
        var p = _s.NewPainter(Painter.PaintType.DrawColorfulLine, PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255)), canvasShader: BuiltinShaders.LineCanvas);
        p.paintColorful = colours == 0 ? null : [Color.Red];
        p.Init();
        var rt = p.renderTexture!;
        var e = Assert.Throws<IndexOutOfRangeException>(() => p.Drawing(At(50, 50), null, rt, posIsUV: true));
        Assert.Contains("at least two colours", e.Message);
        Assert.All(_s.Read(rt), c => Assert.Equal(0, c.A));
    }

    /// <summary>
    /// The two failures differ. Without a pen material isInited stays false and Drawing returns
    /// before it checks its target. Without the overlay's second material the error is logged, yet
    /// isInited is true and renderTexture is null, so isInited alone does not prove that a canvas
    /// exists.
    /// </summary>
    [Fact]
    public void MissingMaterialsLeaveThePainterUninitialisedAndItsStrokesIgnored()
    {
        var p = _s.NewPainter(Painter.PaintType.Scribble, null);
        p.penMat = null;
        p.Init();
        Assert.Contains(_s.Log, m => m.Type == LogType.Error && m.Text == "Pen And CanvasMat is Null.");
        Assert.False(p.isInited);
        p.Drawing(At(10, 10), null, null, posIsUV: true); // nothing, not even the missing target

        var o = _s.NewPainter(Painter.PaintType.ScribbleOverlay, PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255)));
        o.Init();
        Assert.Contains(_s.Log, m => m.Type == LogType.Error && m.Text == "canvasMat2 is Null.");
        Assert.True(o.isInited);
        Assert.Null(o.renderTexture);
    }

    [Fact]
    public void StrokesNeedACameraForScreenPositionsAndAPenTextureForStamps()
    {
        var p = Scribbler(PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255)));
        var rt = p.renderTexture!;
        Assert.Throws<InvalidOperationException>(() => p.Drawing(new Vector3(640, 360, 10), null, rt));
        Assert.Throws<ArgumentNullException>(() => p.Drawing(At(1, 1), null, null, posIsUV: true));
        p.penMat!.MainTexture = null;
        // Passes without a pen texture because a first sample stamps nothing. It also shows that
        // neither refused call above had begun a stroke, or this one would have drawn a segment
        // and thrown.
        p.Drawing(At(10, 10), null, rt, posIsUV: true);
        Assert.Throws<InvalidOperationException>(() => p.Drawing(At(20, 10), null, rt, posIsUV: true));
    }

    [Fact]
    public void AStrokeFromTheScreenLandsUnderTheFinger()
    {
        var p = Scribbler(PaintScene.Solid(10, 10, new Color32(255, 255, 255, 255)), vector: true);
        // Moved off the origin so that local and world positions differ, and skipping the
        // conversion between them would miss the pixel.
        p.Transform.Position = new Vector3(1, -0.5f, 0);
        var rt = p.renderTexture!;
        // Pixel (200, 40) of the canvas is local ((200 - 128) / 100, (128 - 40) / 100).
        var world = p.Transform.TransformPoint(At(200, 40));
        p.Drawing(_s.ScreenOf(world + new Vector3(-0.2f, 0, 0)), _s.Camera, rt);
        p.Drawing(_s.ScreenOf(world), _s.Camera, rt);
        Assert.Equal(255, _s.At(rt, 200, 40).A);
        Assert.Equal(0, _s.At(rt, 200, 60).A);
    }

    /// <summary>
    /// On a UI surface the point is already in pixels and the pivot is added: 128 / 256 + 0 = 0.5
    /// and 64 / 256 + 1 = 1.25, so the result may leave the 0 to 1 range. A sprite counts 100
    /// pixels per unit around its centre instead.
    /// </summary>
    [Fact]
    public void AUiSurfaceMapsThroughItsPivot()
    {
        var p = _s.NewPainter(Painter.PaintType.Scribble, null);
        p.m_isUGUI = true;
        var rect = p.SceneObject.AddComponent<UiRect>();
        rect.Pivot = new Vector2(0, 1);
        Assert.Equal(new Vector2(0.5f, 1.25f), p.SpriteHitPoint2UV(new Vector3(128, 64, 0), true));
        p.m_isUGUI = false;
        Assert.Equal(new Vector2(0.5f + 100f / 256, 0.5f), p.SpriteHitPoint2UV(new Vector3(1, 0, 0), true));
    }

    /// <summary>
    /// A painting canvas becomes the source picture and an eraser canvas drops to alpha 0 but keeps
    /// its white colour. A line canvas stays as it was even with a source set. No pen texture is
    /// needed, since nothing is stamped.
    /// </summary>
    [Fact]
    public void ShowScribbleCompleteRevealsTheSourceOrRemovesTheCoverButLeavesLinesAlone()
    {
        var source = PaintScene.Solid(32, 32, new Color32(200, 40, 90, 255), "source");
        var painting = _s.NewPainter(Painter.PaintType.Scribble, null);
        painting.sourceTex = source;
        painting.Init();
        painting.ShowScribbleComplete();
        Assert.All(_s.Read(painting.renderTexture!), c => Assert.Equal(new Color32(200, 40, 90, 255), c));

        var eraser = _s.NewPainter(Painter.PaintType.Scribble, null);
        eraser.isErase = true;
        eraser.Init();
        Assert.All(_s.Read(eraser.renderTexture!), c => Assert.Equal(255, c.A));
        eraser.ShowScribbleComplete();
        Assert.All(_s.Read(eraser.renderTexture!), c => Assert.Equal(new Color32(255, 255, 255, 0), c));

        var line = _s.NewPainter(Painter.PaintType.DrawLine, null, canvasShader: BuiltinShaders.LineCanvas);
        line.sourceTex = source;
        line.Init();
        line.ShowScribbleComplete();
        Assert.All(_s.Read(line.renderTexture!), c => Assert.Equal(new Color32(0, 0, 0, 0), c));
    }

    [Fact]
    public void OnAMeshAHitOnAnotherColliderKeepsTheStrokeAndAMissEndsIt()
    {
        var p = _s.NewPainter(Painter.PaintType.Scribble, PaintScene.Solid(6, 6, new Color32(255, 255, 255, 255)));
        p.useVectorGraphic = false;
        p.drawLerpDamp = 1;
        var mine = _s.Quad("mine", new Vector3(0, 0, 0));
        var other = _s.Quad("other", new Vector3(3, 0, -1));
        p.m_colliders = [mine];
        p.Init();
        var rt = p.renderTexture!;
        // The quad spans -1..1: world x maps to u = (x + 1) / 2.
        p.Drawing(_s.ScreenOf(new Vector3(-0.5f, 0, 0)), _s.Camera, rt);
        p.Drawing(_s.ScreenOf(new Vector3(3, 0, -1)), _s.Camera, rt);    // the other quad: nothing, stroke goes on
        p.Drawing(_s.ScreenOf(new Vector3(0, 0, 0)), _s.Camera, rt);     // segment from u 0.25 to 0.5
        // Pixel 96 is u 0.375, inside the segment from u 0.25 to 0.5, so the hit on the other quad
        // neither painted nor reset the previous sample.
        Assert.Equal(255, _s.At(rt, 96, 128).A);
        p.Drawing(_s.ScreenOf(new Vector3(6, 0, 0)), _s.Camera, rt);     // a miss ends the stroke
        p.Drawing(_s.ScreenOf(new Vector3(0.8f, 0, 0)), _s.Camera, rt);  // a new stroke: no bridge from u 0.5
        // The new stroke starts at u 0.9, about pixel 230. A bridge from pixel 128 would have
        // covered 180.
        Assert.Equal(0, _s.At(rt, 180, 128).A);
        Assert.NotNull(other);
    }

    [Fact]
    public void DrawingOneCanvasOverAnotherUsesTheFirstCanvasSize()
    {
        var p = Scribbler(PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255)));
        var small = new RenderTexture(16, 16, name: "small");
        _s.Draw.Blit(PaintScene.Solid(16, 16, new Color32(0, 255, 0, 255)), small);
        var big = new RenderTexture(64, 64, name: "big");
        p.DrawRT2OtherRT(small, big, new Material(Shader.Get(BuiltinShaders.Pen), "copy"));
        Assert.Equal(new Color32(0, 255, 0, 255), _s.At(big, 32, 32));
        // A null source canvas, and a null target for the two calls below, must be accepted
        // without an exception.
        p.DrawRT2OtherRT(null, big); // nothing
        p.ResetCanvas(null);
        p.ClearCanvas(null);
    }

    /// <summary>
    /// The file sets the m_ fields by name and the enumeration by its member name; the read-only
    /// properties must then report them, and a clone must carry them over. Init is not called, so
    /// the sizes are readable before a canvas exists.
    /// </summary>
    [Fact]
    public void ASceneFileSetsTheAuthoredSettingsThatScriptsOnlyRead()
    {
        var file = Tessel.Engine.Content.SceneFile.Parse("""
            { "objects": [ { "name": "canvas", "components": [
                { "type": "Painter", "fields": { "m_renderTexWidth": 128, "m_renderTexHeight": 64, "m_isUGUI": true, "paintType": "DrawLine" } } ] } ] }
            """, "paint.scene.json");
        var p = file.Instantiate(_s.Engine)[0].GetComponent<Painter>()!;
        Assert.Equal((128, 64, true, Painter.PaintType.DrawLine), (p.renderTexWidth, p.renderTexHeight, p.m_isUGUI, p.paintType));
        var copy = Tessel.Engine.Content.SceneObjectCloner.Clone(p.SceneObject, null).GetComponent<Painter>()!;
        Assert.Equal(128, copy.renderTexWidth);
    }
}
