/*
 * Checks which UI elements a screen point hits, and in which order, by building canvases and
 * images through UiScene and comparing the names in the hit list. The cases cover sorting between
 * and inside canvases, nested canvases, groups, and canvases seen through a camera. Several tests
 * change a property between two ray casts without stepping the host, so they also require the
 * change to show in the very next cast.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Ui;

public sealed class UiRayCastTests : IDisposable
{
    readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    static string[] Names(List<UiRayCastHit> hits) => hits.Select(h => h.SceneObject!.Name).ToArray();

    [Fact]
    public void HitsComeTopMostFirstByCanvasOrderThenSiblingOrder()
    {
        var low = _s.Canvas("low", order: 0);
        var high = _s.Canvas("high", order: 5);
        _s.Image("low-a", low, 0, 0, 200, 200);
        _s.Image("low-b", low, 50, 50, 200, 200);
        var highA = _s.Image("high-a", high, 100, 100, 200, 200);
        var inner = _s.Image("high-a-child", highA, 0, 0, 50, 50);
        _s.Image("elsewhere", high, 600, 400, 50, 50);

        // low-a spans 0 to 200, low-b 50 to 250 and high-a 100 to 300 on both axes. The child is
        // placed from its parent's corner, so it spans 100 to 150, and (120, 120) lies in all
        // four. A child is drawn over its parent and therefore comes first.
        Assert.Equal(["high-a-child", "high-a", "low-b", "low-a"], Names(_s.RayCast(120, 120)));
        Assert.Equal(["low-b", "low-a"], Names(_s.RayCast(60, 60)));
        Assert.Empty(_s.RayCast(500, 50));

        // Sibling order and sorting order changes take effect at once.
        low.Transform.Find("low-a")!.SetAsLastSibling();
        Assert.Equal(["low-a", "low-b"], Names(_s.RayCast(60, 60)));
        high.SortingOrder = -1;
        // Order -1 now lies below low's 0, so the whole high canvas moves behind, while the child
        // still precedes its parent.
        Assert.Equal(["low-a", "low-b", "high-a-child", "high-a"], Names(_s.RayCast(120, 120)));

        // Elements that are off, inactive or not ray-cast targets are not hit.
        inner.RayCastTarget = false;
        // Disabling the image takes out high-a alone and not its child, which is why the child was
        // switched off separately before.
        highA.Enabled = false;
        low.Transform.Find("low-a")!.SceneObject.SetActive(false);
        Assert.Equal(["low-b"], Names(_s.RayCast(120, 120)));
    }

    [Fact]
    public void NestedCanvasesSortInlineUnlessTheyOverride()
    {
        var root = _s.Canvas("root", order: 0);
        var above = _s.Image("above", root, 0, 0, 100, 100);
        var nested = _s.Image("nested-holder", root, 0, 0, 100, 100);
        var nestedCanvas = nested.SceneObject.AddComponent<UiCanvas>();
        nested.SceneObject.AddComponent<UiRayCaster>();
        // The holder was added last and would lie on top. This puts its sibling over it, and the
        // nested canvas has to follow that order while it does not override sorting.
        above.Transform.SetAsLastSibling();
        Assert.Equal(["above", "nested-holder"], Names(_s.RayCast(10, 10)));

        nestedCanvas.OverrideSorting = true;
        // Order 1 beats the root's 0, so sibling order no longer decides between the two.
        nestedCanvas.SortingOrder = 1;
        Assert.Equal(["nested-holder", "above"], Names(_s.RayCast(10, 10)));

        // Without its own ray caster a nested canvas's elements are not hit.
        nested.SceneObject.GetComponent<UiRayCaster>()!.Enabled = false;
        Assert.Equal(["above"], Names(_s.RayCast(10, 10)));
    }

    [Fact]
    public void GroupsThatDoNotBlockLetRayCastsThroughAndNestedGroupsCombine()
    {
        var canvas = _s.Canvas("canvas");
        var under = _s.Image("under", canvas, 0, 0, 300, 300);
        var panel = _s.Image("panel", canvas, 0, 0, 300, 300);
        var button = _s.Image("button", panel, 10, 10, 50, 50);
        var outer = panel.SceneObject.AddComponent<UiGroup>();
        Assert.Equal("button", _s.RayCast(20, 20)[0].SceneObject!.Name);

        outer.BlocksRayCasts = false;
        // The group sits on the panel and also governs the button inside it, so both let the ray
        // through to the image behind them.
        Assert.Equal(["under"], Names(_s.RayCast(20, 20)));
        // (400, 400) is outside the 300 x 300 images: the bare canvas does not count as UI under
        // the pointer.
        Assert.False(_s.Events.IsPointerOverUi(new Vector2(400, 400)));

        // A group that ignores its parents' groups starts over.
        var own = button.SceneObject.AddComponent<UiGroup>();
        own.IgnoreParentGroups = true;
        Assert.Equal(["button", "under"], Names(_s.RayCast(20, 20)));

        // Alphas multiply into what is drawn.
        outer.Alpha = 0.5f;
        // The button's group has to join its parent's again, or the panel's alpha would not reach
        // it. Then 0.5 * 0.5 gives the 0.25 expected below.
        own.IgnoreParentGroups = false;
        own.Alpha = 0.5f;
        var frame = _s.Engine.GetSystem<RenderSystem>().BuildFrame();
        var items = frame.Overlay.Where(i => i.Source == button).ToList();
        Assert.Single(items);
        Assert.Equal(0.25f, items[0].Color.A, 4);
        // Overlay items run from back to front, the reverse of the hit list. The panel is drawn
        // although its group does not block ray casts.
        Assert.Equal(["under", "panel", "button"], frame.Overlay.Select(i => ((Component)i.Source!).Name).ToArray());
    }

    [Fact]
    public void ACameraCanvasIsHitThroughItsCamera()
    {
        var camObj = new SceneObject("camera", _s.Engine);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var canvas = _s.Canvas("camera-canvas");
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = cam;
        canvas.PlaneDistance = 5;
        var image = _s.Image("centre", canvas, 350, 250, 100, 100);

        // The camera stands at z = -10 and looks along +z, so a plane distance of 5 puts the
        // canvas at z = -5.
        Assert.Equal(new Vector3(0, 0, -5), canvas.Transform.Position);
        Assert.Equal(["centre"], Names(_s.RayCast(400, 300)));
        Assert.Empty(_s.RayCast(200, 300));
        // 600 pixels are 6 world units here: the 100-pixel image is 1 unit wide.
        var corners = image.Rect.GetWorldCorners();
        Assert.Equal(1f, corners[2].X - corners[0].X, 3);
        var frame = _s.Engine.GetSystem<RenderSystem>().BuildFrame();
        Assert.Contains(frame.Passes.Single().Items, i => i.Source == image);
    }

    [Fact]
    public void TurnedElementsAndWorldCanvasesAreHitOnTheirOwnPlane()
    {
        var overlay = _s.Canvas("overlay");
        var diamond = _s.Image("diamond", overlay, 300, 200, 100, 100);
        // The helper sets the pivot to the lower-left corner. With the pivot in the middle, the
        // turn below leaves the centre at (400, 300).
        diamond.Rect.Pivot = new Vector2(0.5f);
        diamond.Rect.AnchoredPosition = new Vector2(400, 300);
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // Half the diagonal of the 100-pixel square is about 70.7, and that is how far the diamond
        // reaches straight up. The point is 65 above the centre, so it is inside; the next one is
        // 45 off on both axes, and 45 + 45 = 90 is more than 70.7.
        Assert.Equal(["diamond"], Names(_s.RayCast(400, 365)));   // inside the turned square, above its unturned top
        Assert.Empty(_s.RayCast(445, 345));                       // a corner of the unturned square, outside the diamond

        var camObj = new SceneObject("main", _s.Engine) { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var world = _s.Canvas("world");
        world.Mode = CanvasMode.World;
        world.Rect.SizeDelta = new Vector2(4, 4);
        world.Transform.Position = new Vector3(0, 0, 0);
        var panel = _s.Image("panel", world, 0, 0, 4, 4);
        var hits = _s.RayCast(400, 300);
        Assert.Equal(["diamond", "panel"], Names(hits)); // overlays lie over everything seen by cameras
        Assert.Equal(10f - cam.NearClip, hits[1].Distance, 2); // camera rays start on the near plane
        Assert.Equal(0f, hits[1].WorldPosition.Length(), 2);
        // The canvas is now 10 units behind the camera, on the line of the same ray but in the
        // wrong direction.
        world.Transform.Position = new Vector3(0, 0, -20); // behind the camera: not hit
        Assert.Equal(["diamond"], Names(_s.RayCast(400, 300)));
        Assert.NotNull(panel);
    }
}
