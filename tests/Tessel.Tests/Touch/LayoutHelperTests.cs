/*
 * Covers small helpers for shuffling, rectangle overlap, transform and UI setters, fitting a quad
 * to the camera, scaling a sprite layer like a canvas, and an event carrying an int. The pure
 * functions are called directly. The layout components get a scene object, have their fields set,
 * and are read after one frame, because that is when they write their scale.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Touch;
using MathUtil = Tessel.Touch.MathUtil;

namespace Tessel.Tests.Touch;

public sealed class LayoutHelperTests : IDisposable
{
    readonly TouchScene _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    public void RandomSortKeepsEveryElementOnceAndLeavesTheSourceAlone(int n)
    {
        var source = Enumerable.Range(1, n).ToArray();
        var copy = source.ToArray();
        var sorted = MathUtil.RandomSort(source);
        Assert.NotSame(source, sorted);
        Assert.Equal(copy, source);
        // Sorting the result back must give 1 to n, which catches lost and doubled elements
        // without depending on the random order; n = 0 covers the empty array.
        Assert.Equal(copy, sorted.Order());
    }

    /// <summary>
    /// The second row is the first with its corner given at (2, 2) and negative sizes, so it also
    /// covers 0 to 2. The last two rows meet at an edge: 0..1 against 1..2, and 5 with width -1,
    /// which is 4..5, against 3..4. A shared edge is no overlap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 1, 1, 2, 2, true)]
    [InlineData(2, 2, -2, -2, 1, 1, 2, 2, true)]
    [InlineData(0, 0, 1, 1, 1, 0, 1, 1, false)]
    [InlineData(5, 0, -1, 1, 3, 0, 1, 1, false)]
    public void IntersectNormalisesBothRectanglesInPlace(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool overlap)
    {
        var a = new Rect(ax, ay, aw, ah);
        var b = new Rect(bx, by, bw, bh);
        Assert.Equal(overlap, MathUtil.Intersect(ref a, ref b));
        Assert.True(a.Width >= 0 && a.Height >= 0);
        // A negative size moves the corner and turns positive: x = 5 with width -1 becomes x = 4
        // with width 1.
        Assert.Equal(Rect.MinMax(Math.Min(ax, ax + aw), Math.Min(ay, ay + ah), Math.Max(ax, ax + aw), Math.Max(ay, ay + ah)), a);
        Assert.Equal(overlap, MathUtil.Intersect(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));
    }

    [Fact]
    public void TransformSettersChangeOneCoordinateAndKeepTheOthers()
    {
        var parent = new SceneObject("Parent", _s.Engine);
        parent.Transform.Position = new Vector3(10, 20, 30);
        var t = new SceneObject("Child", _s.Engine).Transform;
        t.SetParent(parent.Transform, keepWorldPlacement: false);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.SetPosX(5);
        t.SetLocalPosY(7);
        t.SetPosZ(0);
        // The world setters go through the parent at (10, 20, 30): world x 5 is local 5 - 10 = -5,
        // and world z 0 is local -30. The local setter stores 7 as it is.
        Assert.Equal(new Vector3(-5, 7, -30), t.LocalPosition);
        t.SetLocalScaleX(2);
        t.SetLocalScaleZ(4);
        Assert.Equal(new Vector3(2, 1, 4), t.LocalScale);
        var rect = new SceneObject("Rect", _s.Engine).AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(100, 50);
        rect.SetWidth(80);
        rect.SetAnchoredPosY(12);
        Assert.Equal(new Vector2(80, 50), rect.SizeDelta);
        Assert.Equal(new Vector2(0, 12), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(1280, 720, 5f)]
    [InlineData(720, 1280, 3.6f)]
    [InlineData(1000, 1000, 2f)]
    public void AQuadFitsTheMainCamerasViewOnAnyScreen(int width, int height, float size)
    {
        _s.Engine.GetSystem<RenderSystem>().Screen.SetSize(width, height);
        _s.Camera.OrthographicSize = size;
        // SortingLayerID 1 is used below as an index into this list, which is why the renderer
        // ends up on "Back".
        _s.Engine.GetSystem<RenderSystem>().SortingLayers.Set(["Default", "Back"]);
        var quad = new SceneObject("Quad", _s.Engine);
        quad.SetActive(false);
        var renderer = quad.AddComponent<MeshRenderer>();
        var fit = quad.AddComponent<QuadFitScreen>();
        fit.SortingLayerID = 1;
        fit.SortingOrder = -5;
        quad.SetActive(true);
        _s.Step();
        // The orthographic size is half the view height. For 1280 by 720 and size 5 the quad is 10
        // high and 10 * 1280 / 720 = 17.78 wide; for 720 by 1280 and size 3.6 it is 7.2 high and
        // 4.05 wide.
        Assert.Equal(new Vector3(2 * size * width / height, 2 * size, 1), quad.Transform.LocalScale, new Vector3Comparer(1e-3f));
        Assert.Equal("Back", renderer.SortingLayerName);
        Assert.Equal(-5, renderer.SortingOrder);
    }

    [Fact]
    public void ALayerScalerSizesSpritesLikeTheScaledCanvas()
    {
        var canvasObj = new SceneObject("Canvas", _s.Engine);
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = _s.Camera;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        // A match of 1 scales by height alone, so the reference width of 1920 plays no part in the
        // expected number.
        canvas.MatchWidthOrHeight = 1;
        var layer = new SceneObject("Layer", _s.Engine).AddComponent<Native2DLayerScaler>();
        layer.referenceCanvas = canvas;
        _s.Step();
        // 7.2 world units over 1080 canvas units, times 100 pixels per unit.
        Assert.Equal(new Vector3(720f / 1080), layer.Transform.LocalScale, new Vector3Comparer(1e-4f));
        // The same value reached from the canvas: its own scale is 7.2 / 1080 = 0.00667, and times
        // 100 that gives 0.6667.
        Assert.Equal(canvasObj.Transform.LocalScale * 100, layer.Transform.LocalScale, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void EventWithIntCallsItsListenersInOrder()
    {
        var e = new EventWithInt();
        var got = new List<string>();
        // Held in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action<int> b = v => got.Add("b" + v);
        e.AddListener(v => got.Add("a" + v));
        e.AddListener(b);
        e.Invoke(3);
        e.RemoveListener(b);
        e.Invoke(4);
        Assert.Equal(["a3", "b3", "a4"], got);
    }
}
