/*
 * Checks how anchors, pivot, offsets and canvas scale decide where a UiRect lies. Child builds a
 * rectangle under a canvas from UiScene, and the tests compare its world corners, its size and the
 * anchored position it reports. The expected numbers follow from the 800 x 600 screen that UiScene
 * sets up, or from the size a test changes it to.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Ui;

public sealed class UiRectTests : IDisposable
{
    readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Sets the position last, after the anchors, pivot and size that it is measured against.
    /// </summary>
    UiRect Child(UiCanvas canvas, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = new SceneObject("child", _s.Engine);
        obj.Transform.SetParent(canvas.Transform, false);
        var r = obj.AddComponent<UiRect>();
        r.SetAnchors(anchorMin, anchorMax);
        r.Pivot = pivot;
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Compares X and Y and leaves Z out; the tolerance absorbs float rounding.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, got {actual}");

    // On an 800 x 600 overlay canvas world units are screen pixels, so the corners can be checked in pixels.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 350, 275, 450, 325)]   // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 110, 70)]                         // lower-left corner
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 690, 540, 790, 590)]                    // upper-right, inset
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20, 10, 10, 790, 590)]                   // stretched with margins
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 40, 0, 0, 800, 40)]                            // bottom strip across the width
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f, 0, 1, 5, 0, 60, 60, 205, 240, 265, 300)]           // pivot at the top-left
    public void AnchorsPivotAndOffsetsPlaceTheCorners(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float blX, float blY, float trX, float trY)
    {
        // The pivot lies at the anchor point plus the position. In the last row that is (0.25 *
        // 800 + 5, 0.5 * 600) = (205, 300), and as the pivot is the top-left corner, the 60 x 60
        // square spans 205 to 265 and 240 to 300. With anchors apart, the size is added to their
        // span: 800 - 20 = 780 wide, from 10 to 790.
        var canvas = _s.Canvas("canvas");
        var r = Child(canvas, new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(x, y), new(w, h));
        var corners = r.GetWorldCorners();
        // Corner 0 is the lower-left one and corner 2 the upper-right one.
        AssertNear(new(blX, blY), corners[0]);
        AssertNear(new(trX, trY), corners[2]);
        Assert.Equal(new Vector2(x, y), r.AnchoredPosition);
        Assert.True(r.ContainsScreenPoint(new Vector2((blX + trX) / 2, (blY + trY) / 2)));
        Assert.False(r.ContainsScreenPoint(new Vector2(trX + 1, trY + 1)));
    }

    [Fact]
    public void AResizedScreenMovesElementsWithTheirAnchorsAndKeepsOffsets()
    {
        var canvas = _s.Canvas("canvas");
        var topRight = Child(canvas, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50));
        var stretched = Child(canvas, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20));
        _s.Engine.GetSystem<RenderSystem>().Screen.SetSize(400, 300);
        _s.Host.Step();
        // The corner keeps its inset of 10 from the new upper-right, (400 - 10, 300 - 10), and the
        // stretched element becomes 400 - 20 by 300 - 20.
        AssertNear(new(390, 290), topRight.GetWorldCorners()[2]);
        Assert.Equal(new Vector2(-10, -10), topRight.AnchoredPosition);
        Assert.Equal(new Vector2(380, 280), stretched.Size);

        // Moving the transform moves the anchored position with it.
        topRight.Transform.Position += new Vector3(-5, 0, 0);
        Assert.Equal(new Vector2(-15, -10), topRight.AnchoredPosition);
    }

    [Fact]
    public void TheScaleFactorAndReferenceResolutionScaleTheCanvas()
    {
        var canvas = _s.Canvas("canvas");
        canvas.ScaleFactor = 2;
        var r = Child(canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50));
        // The canvas measures the screen in its own units, 800 / 2 by 600 / 2. Its children are
        // scaled back up, so the offset (10, 20) lands on pixel (20, 40).
        Assert.Equal(new Vector2(400, 300), canvas.Rect.Size);
        AssertNear(new(20, 40), r.GetWorldCorners()[0]);
        AssertNear(new(220, 140), r.GetWorldCorners()[2]);

        // A 1600 x 1200 reference on an 800 x 600 screen halves everything, whichever side is matched.
        canvas.ReferenceResolution = new Vector2(1600, 1200);
        canvas.MatchWidthOrHeight = 0.5f;
        // ScaleFactor is still 2 here, so the reference resolution takes its place and is not
        // multiplied with it.
        Assert.Equal(0.5f, canvas.EffectiveScale, 4);
        Assert.Equal(new Vector2(1600, 1200), canvas.Rect.Size);
        AssertNear(new(5, 10), r.GetWorldCorners()[0]);
    }

    [Fact]
    public void ZeroSizeAndBrokenValuesDoNotBreakTheLayout()
    {
        var canvas = _s.Canvas("canvas");
        var r = Child(canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), Vector2.Zero);
        // A rectangle without area contains no point, not even its own corner.
        Assert.False(r.ContainsScreenPoint(new Vector2(10, 10)));
        r.SizeDelta = new Vector2(float.NaN, 5);
        r.AnchoredPosition = new Vector2(float.PositiveInfinity, 0);
        r.Pivot = new Vector2(float.NaN, float.NaN);
        // One bad component rejects the whole vector: the size stays (0, 0) and does not become
        // (0, 5). The position likewise keeps its last good value, also after the NaN pivot.
        Assert.Equal(Vector2.Zero, r.SizeDelta);
        Assert.Equal(new Vector2(10, 10), r.AnchoredPosition);
        Assert.False(r.ContainsScreenPoint(new Vector2(float.NaN, 10)));
        Assert.False(r.ContainsLocalPoint(new Vector2(float.NaN, 0)));
    }
}
