/*
 * Tests how pointer input becomes events on UI objects: hover, press, drag, click and touch.
 * Images are placed in pixels on a canvas and given recorders, input is fed step by step, and the
 * log is taken after a step and compared as a whole. Taking the log also empties it, so each
 * comparison covers only what happened since the last one. The order inside a log is part of what
 * is tested: enter goes from parent to child, exit from child to parent.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.Ui;

public sealed class UiEventTests : IDisposable
{
    readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void PressDragReleaseSendsEventsInOrderAndWaitsForTheThreshold()
    {
        var canvas = _s.Canvas("canvas");
        var panel = _s.Image("panel", canvas, 0, 0, 400, 400);
        var card = _s.Image("card", panel, 100, 100, 100, 100);
        _s.Record(panel);
        _s.Record(card);
        Assert.Equal(10f, _s.Events.DragThreshold);

        _s.Mouse(150, 150, down: false);
        Assert.Equal(["panel:enter", "card:enter"], _s.TakeLog());
        _s.Mouse(150, 150, down: true);
        Assert.Equal(["card:down"], _s.TakeLog());
        // The same event object stays in use for this pointer, so later checks read its current
        // state through this variable without asking for it again.
        var e = _s.Events.GetPointer(InputSystem.MousePointerId)!;
        Assert.Same(card.SceneObject, e.PressedObject);
        Assert.Same(card.SceneObject, e.DraggedObject);
        Assert.Equal(new Vector2(150, 150), e.PressPosition);

        _s.Mouse(156, 155, down: true); // about 7.8 pixels from the press: not yet a drag
        Assert.Empty(_s.TakeLog());
        Assert.False(e.IsDragging);

        _s.Mouse(160, 150, down: true); // 10 pixels: the drag begins and moves in the same frame
        Assert.Equal(["card:begin", "card:drag"], _s.TakeLog());
        Assert.True(e.IsDragging);
        // The delta is measured from the previous position (156, 155), not from the press at (150,
        // 150).
        Assert.Equal(new Vector2(4, -5), e.Delta);

        _s.Mouse(160, 150, down: true); // no movement, no drag event
        Assert.Empty(_s.TakeLog());
        _s.Mouse(450, 150, down: true); // off the panel while dragging: exits, the drag goes on
        // The drag belongs to the object it began on, so the card still gets it although the
        // pointer is no longer over it.
        Assert.Equal(["card:exit", "panel:exit", "card:drag"], _s.TakeLog());

        _s.Mouse(450, 150, down: false);
        Assert.Equal(["card:up", "card:end"], _s.TakeLog()); // a drag is no click
        // Release clears the press and drag state in the same step, after the up and end events
        // are sent.
        Assert.Null(e.PressedObject);
        Assert.False(e.IsDragging);
    }

    [Fact]
    public void AClickNeedsTheReleaseOnThePressedObject()
    {
        var canvas = _s.Canvas("canvas");
        var a = _s.Image("a", canvas, 0, 0, 100, 100);
        var b = _s.Image("b", canvas, 200, 0, 100, 100);
        var label = _s.Image("label", a, 10, 10, 20, 20); // no receivers: events go up to "a"
        _s.Record(a);
        _s.Record(b);

        // The point (15, 15) lies on the label, which covers 10 to 30. Neither press nor release
        // is logged under its name; the parent "a" receives both and so gets the click.
        _s.Mouse(15, 15, down: true);
        _s.Mouse(18, 15, down: false);
        Assert.Equal(["a:enter", "a:down", "a:up", "a:click"], _s.TakeLog());

        _s.Mouse(50, 50, down: true);
        // Released over "b" after a move shorter than the threshold: up goes to "a", no click for anyone.
        _s.Input.SetPointer(new Vector2(250, 50), false);
        // The move and the release arrive in a single step, so no drag events are sent. Hover is
        // updated first, which puts the exit and enter before the up.
        _s.Host.Step();
        Assert.Equal(["a:down", "a:exit", "b:enter", "a:up"], _s.TakeLog());
        Assert.NotNull(label);
    }

    [Fact]
    public void EachFingerIsItsOwnPointerAndOverUiAnswersPerFinger()
    {
        var canvas = _s.Canvas("canvas");
        var left = _s.Image("left", canvas, 0, 0, 100, 100);
        var right = _s.Image("right", canvas, 300, 0, 100, 100);
        var l = _s.Record(left);
        var r = _s.Record(right);

        _s.Touches((4, 50, 50));
        _s.Touches((4, 50, 50), (9, 350, 50), (11, 600, 500));
        // Finger 4 is reported again without moving and sends nothing new after its first down.
        // Finger 11 touches an empty spot, so it adds no events.
        Assert.Equal(["left:enter", "left:down", "right:enter", "right:down"], _s.TakeLog());
        Assert.All(l.PointerIds, id => Assert.Equal(4, id));
        Assert.All(r.PointerIds, id => Assert.Equal(9, id));
        Assert.True(_s.Events.IsPointerOverUi(4));
        Assert.True(_s.Events.IsPointerOverUi(9));
        Assert.False(_s.Events.IsPointerOverUi(11));
        Assert.False(_s.Events.IsPointerOverUi()); // the mouse was never reported

        // Finger 9 lifts on its element: click, then exit (a finger leaves what it lifts from).
        _s.Touches((4, 50, 50), (11, 600, 500));
        Assert.Equal(["right:up", "right:click", "right:exit"], _s.TakeLog());
        Assert.True(_s.Events.IsPointerOverUi(9)); // still answers in the frame it lifted
        _s.Touches((4, 50, 50), (11, 600, 500));
        Assert.False(_s.Events.IsPointerOverUi(9));
        // A finger is kept for the frame in which it lifts and forgotten in the next one; from
        // then on asking for it gives null.
        Assert.Null(_s.Events.GetPointer(9));

        // A canceled touch is released without a click.
        _s.Input.CancelTouches();
        _s.Host.Step();
        // Compare with finger 9 above: the up and exit are sent as usual, and only the click is
        // left out.
        Assert.Equal(["left:up", "left:exit"], _s.TakeLog());
    }

    [Fact]
    public void TheMouseIsOverUiOnlyWhereABlockingElementIs()
    {
        var canvas = _s.Canvas("canvas");
        var panel = _s.Image("panel", canvas, 0, 0, 100, 100);
        _s.Mouse(50, 50, down: false);
        Assert.True(_s.Events.IsPointerOverUi());
        _s.Mouse(150, 50, down: false);
        Assert.False(_s.Events.IsPointerOverUi());
        // The group is on the panel itself. With blocking off, the panel no longer counts as UI
        // under the pointer, whether asked by pointer or by position.
        panel.SceneObject.AddComponent<UiGroup>().BlocksRayCasts = false;
        _s.Mouse(50, 50, down: false);
        Assert.False(_s.Events.IsPointerOverUi());
        Assert.False(_s.Events.IsPointerOverUi(new Vector2(50, 50)));
    }

    [Fact]
    public void DestroyingObjectsDuringEventsAndBadPositionsDoNotBreakDispatch()
    {
        var canvas = _s.Canvas("canvas");
        var a = _s.Image("a", canvas, 0, 0, 100, 100);
        var rec = _s.Record(a);
        // Destroys the object at once, in the middle of its own event, instead of waiting for the
        // end of the frame.
        rec.OnDown = _ => EngineObject.DestroyNow(a.SceneObject);
        var thrower = _s.Image("thrower", canvas, 200, 0, 100, 100);
        var t = _s.Record(thrower);
        t.OnDown = _ => throw new InvalidOperationException("receiver fault");

        _s.Mouse(50, 50, down: true);
        // The pointer moves about 42 pixels, past the drag threshold, and is then released. Drag,
        // up and click must all cope with a pressed object that no longer exists, and none of them
        // is logged.
        _s.Mouse(80, 80, down: true);
        _s.Mouse(80, 80, down: false);
        Assert.Equal(["a:enter", "a:down"], _s.TakeLog());
        Assert.Empty(_s.RayCast(50, 50));

        _s.Mouse(250, 50, down: true);
        _s.Mouse(250, 50, down: false);
        // The exception from the down handler must not cost the object its later events, so up and
        // click still arrive.
        Assert.Equal(["thrower:enter", "thrower:down", "thrower:up", "thrower:click"], _s.TakeLog());

        // A touch without a usable position is fed in and then lifted. The check is that both
        // steps run through without an exception.
        _s.Input.SetTouches([new TouchSample(1, new Vector2(float.NaN, float.NaN))]);
        _s.Host.Step();
        _s.Input.ClearTouches();
        _s.Host.Step();
        Assert.Empty(_s.RayCast(float.NaN, 0));
    }
}
