/*
 * Drives a draggable sprite through whole gestures, frame by frame, and checks its callbacks,
 * movement, sorting, messages and return effects. Draggable builds the sprite and writes its
 * callbacks into the shared _events list, so order can be asserted as a list of words. A gesture
 * takes at least two calls of Down: the first registers the press, and the next one, with the
 * pointer still held, begins the drag. Up releases, after which the sprite stays, drops on
 * colliders or returns, depending on its settings. Tests that look at one phase clear _events or
 * the message logs just before it.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

public sealed class SpriteDragTests : IDisposable
{
    readonly TouchScene _s = new();
    readonly List<string> _events = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The setup action runs after the logging handlers are attached, so handlers it adds to the
    /// same event are called after them.
    /// </summary>
    SpriteDrag Draggable(float x, float y, Action<SpriteDrag>? setup = null, string name = "A") => _s.Draggable(name, x, y, d =>
    {
        d.OnPrevBeginDragAction += _ => _events.Add("prevBegin");
        d.OnBeginDragAction += _ => _events.Add("begin");
        d.OnDragAction += _ => _events.Add("drag");
        d.OnPrevEndDragAction += _ => _events.Add("prevEnd");
        d.OnEndDragAction += _ => _events.Add("end");
        d.OnTweenStartAction += _ => _events.Add("tweenStart");
        d.OnTweenBackAction += _ => _events.Add("tweenBack");
        setup?.Invoke(d);
    });

    static float X(SpriteDrag d) => d.dragTarget!.Position.X;

    [Fact]
    public void PressFrameOnlyRegistersThenTheTargetFollowsWithAFactorRisingFrom031To1()
    {
        var d = Draggable(0, 0);
        _s.Down(0.2f, 0.1f);
        Assert.Empty(_events);
        Assert.False(d.isDragging);
        Assert.Equal(TouchScene.ToScreen(0.2f, 0.1f), d.mousePressPosition);

        // The first held frame begins the drag; the grab offset is taken from where the pointer is now.
        _s.Down(1.2f, 0.1f);
        Assert.Equal(["prevBegin", "begin", "drag"], _events);
        Assert.True(d.isDragging);
        Assert.Equal(0.31f, d.dragMoveDamp, 4);
        Assert.Equal(0f, X(d), 4);

        // One unit to the right: the target covers 0.32 of the way, then 0.33 of what is left.
        var frames = new (float Damp, float X)[] { (0.32f, 0.32f), (0.33f, 0.5444f), (0.34f, 0.6993f) };
        // The gap to the goal is 1 at first. It goes 0.32, then 0.32 + 0.33 * 0.68 = 0.5444, then
        // 0.5444 + 0.34 * 0.4556 = 0.6993. The factor is raised by 0.01 before it is applied.
        foreach (var (damp, x) in frames)
        {
            _s.Down(2.2f, 0.1f);
            Assert.Equal(damp, d.dragMoveDamp, 4);
            Assert.Equal(x, X(d), 3);
        }

        // From a factor of 1 on, the target sits exactly on the pointer plus the grab offset every frame.
        for (int i = 0; i < 70; i++) _s.Down(2.2f, 0.1f);
        // 0.34 plus 70 steps of 0.01 is about 1.04.
        Assert.True(d.dragMoveDamp >= 1f);
        _s.Down(3.7f, -1.4f);
        // The grab offset was fixed when the drag began, with the pointer at (1.2, 0.1) and the
        // target at the origin: (-1.2, -0.1). Added to the pointer at (3.7, -1.4) it gives (2.5,
        // -1.5).
        Assert.Equal(new Vector3(2.5f, -1.5f, 0), d.dragTarget!.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(["prevBegin", "begin"], _events.Take(2));
        Assert.All(_events.Skip(2), e => Assert.Equal("drag", e));

        _s.Up(3.7f, -1.4f);
        Assert.Equal(["prevEnd", "end"], _events.TakeLast(2));
        Assert.False(d.isDragging);
    }

    [Fact]
    public void APressReleasedOnTheNextFrameRaisesNothing()
    {
        var d = Draggable(0, 0);
        _s.Down(0, 0);
        // The release arrives before any held frame, so no drag has begun and there is nothing to
        // end.
        _s.Up(0, 0);
        _s.Step();
        Assert.Empty(_events);
        Assert.Equal(Vector3.Zero, d.dragTarget!.Position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASpriteCoveredByAnotherColliderIsPickedOnlyWithoutDragIgnoreTop(bool ignoreTop, bool picked)
    {
        var d = Draggable(0, 0, d => d.dragIgnoreTop = ignoreTop, name: "Under");
        // At z = -1 the cover lies in front of the draggable and takes the top place under the
        // pointer.
        _s.Sprite("Cover", 0, 0, z: -1);
        _s.Down(0, 0);
        _s.Down(1, 0);
        Assert.Equal(picked, d.isDragging);
        Assert.Equal(picked, _events.Contains("begin"));
    }

    [Fact]
    public void TwoFingersFreezeEverythingAndAReleaseLostMeanwhileEndsThePressLater()
    {
        var d = Draggable(0, 0);
        _s.Fingers((0, 0));
        _s.Fingers((1, 0));
        Assert.True(d.isDragging);
        // Position and event count are taken while one finger drags, as the reference for the
        // two-finger frames.
        var at = d.dragTarget!.Position;
        int seen = _events.Count;

        // A second finger: nothing moves, nothing is raised, whatever the first finger does.
        _s.Fingers((2, 0), (3, 3));
        _s.Fingers((2.5f, 0), (3, 3));
        Assert.Equal(at, d.dragTarget.Position);
        Assert.Equal(seen, _events.Count);

        // Both lift in one frame of two touches: that release is never seen, yet the sprite is not left pressed.
        _s.Fingers();
        _s.Step();
        // With the pointer gone and a drag still open, the component ends it itself, including
        // both end callbacks.
        Assert.False(d.isDragging);
        Assert.Equal(["prevEnd", "end"], _events.TakeLast(2));
        _events.Clear();
        // A fresh press and held frame must start a new drag, which would fail if the old press
        // were still remembered.
        _s.Fingers((0.1f, 0));
        _s.Fingers((0.6f, 0));
        Assert.True(d.isDragging);
    }

    [Fact]
    public void ARefusedDragKeepsAskingEveryFrameAndItsReleaseRaisesNothing()
    {
        int asked = 0;
        bool answer = false;
        // The lambda captures the local variable, so changing answer later changes what the
        // running check returns.
        var d = Draggable(0, 0, d => d.DragValidCheckEvent += () => { asked++; return answer; });
        _s.Down(0, 0);
        for (int i = 0; i < 3; i++) _s.Down(1, 0);
        // One question per held frame; the press frame asks nothing.
        Assert.Equal(3, asked);
        Assert.False(d.canDrag);
        Assert.False(d.isDragging);
        _s.Up(1, 0);
        Assert.Empty(_events);

        // Pressed again, the drag starts as soon as the check says yes.
        _s.Down(0, 0);
        _s.Down(1, 0);
        answer = true;
        // The held frame before this one was still refused, so the begin events come from this
        // frame, without a new press.
        _s.Down(1, 0);
        Assert.True(d.isDragging);
        Assert.True(d.canDrag);
        Assert.Equal(["prevBegin", "begin", "drag"], _events);
    }

    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(1.2f, 0f, true)]
    [InlineData(1f, 15f, true)]
    public void ScaleAndRotationTweensRunOnlyWhenAsked(float scale, float rotate, bool tweens)
    {
        var d = Draggable(0, 0, d => { d.dragChangeScale = scale; d.dragChangeRotate = rotate; });
        var system = TweenSystem.Of(_s.Engine);
        var target = d.dragTarget!;
        _s.Down(0, 0);
        // The pointer does not move: the held frame alone begins the drag and starts the tweens.
        _s.Down(0, 0);
        // A scale of 1 and a rotation of 0 ask for no change, so no tween may be created; either
        // one differing is enough to start one.
        Assert.Equal(tweens, system.IsTweening(target));
        // Thirty frames are half a second, enough for the tween to reach its end value.
        for (int i = 0; i < 30; i++) _s.Down(0, 0);
        Assert.Equal(new Vector3(scale), target.LocalScale, new Vector3Comparer(1e-4f));
        Assert.Equal(rotate, target.LocalEulerAngles.Z, 3);
        _s.Up(0, 0);
        // Releasing starts the way back under the same condition as the way out.
        Assert.Equal(tweens, system.IsTweening(target));
        for (int i = 0; i < 30; i++) _s.Step();
        Assert.Equal(Vector3.One, target.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void DraggingLiftsTheSpritesIntoTheDragLayerAndOrderAndReleaseRestoresThem()
    {
        _s.Engine.GetSystem<RenderSystem>().SortingLayers.Add("Top");
        var d = Draggable(0, 0, d => { d.dragSortLayerName = "Top"; d.dragChangeOrder = 50; d.dragOffsetZ = -2; });
        var child = _s.Sprite("Shadow", 0, 0, collider: false);
        child.Transform.SetParent(d.Transform);
        // An order different from the parent's shows whether the distance between the two
        // renderers survives the lift.
        child.GetComponent<SpriteRenderer>()!.SortingOrder = -1;
        _s.Down(0, 0);
        _s.Down(0, 0);
        var renderers = d.SceneObject.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(["Top", "Top"], renderers.Select(r => r.SortingLayerName));
        // The parent goes from 0 to 50 and the child from -1 to 49, so the shadow stays one step
        // behind its sprite.
        Assert.Equal([50, 49], renderers.Select(r => r.SortingOrder));
        Assert.Equal(-2f, d.Transform.Position.Z, 4);
        _s.Up(0, 0);
        Assert.Equal(["Default", "Default"], renderers.Select(r => r.SortingLayerName));
        // Each renderer gets its own earlier order back, not a common one.
        Assert.Equal([0, -1], renderers.Select(r => r.SortingOrder));
        Assert.Equal(0f, d.Transform.Position.Z, 4);
    }

    [Fact]
    public void HoverMessagesRepeatEveryFrameAndSubscribedEventsReplaceThem()
    {
        var d = Draggable(0, 0, d => d.sendHoverEvent = true);
        var own = d.SceneObject.AddComponent<MessageLog>();
        var target = _s.Sprite("Target", 3, 0, z: 1);
        var got = target.AddComponent<MessageLog>();
        _s.Down(0, 0);
        _s.Down(0, 0);
        _s.Down(0, 0);
        // The press frame sends nothing and the two held frames send one message each. The
        // sprite's own collider is in the list, since it lies under its own trigger.
        Assert.Equal(["OnHover:[A]", "OnHover:[A]"], own.Got);
        Assert.Empty(got.Got);

        // Finger on the target: 3 units right, past the follow factor after enough frames.
        own.Got.Clear();
        // The factor climbs by 0.01 a frame from about 0.32, so it passes 1 within these frames
        // and the sprite truly reaches x = 3.
        for (int i = 0; i < 80; i++) _s.Down(3, 0);
        // Read from the end of the log, because the early frames of the approach hover over the
        // sprite alone.
        Assert.Equal("OnHover:A", got.Got[^1]);
        Assert.Equal("OnHover:[A,Target]", own.Got[^1]);
        Assert.All(got.Got, m => Assert.Equal("OnHover:A", m));

        // Subscribed events take the place of the messages.
        var hovered = new List<int>();
        int outs = 0;
        // Subscribed in the middle of the drag; the choice between event and message is made anew
        // at each hover.
        d.OnHoverColliderAction += (_, cs) => hovered.Add(cs.Length);
        d.OnHoverColliderOutAction += _ => outs++;
        int before = got.Got.Count + own.Got.Count;
        _s.Down(3, 0);
        _s.Down(3, 0);
        // Two colliders in each call: the sprite's own and the target's.
        Assert.Equal([2, 2], hovered);
        Assert.Equal(before, got.Got.Count + own.Got.Count);
        // With its own collider off and the pointer back at x = 0, nothing is left under the
        // trigger, so the out event is raised on both frames. The drag goes on without the
        // collider.
        d.SceneObject.GetComponent<BoxCollider2D>()!.Enabled = false;
        _s.Down(0, 0);
        _s.Down(0, 0);
        Assert.Equal(2, outs);
    }

    [Fact]
    public void HoverOutIsSentToTheOwnObjectEveryFrameWithNothingUnderTheTrigger()
    {
        var d = Draggable(0, 0, d => d.sendHoverEvent = true);
        var own = d.SceneObject.AddComponent<MessageLog>();
        // The trigger on an empty spot: the sprite's own collider is not under it.
        var spot = new SceneObject("Spot", _s.Engine);
        spot.Transform.Position = new Vector3(0, 30, 0);
        // The hover query uses this transform instead of the sprite. The spot is not a child of
        // the sprite and stays at y = 30 while the sprite is dragged.
        d.triggerPos = spot.Transform;
        _s.Down(0, 0);
        for (int i = 0; i < 3; i++) _s.Down(0, 0);
        Assert.Equal(["OnHoverOut", "OnHoverOut", "OnHoverOut"], own.Got);
    }

    [Fact]
    public void EveryCallbackOfADragWithADropComesInOrderTheDropBeforeTheEnd()
    {
        var d = Draggable(0, 0, d =>
        {
            d.sendHoverEvent = true;
            d.OnHoverColliderAction += (_, cs) => _events.Add("hover:" + cs.Length);
            d.OnDropColliderAction += (_, cs) => _events.Add("drop:" + string.Join(",", cs.Select(c => c.Name)));
        });
        // At z = 1 it lies behind the draggable, which therefore stays the one picked and comes
        // first in the list.
        _s.Sprite("Target", 0, 0, z: 1);
        _s.Down(0, 0);
        _s.Down(0, 0);
        _s.Up(0, 0);

        // The held frame gives the first four entries and the release the last three. The drop
        // falls between prevEnd and end, so an end handler can rely on it having been handled.
        Assert.Equal(["prevBegin", "begin", "hover:2", "drag", "prevEnd", "drop:A,Target", "end"], _events);
    }

    /// <summary>
    /// The targets text is Upper's log, a bar, then Lower's log; nothing after the bar means Lower
    /// was not told.
    /// </summary>
    [Theory]
    [InlineData(true, "OnDrop:A|", "[A,Upper,Lower]")]
    [InlineData(false, "OnDrop:A|OnDrop:A", "[A,Upper,Lower]")]
    public void ADropSendsToTheFirstOtherColliderOnlyWithDropIgnoreBottom(bool ignoreBottom, string targets, string own)
    {
        var d = Draggable(0, 0, d => { d.sendHoverEvent = true; d.dropIgnoreBottom = ignoreBottom; d.onHoverMethodName = "Hover"; });
        var mine = d.SceneObject.AddComponent<MessageLog>();
        var upper = _s.Sprite("Upper", 0, 0, z: 1).AddComponent<MessageLog>();
        var lower = _s.Sprite("Lower", 0, 0, z: 2).AddComponent<MessageLog>();
        _s.Down(0, 0);
        _s.Down(0, 0);
        // The held frame has already sent hover messages to these logs; clearing them leaves what
        // the release sends.
        upper.Got.Clear(); lower.Got.Clear(); mine.Got.Clear();
        _s.Up(0, 0);
        Assert.Equal(targets, string.Join(",", upper.Got) + "|" + string.Join(",", lower.Got));
        // The dragged object gets the complete list in both cases; dropIgnoreBottom limits who is
        // told, not what was found.
        Assert.Equal(["OnDrop:" + own], mine.Got);
    }

    [Theory]
    [InlineData(SpriteDrag.DragBackEffect.Immediately, "Start")]
    [InlineData(SpriteDrag.DragBackEffect.TweenPosition, "Drop")]
    public void WithAutoBackTheDropQueryRunsWhereTheReturnLeftTheSprite(SpriteDrag.DragBackEffect effect, string expected)
    {
        // The return starts before the drop query. Immediately has already put the sprite back at
        // x = 0, on Start, while a tween has not moved it yet, so it is still over Drop at x = 3.
        var d = Draggable(0, 0, d => { d.sendHoverEvent = true; d.releaseAutoBack = true; d.backEffect = effect; });
        var start = _s.Sprite("Start", 0, 0, z: 1).AddComponent<MessageLog>();
        var drop = _s.Sprite("Drop", 3, 0, z: 1).AddComponent<MessageLog>();
        _s.Down(0, 0);
        _s.Down(0, 0);
        for (int i = 0; i < 80; i++) _s.Down(3, 0);
        start.Got.Clear(); drop.Got.Clear();
        _s.Up(3, 0);
        var got = expected == "Start" ? start : drop;
        var other = expected == "Start" ? drop : start;
        Assert.Equal(["OnDrop:A"], got.Got);
        // The other log may hold hover messages, so the check is for the drop alone.
        Assert.DoesNotContain("OnDrop:A", other.Got);
    }

    /// <summary>
    /// The last row is a value outside the enum, which behaves like None: home at once, with a
    /// start event and no tweenBack. ScaleDestroy reports tweenBack before the object is gone,
    /// whereas FadeOutDestroy does not.
    /// </summary>
    public static TheoryData<SpriteDrag.DragBackEffect, bool, bool, string> Effects => new()
    {
        // effect, target destroyed, back at the start, events after the release
        { SpriteDrag.DragBackEffect.None, false, true, "tweenStart" },
        { SpriteDrag.DragBackEffect.Immediately, false, true, "tweenStart" },
        { SpriteDrag.DragBackEffect.TweenPosition, false, true, "tweenStart,tweenBack" },
        { SpriteDrag.DragBackEffect.TweenScale, false, true, "tweenStart,tweenBack" },
        { SpriteDrag.DragBackEffect.ScaleDestroy, true, false, "tweenStart,tweenBack" },
        { SpriteDrag.DragBackEffect.FadeOutDestroy, true, false, "tweenStart" },
        { SpriteDrag.DragBackEffect.Destroy, true, false, "tweenStart" },
        { SpriteDrag.DragBackEffect.Keep, false, false, "" },
        { (SpriteDrag.DragBackEffect)42, false, true, "tweenStart" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachReturnEffectEndsAsItSays(SpriteDrag.DragBackEffect effect, bool destroyed, bool home, string events)
    {
        // A return of 0.2 s is 12 frames, well inside the 30 stepped below. The drag scale of 1.5
        // makes the final check of scale 1 meaningful.
        var d = Draggable(1, 1, d => { d.backEffect = effect; d.backDuring = 0.2f; d.dragChangeScale = 1.5f; });
        _s.Down(1, 1);
        _s.Down(1, 1);
        for (int i = 0; i < 80; i++) _s.Down(-2, 1);
        _s.Up(-2, 1);
        _events.Clear();
        // Kept in a local because the object may be destroyed by the time it is checked.
        var obj = d.SceneObject;
        d.BackPosition();
        // These four take time. During that time the component is disabled and canDrag is false,
        // which blocks a new pick-up; the others leave both true right after the call.
        bool returning = effect is SpriteDrag.DragBackEffect.TweenPosition or SpriteDrag.DragBackEffect.TweenScale
            or SpriteDrag.DragBackEffect.ScaleDestroy or SpriteDrag.DragBackEffect.FadeOutDestroy;
        Assert.Equal(!returning, d.Enabled);
        Assert.Equal(!returning, d.canDrag);
        for (int i = 0; i < 30; i++) _s.Step();
        Assert.Equal(destroyed, obj.IsDestroyed);
        Assert.Equal(events, string.Join(",", _events));
        // Position and scale can be read only from an object that still exists.
        if (destroyed) return;
        Assert.True(d.Enabled && d.canDrag);
        // Home is the position at setup, (1, 1); Keep leaves the sprite where it was dropped, at x
        // = -2.
        Assert.Equal(home ? new Vector3(1, 1, 0) : new Vector3(-2, 1, 0), obj.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void WhileAReturnTweenRunsTheSpriteCannotBePickedUp()
    {
        var d = Draggable(0, 0, d => { d.releaseAutoBack = true; d.backEffect = SpriteDrag.DragBackEffect.TweenPosition; d.backDuring = 0.5f; });
        _s.Down(0, 0);
        _s.Down(0, 0);
        for (int i = 0; i < 80; i++) _s.Down(2, 0);
        _s.Up(2, 0);
        _events.Clear();
        // Taken right after the release, so the press below lands on the sprite while its
        // half-second return has just begun.
        var at = d.Transform.Position;
        _s.Down(at.X, at.Y);
        _s.Down(at.X, at.Y);
        Assert.DoesNotContain("begin", _events);
        Assert.False(d.isDragging);
    }

    [Fact]
    public void BackPositionWithAnEffectRunsItOnceAndLeavesTheSetting()
    {
        var d = Draggable(0, 0, d => d.backEffect = SpriteDrag.DragBackEffect.Keep);
        var obj = d.SceneObject;
        d.BackPosition();
        _s.Step();
        Assert.False(obj.IsDestroyed);
        d.BackPosition(SpriteDrag.DragBackEffect.Destroy);
        // The effect passed in counts for that call and must not overwrite the configured one.
        Assert.Equal(SpriteDrag.DragBackEffect.Keep, d.backEffect);
        // Destruction takes effect with the frame, not inside the call.
        _s.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ATargetDestroyedDuringItsReturnGivesTheComponentBack()
    {
        var holder = new SceneObject("Holder", _s.Engine);
        // The target is a separate object from the one carrying the collider and the component, so
        // it can be destroyed while the component lives on.
        var piece = _s.Sprite("Piece", 0, 0, collider: false);
        holder.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var d = holder.AddComponent<SpriteDrag>();
        d.dragTarget = piece.Transform;
        d.backEffect = SpriteDrag.DragBackEffect.TweenPosition;
        _s.Step();
        _s.Down(0, 0);
        _s.Down(0, 0);
        for (int i = 0; i < 10; i++) _s.Down(2, 0);
        _s.Up(2, 0);
        d.BackPosition();
        // Confirms that the return is running, so the destruction below hits it midway.
        Assert.False(d.Enabled);
        _s.Step();
        EngineObject.Destroy(piece);
        for (int i = 0; i < 5; i++) _s.Step();
        // The tween can no longer finish, so its end must also release the component; otherwise it
        // would stay disabled for good.
        Assert.True(d.Enabled);
        Assert.True(d.canDrag);
        // Both calls now meet a destroyed target and must do nothing, without an error in the log.
        d.BackPosition();
        d.SetDefaultPosition();
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void ATargetWithoutASpriteIsAClearErrorNamingItAndNeverDrags()
    {
        var obj = new SceneObject("Bare", _s.Engine);
        // A collider makes the object pickable, so the missing renderer is the one thing that
        // prevents the drag.
        obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var d = obj.AddComponent<SpriteDrag>();
        // The check for the renderer runs when the component starts, in this first frame.
        _s.Step();
        Assert.Contains(_s.Errors, e => e.Contains("'Bare'") && e.Contains("no SpriteRenderer"));
        Assert.False(d.Enabled);
        _s.Down(0, 0);
        _s.Down(1, 0);
        Assert.False(d.isDragging);
    }

    [Fact]
    public void WithoutACameraAPressIsAClearError()
    {
        var d = Draggable(0, 0);
        // Removed at once rather than at the end of a frame, so the press already finds no camera.
        EngineObject.DestroyNow(_s.Camera.SceneObject);
        _s.Down(0, 0);
        _s.Down(1, 0);
        Assert.False(d.isDragging);
        Assert.Contains(_s.Errors, e => e.Contains("no camera"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LosingFocusWhileDraggingIsARelease(bool dragging)
    {
        var d = Draggable(0, 0);
        _s.Down(0, 0);
        if (dragging) _s.Down(1, 0);
        _s.Engine.SetFocus(false);
        // Losing focus acts inside the call, with no frame stepped. A drag gets its full pair of
        // end events; a mere press is dropped without any.
        Assert.Equal(dragging ? ["prevBegin", "begin", "drag", "prevEnd", "end"] : [], _events);
        Assert.False(d.isDragging);
    }

    [Fact]
    public void APressOverTheUiIsIgnored()
    {
        var d = Draggable(0, 0);
        // Stands in for a pointer over a real panel, since the press asks this switch too.
        InputUtil.isOnUI = true;
        _s.Down(0, 0);
        // The refused press left nothing registered, so holding on does not begin a drag.
        _s.Down(1, 0);
        Assert.False(d.isDragging);
        InputUtil.isOnUI = false;
        // The pointer has to come up first, or the next Down would count as holding and not as a
        // new press.
        _s.Up(1, 0);
        _s.Down(0, 0);
        _s.Down(1, 0);
        Assert.True(d.isDragging);
    }

    [Fact]
    public void SettingCanDragFalseDropsTheDragSilently()
    {
        var d = Draggable(0, 0);
        _s.Down(0, 0);
        _s.Down(1, 0);
        // Neither the held frame nor the release after this raises anything, not even the end
        // events, so listeners that wait for an end get none.
        d.canDrag = false;
        _s.Down(2, 0);
        _s.Up(2, 0);
        Assert.Equal(["prevBegin", "begin", "drag"], _events);
    }
}

/// <summary>Compares vectors part by part within a tolerance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Math.Abs(a.X - b.X) <= tolerance && Math.Abs(a.Y - b.Y) <= tolerance && Math.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal though their parts differ, so a hash of the
    /// parts would break the rule that equal values share a hash; a constant keeps it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
