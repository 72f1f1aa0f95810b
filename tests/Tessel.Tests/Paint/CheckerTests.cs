/*
 * Tests how painting is measured: a checker holds a list of points, taps and strokes cover those
 * closer than a radius taken from the pen size, and progress is the covered share. Checker builds
 * a started checker beside a painter, Data makes a point list by hand, and SetDataByTexture makes
 * one from a picture. After checkData is assigned by hand, the tests call Reset, which takes the
 * points and sets the total that progress is counted against. Positions go in as screen points,
 * which Screen works out from the object's local units, where one pixel is 0.01.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Tests.Paint;

public sealed class CheckerTests : IDisposable
{
    readonly PaintScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Shared by the tests of this class, so it must stay unchanged; the test that makes a texture
    /// unreadable uses a picture of its own.
    /// </summary>
    static readonly Texture2D Pen8 = PaintScene.Solid(8, 8, new Color32(255, 255, 255, 255));

    /// <summary>A progress checker beside a painter whose pen is <paramref name="pen"/>, started.</summary>
    PainterProgressChecker Checker(Texture pen, float brushScale = 1)
    {
        var p = _s.NewPainter(Painter.PaintType.Scribble, pen);
        p.brushScale = brushScale;
        var c = p.SceneObject.AddComponent<PainterProgressChecker>();
        // The checker finds the painter beside it when it starts, which takes an engine step.
        _s.Engine.Step(0.02f);
        Assert.Same(p, c.painter);
        return c;
    }

    Vector3 Screen(Component c, float x, float y) => _s.ScreenOf(c.Transform.TransformPoint(new Vector3(x, y, 0)));

    static PainterCheckData Data(params (float X, float Y)[] points)
    {
        var d = new PainterCheckData();
        foreach (var (x, y) in points) d.checkPoints.Add(new Vector2(x, y));
        return d;
    }

    /// <summary>
    /// The grid step is the pen size divided by 4, here 8 / 4 = 2, so pixels 0 and 2 are sampled on
    /// each axis. A pixel becomes (index - half the picture size) x 0.01: (0 - 2) x 0.01 = -0.02
    /// and (2 - 2) x 0.01 = 0.
    /// </summary>
    [Fact]
    public void AFourByFourOpaquePictureGivesFourPointsOnATwoPixelGrid()
    {
        var c = Checker(Pen8);
        c.SetDataByTexture(PaintScene.Solid(4, 4, new Color32(0, 0, 0, 255)), Pen8, 1);
        Assert.Equal(new Vector2(2, 2), c.checkData!.gridSize);
        Assert.Equal([new(-0.02f, -0.02f), new(0, -0.02f), new(-0.02f, 0), new(0, 0)], c.checkData.checkPoints);
        Assert.Equal(0, c.Progress);
    }

    [Fact]
    public void OnlyAlphaAboveTheThresholdAndRowsFromTheBottomGivePoints()
    {
        var pic = new Texture2D(3, 3, "pic");
        for (int y = 0; y < 3; y++) for (int x = 0; x < 3; x++) pic.SetPixel(x, y, new Color32(9, 9, 9, 0));
        pic.SetPixel(0, 0, new Color32(0, 0, 0, 10)); // exactly the threshold: no point
        pic.SetPixel(1, 0, new Color32(0, 0, 0, 11));
        pic.SetPixel(2, 2, new Color32(0, 0, 0, 200)); // top-right pixel
        var c = Checker(Pen8);
        // Half of 3 is taken as the whole number 1, so column 1 of row 0 gives (0, -0.01) and the
        // top-right pixel gives (0.01, 0.01).
        c.SetDataByTexture(pic, PaintScene.Solid(4, 4, new Color32(255, 255, 255, 255)), 1); // grid 1 x 1
        Assert.Equal([new(0, -0.01f), new(0.01f, 0.01f)], c.checkData!.checkPoints);
    }

    [Fact]
    public void AGridStepOfZeroKeepsOnlyTheFirstColumnOrRow()
    {
        var c = Checker(Pen8);
        // The division drops the fraction, so a pen 2 wide gives 2 / 4 = 0. A zero step keeps
        // column 0 alone, and rows 0 and 2 leave two points.
        c.SetDataByTexture(PaintScene.Solid(4, 4, new Color32(0, 0, 0, 255)), PaintScene.Solid(2, 8, Color.White), 1); // gx 0, gy 2
        Assert.Equal([new(-0.02f, -0.02f), new(-0.02f, 0)], c.checkData!.checkPoints);
    }

    [Fact]
    public void APointExactlyTheCoverRadiusAwayStaysUncovered()
    {
        // Pen 8 x 8 at scale 1: half-size 0.04, radius 0.03.
        var c = Checker(Pen8);
        c.checkData = Data((0.03f, 0), (0.0299f, 0), (0, 0.5f));
        c.Reset();
        Assert.True(c.CheckPosValid(Screen(c, 0, 0)));
        c.ClickDraw(Screen(c, 0, 0));
        Assert.Equal(1f / 3, c.Progress, 4);
        // Once the near point is covered, an ordinary tap here has nothing left to do and is not
        // valid, while a reversed one is, because it can uncover that point again.
        Assert.False(c.CheckPosValid(Screen(c, 0, 0)));
        Assert.True(c.CheckPosValid(Screen(c, 0, 0), null, isReverse: true));
        c.ClickDraw(Screen(c, 0, 0), null, isReverse: true);
        Assert.Equal(0, c.Progress);
    }

    // Centre and point at exactly the cover radius 0.03 where squared distances round the other way.
    [Theory]
    [InlineData(0.6424556f, 0.028636813f, 0.6428271f, 0.058634512f)]
    [InlineData(0f, 0f, 0.03f, 0f)]
    public void APointAtTheRadiusIsNotCoveredWhateverTheRounding(float cx, float cy, float px, float py)
    {
        // The walker is used without a scene or a pen, so its half-size is set directly; three
        // quarters of 0.04 gives the radius 0.03. The check, the tap and the stroke must agree
        // that a point at that distance is outside.
        var w = new CheckPointWalker { m_lerpSize = new Vector2(0.04f, 0.04f) };
        w.Reset(Data((px, py)), copy: true, pen: null, brushScale: 1);
        Assert.False(w.CheckPosValid(new Vector2(cx, cy), isReverse: false));
        w.ClickDraw(new Vector2(cx, cy), isReverse: false);
        w.LerpDraw(new Vector3(cx, cy, 0), new Vector3(cx, cy - 0.001f, 0)); // a stroke ending on the centre
        Assert.Equal(0, w.Progress);
    }

    [Fact]
    public void StrokesCoverAlongTheSegmentButTheFirstSampleCoversNothingAndReversedTapsCannotUndoThem()
    {
        var c = Checker(Pen8);
        c.checkData = Data((0, 0), (0.1f, 0), (0.3f, 0), (0.2f, 0.3f));
        c.Reset();
        c.Drawing(Screen(c, 0, 0));
        Assert.Equal(0, c.Progress);
        c.Drawing(Screen(c, 0.22f, 0));
        // Ending the stroke makes the checker forget its last position. Without this, the sample
        // at (0.2, 0.3) would continue the line from (0.22, 0) and cover the fourth point.
        c.EndDraw();
        // Centres every 0.04 from 0 to 0.2 reach 0 and 0.1 (from 0.08 and 0.12), not 0.3.
        Assert.Equal(0.5f, c.Progress, 4);
        c.ClickDraw(Screen(c, 0.1f, 0), null, isReverse: true);
        Assert.Equal(0.5f, c.Progress, 4);
        c.Drawing(Screen(c, 0.2f, 0.3f)); // a new stroke starts: covers nothing between
        Assert.Equal(0.5f, c.Progress, 4);
    }

    [Fact]
    public void WithoutCopyingAResetCountsWhatIsLeftOfTheAssetsOwnList()
    {
        var c = Checker(Pen8);
        // Without copying, covered points are taken out of the asset's own list. The tap removes
        // two of four, and the next Reset takes the remaining two as the new total, so progress
        // starts again from 0.
        c.canResetData = false;
        var data = Data((0, 0), (0.01f, 0), (1, 1), (1.01f, 1));
        c.checkData = data;
        c.Reset();
        c.ClickDraw(Screen(c, 0, 0));
        Assert.Equal(0.5f, c.Progress, 4);
        Assert.Equal(2, data.checkPoints.Count);
        c.Reset();
        Assert.Equal(0, c.Progress);

        c.canResetData = true;
        c.Reset();
        c.ClickDraw(Screen(c, 1, 1));
        Assert.Equal(1, c.Progress);
        Assert.Equal(2, data.checkPoints.Count); // counted on a copy: the asset keeps its points
        c.Reset();
        Assert.Equal(0, c.Progress);
    }

    [Fact]
    public void WithoutAPenTextureNothingIsCoveredAndStrokesDoNotHang()
    {
        var c = Checker(null!);
        c.checkData = Data((0, 0));
        c.Reset();
        c.Drawing(Screen(c, -1, 0));
        c.Drawing(Screen(c, 1, 0)); // step 0: the segment is skipped
        // Even a tap right on the point covers nothing, since without a pen the radius is 0 and a
        // distance of 0 isn't below it.
        c.ClickDraw(Screen(c, 0, 0));
        Assert.Equal(0, c.Progress);
    }

    [Fact]
    public void WithoutCheckDataProgressIsZeroAndWalksFailClearly()
    {
        var c = Checker(Pen8);
        // Reading progress without data is allowed and gives 0, but drawing throws, so data must
        // be assigned and Reset before the first tap.
        Assert.Equal(0, c.Progress);
        var e = Assert.Throws<InvalidOperationException>(() => c.ClickDraw(Screen(c, 0, 0)));
        Assert.Contains("no check points", e.Message);
        c.checkData = new PainterCheckData();
        c.Reset();
        Assert.Equal(0, c.Progress); // no points: zero, not 0 / 0
    }

    [Fact]
    public void AnUnreadablePictureFailsAndKeepsTheOldData()
    {
        var c = Checker(Pen8);
        var old = Data((0, 0));
        c.checkData = old;
        var pic = PaintScene.Solid(4, 4, new Color32(0, 0, 0, 255));
        pic.MakeUnreadable();
        // Both kinds of picture whose pixels can't be read throw before checkData is replaced, so
        // the earlier data stays in use.
        Assert.Throws<InvalidOperationException>(() => c.SetDataByTexture(pic, Pen8, 1));
        Assert.Throws<InvalidOperationException>(() => c.SetDataByTexture(new RenderTexture(4, 4), Pen8, 1));
        Assert.Same(old, c.checkData);
    }

    [Fact]
    public void TheCompletionCheckerReadsItsPainterPenAndDoesNotCopyByDefault()
    {
        var o = new SceneObject("rtp", _s.Engine);
        var painter = o.AddComponent<RenderTexturePainter>();
        painter.penTex = PaintScene.Solid(16, 16, Color.White);
        painter.brushScale = 0.5f;
        var c = o.AddComponent<PaintCompleteChecker>();
        _s.Engine.Step(0.02f);
        Assert.False(c.canResetData);
        Assert.Same(painter, c.painter);
        var data = new ScribbleCheckData();
        // A pen of 16 at scale 0.5 has the same half-size as one of 8 at scale 1: 0.04, so the
        // radius is 0.03. The first two points lie inside it and 0.031 lies outside, giving 2 of
        // 3. With copying off by default, only that last point remains in the asset.
        data.checkPoints.AddRange([new(0, 0), new(0.0299f, 0), new(0.031f, 0)]);
        c.checkData = data;
        c.Reset();
        c.ClickDraw(Screen(c, 0, 0)); // radius 0.75 x 0.04
        Assert.Equal(2f / 3, c.Progress, 4);
        Assert.Single(data.checkPoints);
    }
}
