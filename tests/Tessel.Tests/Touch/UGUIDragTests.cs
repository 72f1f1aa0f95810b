/*
 * Drives UGUIDrag on a screen overlay canvas one pointer frame at a time and checks callbacks,
 * parent, position and final state. The constructor builds a canvas with a list under it; Item
 * adds a draggable element to that list and records its callbacks in the shared event list. A test
 * then presses, holds and releases through Mouse, where each call is one engine frame. Drop tests
 * also place physics colliders with Target, whose world units line up with screen pixels.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

public sealed class UGUIDragTests : IDisposable
{
    readonly TouchScene _s = new();
    readonly SceneObject _canvas, _list;
    /// <summary>
    /// Callback names in firing order, shared by the items a test makes through Item. Tests clear
    /// it or read its tail to look at one phase.
    /// </summary>
    readonly List<string> _events = new();

    public UGUIDragTests()
    {
        _canvas = new SceneObject("Canvas", _s.Engine);
        _canvas.AddComponent<UiCanvas>().Mode = CanvasMode.ScreenOverlay;
        _canvas.AddComponent<UiRayCaster>();
        // The list covers the whole screen but has no image. It is the parent that dragged items
        // leave and return to.
        _list = Element("List", _canvas.Transform, new Vector2(0, 0), new Vector2(1280, 720), image: false).SceneObject;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>An element placed by its centre in screen pixels (the overlay canvas's world is screen pixels).</summary>
    static UiRect Element(string name, Transform parent, Vector2 centre, Vector2 size, bool image = true)
    {
        var obj = new SceneObject(name, parent.SceneObject.Engine);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = obj.AddComponent<UiRect>();
        if (image) obj.AddComponent<UiImage>();
        // With both anchors on one point, SizeDelta is the size itself. The world position set
        // below then places the element whatever its parent's position is.
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.SizeDelta = size;
        obj.Transform.Position = new Vector3(centre, 0);
        return rect;
    }

    /// <summary>
    /// The recording handlers are attached before setup runs, so a handler added by a test is
    /// called after them. The step comes last, so the first frame already sees the test's settings.
    /// </summary>
    UGUIDrag Item(string name, Vector2 centre, Action<UGUIDrag>? setup = null)
    {
        var rect = Element(name, _list.Transform, centre, new Vector2(100, 100));
        var d = rect.SceneObject.AddComponent<UGUIDrag>();
        d.rayCastMask = LayerMask.All;
        d.OnPrevBeginDragAction += (_, _) => _events.Add("prevBegin");
        d.OnBeginDragAction += (_, _) => _events.Add("begin");
        d.OnDragAction += (_, _) => _events.Add("drag");
        d.OnPrevEndDragAction += (_, _) => _events.Add("prevEnd");
        d.OnEndDragAction += (_, _) => _events.Add("end");
        d.OnTweenStartAction += _ => _events.Add("tweenStart");
        d.OnTweenOverAction += _ => _events.Add("tweenOver");
        setup?.Invoke(d);
        _s.Step();
        return d;
    }

    /// <summary>
    /// One frame with the pointer in screen pixels, unlike TouchScene.Down and Up, which take world
    /// units.
    /// </summary>
    void Mouse(float x, float y, bool down) { _s.Input.SetPointer(new Vector2(x, y), down); _s.Step(); }

    /// <summary>
    /// A drop target found through its 100 x 100 collider, not through the UI. Its MessageLog keeps
    /// the messages it receives as text.
    /// </summary>
    static SceneObject Target(TouchScene s, string name, float x, float y)
    {
        var obj = new SceneObject(name, s.Engine);
        obj.Transform.Position = new Vector3(x, y, 0);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        obj.AddComponent<MessageLog>();
        return obj;
    }

    [Fact]
    public void ThePressBeginsTheDragAndTheElementFollowsWithARisingFactor()
    {
        var d = Item("Piece", new Vector2(200, 200));
        Mouse(200, 200, true);
        Assert.Equal(["prevBegin", "begin", "drag"], _events);
        Assert.True(d.isDragging);
        // No dragging parent was named, so the element is lifted from the list to the canvas
        // itself.
        Assert.Same(_canvas.Transform, d.Transform.Parent);
        // The factor grows by 0.01 with each drag frame: 0.31 after the press, then 0.32 and 0.33.
        Assert.Equal(0.31f, d.dragMoveDamp, 4);

        Mouse(300, 200, true);
        Assert.Equal(0.32f, d.dragMoveDamp, 4);
        // The element covers the factor's share of the remaining distance: 200 + 100 * 0.32 = 232.
        // The next frame covers 0.33 of the 68 still left.
        Assert.Equal(232f, d.Transform.Position.X, 2);
        Mouse(300, 200, true);
        Assert.Equal(232f + 68f * 0.33f, d.Transform.Position.X, 2);
        // Seventy more frames give the factor time to climb from 0.33 to 1, so the element ends
        // exactly on the pointer.
        for (int i = 0; i < 70; i++) Mouse(300, 200, true);
        Assert.Equal(new Vector3(300, 200, 0), d.Transform.Position);

        Mouse(300, 200, false);
        Assert.Equal(["prevEnd", "end"], _events.TakeLast(2));
        // Dropped in place, back under its own parent.
        Assert.Same(_list.Transform, d.Transform.Parent);
        Assert.Equal(new Vector3(300, 200, 0), d.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADragCutShortByTheScriptLeavesTheElementTouchable(bool disable)
    {
        // The element stops receiving ray casts while it is dragged; a drag that ends without its release must give them back.
        var d = Item("Piece", new Vector2(200, 200));
        Mouse(200, 200, true);
        Mouse(250, 200, true);
        // The drag is broken off before the button goes up, so the release reaches a component
        // that is disabled or may not drag.
        if (disable) d.Enabled = false; else d.canDrag = false;
        Mouse(250, 200, false);
        if (disable) d.Enabled = true; else d.canDrag = true;
        _events.Clear();
        // The element trails the pointer, so the second press aims at where it stopped, not at
        // 250.
        var at = d.Transform.Position;
        Mouse(at.X, at.Y, true);
        Assert.Equal(["prevBegin", "begin", "drag"], _events);
    }

    [Fact]
    public void ADropOverTwoCollidersReachesBothThenTheOwnObjectWithTheArray()
    {
        var d = Item("Piece", new Vector2(200, 200), d => d.sendHoverEvent = true);
        var own = d.SceneObject.AddComponent<MessageLog>();
        // The two colliders overlap: First spans 550 to 650 by 350 to 450 and Second 570 to 670 by
        // 360 to 460, so a drop at (600, 400) lies in both.
        var a = Target(_s, "First", 600, 400);
        var b = Target(_s, "Second", 620, 410);
        Mouse(200, 200, true);
        for (int i = 0; i < 80; i++) Mouse(600, 400, true);
        // The logs are emptied just before the release, so messages from the drag, which runs with
        // sendHoverEvent on, don't mix with the drop.
        own.Got.Clear();
        a.GetComponent<MessageLog>()!.Got.Clear();
        b.GetComponent<MessageLog>()!.Got.Clear();
        Mouse(600, 400, false);
        Assert.Equal(["OnDrop:Piece"], a.GetComponent<MessageLog>()!.Got);
        Assert.Equal(["OnDrop:Piece"], b.GetComponent<MessageLog>()!.Got);
        // The dragged object gets one message naming both targets, not one per target. Their order
        // inside it is left open.
        var arr = Assert.Single(own.Got);
        Assert.StartsWith("OnDrop:[", arr);
        Assert.Contains("First", arr);
        Assert.Contains("Second", arr);
    }

    [Fact]
    public void WithAMissingDraggingParentTheElementStaysUnderItsOwn()
    {
        // No object has this name. The drag must still start, without a change of parent.
        var d = Item("Piece", new Vector2(200, 200), d => d.dragingParent = "Nowhere");
        Mouse(200, 200, true);
        Mouse(250, 200, true);
        Assert.True(d.isDragging);
        Assert.Same(_list.Transform, d.Transform.Parent);
    }

    [Fact]
    public void ATweenedReturnFliesAboveTheDraggingCanvasAndLandsAtItsOldIndex()
    {
        var layer = new SceneObject("DragLayer", _s.Engine);
        layer.Transform.SetParent(_canvas.Transform, keepWorldPlacement: false);
        var layerCanvas = layer.AddComponent<UiCanvas>();
        layerCanvas.OverrideSorting = true;
        layerCanvas.SortingOrder = 5;
        // Before and After surround the piece, so its index is 1. A return that just appended it
        // to the list would give 2.
        Item("Before", new Vector2(100, 600));
        var d = Item("Piece", new Vector2(200, 200), d =>
        {
            d.dragingParentNode = layer.Transform;
            d.releaseAutoBack = true;
            d.backEffect = UGUIDrag.DragBackEffect.TweenPosition;
            d.backDuring = 0.25f;
        });
        Item("After", new Vector2(300, 600));
        Assert.Equal(1, d.Transform.SiblingIndex);
        Mouse(200, 200, true);
        Assert.Same(layer.Transform, d.Transform.Parent);
        for (int i = 0; i < 20; i++) Mouse(700, 500, true);
        Mouse(700, 500, false);
        // The element is back under the list as soon as it is released, though still in flight.
        // Its own canvas, sorted at 5 + 1 = 6, keeps it above the dragging layer, and the
        // component stays disabled until it lands.
        Assert.Same(_list.Transform, d.Transform.Parent);
        Assert.False(d.Enabled);
        var flying = d.SceneObject.GetComponent<UiCanvas>();
        Assert.NotNull(flying);
        Assert.True(flying!.OverrideSorting);
        Assert.Equal(6, flying.SortingOrder);
        for (int i = 0; i < 20; i++) _s.Step();
        Assert.True(d.Enabled && d.canDrag);
        Assert.Equal(new Vector3(200, 200, 0), d.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(1, d.Transform.SiblingIndex);
        // The canvas existed for the flight alone and is destroyed on landing.
        Assert.True(flying.IsDestroyed);
        // Looks at what follows prevEnd: the tween starts before the end callback, and its own end
        // comes last.
        Assert.Equal(["tweenStart", "end", "tweenOver"], _events.SkipWhile(e => e != "prevEnd").Skip(1));
    }

    /// <summary>
    /// The last two columns say whether the object is destroyed and whether it returns to its
    /// start. Keep does neither and stays at the drop point; home is not read for destroyed
    /// objects.
    /// </summary>
    [Theory]
    [InlineData(UGUIDrag.DragBackEffect.Immediately, false, true)]
    [InlineData(UGUIDrag.DragBackEffect.TweenScale, false, true)]
    [InlineData(UGUIDrag.DragBackEffect.ScaleDestroy, true, false)]
    [InlineData(UGUIDrag.DragBackEffect.FadeOutDestroy, true, false)]
    [InlineData(UGUIDrag.DragBackEffect.Destroy, true, false)]
    [InlineData(UGUIDrag.DragBackEffect.Keep, false, false)]
    public void EachReturnEffectEndsAsItSays(UGUIDrag.DragBackEffect effect, bool destroyed, bool home)
    {
        var d = Item("Piece", new Vector2(200, 200), d => { d.backDuring = 0.2f; d.backEffect = effect; d.releaseAutoBack = true; });
        var obj = d.SceneObject;
        Mouse(200, 200, true);
        // The long hold lets the element catch up with the pointer, so Keep can be checked against
        // exactly (500, 300).
        for (int i = 0; i < 80; i++) Mouse(500, 300, true);
        Mouse(500, 300, false);
        for (int i = 0; i < 30; i++) _s.Step();
        Assert.Equal(destroyed, obj.IsDestroyed);
        if (destroyed) return;
        Assert.Equal(home ? new Vector3(200, 200, 0) : new Vector3(500, 300, 0), obj.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale, new Vector3Comparer(1e-4f));
        Assert.True(d.Enabled && d.canDrag);
    }

    [Fact]
    public void ATargetDestroyedDuringItsReturnGivesTheComponentBack()
    {
        var handle = Element("Handle", _list.Transform, new Vector2(200, 200), new Vector2(100, 100));
        var card = Element("Card", _list.Transform, new Vector2(600, 200), new Vector2(100, 100));
        var d = handle.SceneObject.AddComponent<UGUIDrag>();
        // The handle takes the pointer while the card is what moves, so the card can be destroyed
        // and leave the component alive.
        d.dragTarget = card;
        d.backEffect = UGUIDrag.DragBackEffect.TweenPosition;
        _s.Step();
        Mouse(200, 200, true);
        for (int i = 0; i < 5; i++) Mouse(300, 300, true);
        Mouse(300, 300, false);
        // Nothing returns by itself here, because releaseAutoBack is not set; the test starts the
        // tween by hand.
        d.BackPosition();
        Assert.False(d.Enabled);
        // One frame puts the tween under way before its target is destroyed.
        _s.Step();
        EngineObject.Destroy(card.SceneObject);
        for (int i = 0; i < 5; i++) _s.Step();
        Assert.True(d.Enabled && d.canDrag);
        // A second return with the target gone must not log an error.
        d.BackPosition();
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void LosingFocusEndsTheDragLikeARelease()
    {
        bool withData = true;
        // Starts as true, so it turns false only if the end callback runs with null event data.
        var d = Item("Piece", new Vector2(200, 200), d => d.OnEndDragAction += (_, e) => withData = e != null);
        Mouse(200, 200, true);
        Mouse(260, 200, true);
        _s.Engine.SetFocus(false);
        // No frame is stepped after the focus change: the callbacks have to fire inside SetFocus.
        Assert.Equal(["prevEnd", "end"], _events.TakeLast(2));
        Assert.False(withData);
        Assert.False(d.isDragging);
        Assert.Same(_list.Transform, d.Transform.Parent);
    }

    [Fact]
    public void ARefusedStartLeavesTheElementWhereItIs()
    {
        var d = Item("Piece", new Vector2(200, 200), d => d.DragValidCheckEvent += _ => false);
        Mouse(200, 200, true);
        Mouse(400, 200, true);
        Mouse(400, 200, false);
        // A refusal comes before the first callback, so not even prevBegin is recorded.
        Assert.Empty(_events);
        Assert.Equal(new Vector3(200, 200, 0), d.Transform.Position);
    }
}
