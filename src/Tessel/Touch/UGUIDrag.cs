using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Touch;

/// <summary>
/// Makes a UI element draggable: pressed, it grows, tilts and moves under a dragging parent so it draws above its
/// siblings; dropped, it reports the 2D colliders under it and can fly back with a chosen effect.
/// </summary>
/// <remarks>
/// Driven by the UI events (down, begin drag, drag, end drag). The element follows the pointer in its own plane
/// with a factor of 0.3 that rises by 0.01 a frame to 1. Every collider a hover or drop query finds gets the message.
/// </remarks>
public sealed class UGUIDrag : DragComponent, IPointerDownReceiver, IPointerUpReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>The shape of the hover and drop queries around the trigger point.</summary>
    public enum TriggerType
    {
        /// <summary>Colliders containing the point.</summary>
        Point = 0,
        /// <summary>Colliders overlapping a circle of <see cref="triggerRadius"/>.</summary>
        Circle = 1,
        /// <summary>Colliders overlapping a box of half-size <see cref="triggerRange"/>.</summary>
        Range = 2,
    }

    /// <summary>What <see cref="BackPosition()"/> does.</summary>
    public enum DragBackEffect
    {
        /// <summary>Jump back at once (as <see cref="Immediately"/>).</summary>
        None = 0,
        /// <summary>Jump back at once.</summary>
        Immediately = 1,
        /// <summary>Fly back to the old place under the old parent.</summary>
        TweenPosition = 2,
        /// <summary>Appear at the old place, growing from nothing.</summary>
        TweenScale = 3,
        /// <summary>Shrink to nothing, then be destroyed.</summary>
        ScaleDestroy = 4,
        /// <summary>Fade out, then be destroyed.</summary>
        FadeOutDestroy = 5,
        /// <summary>Be destroyed at once.</summary>
        Destroy = 6,
        /// <summary>Stay where it is.</summary>
        Keep = 7,
    }

    /// <summary>Asked with the pointer before a drag begins; false refuses it.</summary>
    public delegate bool DragValidCheck(PointerEvent eventData);

    // ---- settings ----

    /// <summary>What moves; the own rectangle when left empty.</summary>
    public UiRect? dragTarget;
    /// <summary>Turns the pointer into the canvas plane; the main camera when left empty.</summary>
    public Camera? rayCastCamera;
    /// <summary>Layers seen by the hover and drop queries (none by default).</summary>
    public LayerMask rayCastMask = LayerMask.None;
    /// <summary>Queries see colliders with z from minus to plus this.</summary>
    public float raycastDepth = 100f;
    /// <summary>The target's origin follows the pointer instead of keeping the grab offset.</summary>
    public bool isDragOriginPoint;
    /// <summary>Extra offset of the followed point, in hundredths of a world unit.</summary>
    public Vector2 dragOffset;
    /// <summary>Added to the target's world z at drag start, taken off at release.</summary>
    public float dragOffsetZ;
    /// <summary>The parent the target moves under while dragging.</summary>
    public Transform? dragingParentNode;
    /// <summary>Name of an object to use as that parent when <see cref="dragingParentNode"/> is empty.</summary>
    public string dragingParent = "Canvas";
    /// <summary>Begin the drag as soon as the pointer goes down, without the UI's drag threshold.</summary>
    public bool dragOnPointerDown = true;
    /// <summary>Shape of the hover and drop queries.</summary>
    public TriggerType triggerType = TriggerType.Point;
    /// <summary>Radius of a <see cref="TriggerType.Circle"/> query.</summary>
    public float triggerRadius = 1f;
    /// <summary>Half-size of a <see cref="TriggerType.Range"/> query.</summary>
    public Vector2 triggerRange = new(1f, 1f);
    /// <summary>Run <see cref="BackPosition()"/> at release.</summary>
    public bool releaseAutoBack;
    /// <summary>Effect of <see cref="BackPosition()"/>.</summary>
    public DragBackEffect backEffect = DragBackEffect.None;
    /// <summary>While a return tween runs, give the target its own canvas drawn above the others.</summary>
    public bool backKeepTop = true;

    // ---- state ----

    Vector3 m_worldPos, m_touchDownTargetOffset;
    Transform? m_parent;
    int m_cacheIndex;
    int m_defaultIndex;

    // ---- events ----

    /// <summary>Asked before a drag begins; the last subscriber's false refuses it.</summary>
    public event DragValidCheck? DragValidCheckEvent;
    /// <summary>A drag was accepted, before any change.</summary>
    public event Action<UGUIDrag, PointerEvent>? OnPrevBeginDragAction;
    /// <summary>After the drag-start changes.</summary>
    public event Action<UGUIDrag, PointerEvent>? OnBeginDragAction;
    /// <summary>Every drag event that passes the checks, after the followed point moved and the hover handling.</summary>
    public event Action<UGUIDrag, PointerEvent>? OnDragAction;
    /// <summary>A frame in which the target is still more than 0.001 units from the followed point.</summary>
    public event Action<UGUIDrag>? OnDragTargetMoveAction;
    /// <summary>Release, before any change (no pointer data when the focus was lost).</summary>
    public event Action<UGUIDrag, PointerEvent?>? OnPrevEndDragAction;
    /// <summary>Release, after the drop handling and the return.</summary>
    public event Action<UGUIDrag, PointerEvent?>? OnEndDragAction;
    /// <summary>A drag with colliders under the trigger; replaces the hover messages.</summary>
    public event Action<UGUIDrag, Collider2D[]>? OnHoverColliderAction;
    /// <summary>A drag with no collider under the trigger; replaces the hover-out message.</summary>
    public event Action<UGUIDrag>? OnHoverColliderOutAction;
    /// <summary>A release with colliders under the trigger; replaces the drop messages.</summary>
    public event Action<UGUIDrag, Collider2D[]>? OnDropColliderAction;
    /// <summary>The start of a return effect (every effect but <see cref="DragBackEffect.Keep"/>).</summary>
    public event Action<UGUIDrag>? OnTweenStartAction;
    /// <summary>The end of the position, scale, scale-destroy and fade-destroy effects.</summary>
    public event Action<UGUIDrag>? OnTweenOverAction;

    // ---- properties ----

    /// <summary>True while a drag of this element is going on.</summary>
    public bool isDragging => m_isDragging && m_isDown;
    /// <summary>The target's world position minus the trigger's.</summary>
    public Vector3 orginToTriggerOffset => Alive(dragTarget) && Alive(triggerPos) ? dragTarget!.Transform.Position - triggerPos!.Position : Vector3.Zero;
    /// <summary>The point the target follows, in world space.</summary>
    public Vector3 dragTargetWorldPos { get => m_worldPos; set => m_worldPos = value; }
    /// <summary>The target's parent before the drag.</summary>
    public Transform? prevParent => m_parent;
    /// <summary>False while a return effect runs or after a refused start; writing false drops any press or drag.</summary>
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            if (!value) DropDrag();
        }
    }

    // ---- life cycle ----

    protected override void OnStart()
    {
        if (!Alive(dragTarget)) dragTarget = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        if (!Alive(triggerPos)) triggerPos = dragTarget!.Transform;
        if (!Alive(rayCastCamera)) rayCastCamera = SceneObject.Engine.FindSystem<RenderSystem>()?.MainCamera;
        var t = dragTarget!.Transform;
        m_defaultPosition = m_cachePosition = t.LocalPosition;
        m_defaultScale = m_cacheScale = t.LocalScale;
        m_defaultRotation = m_cacheRotation = t.LocalEulerAngles;
        m_defaultIndex = m_cacheIndex = t.SiblingIndex;
        m_parent = t.Parent;
    }

    protected override void OnEnable() => DropDrag();

    protected override void OnDisable() => DropDrag();

    // Forgets a press or drag without its release; the element takes ray casts again, or it could never be pressed anew.
    void DropDrag()
    {
        if (m_isDown && !IsDestroyed && GetComponent<UiGraphic>() is { } own) own.RayCastTarget = true;
        m_isDown = false;
        m_isDragging = false;
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (!hasFocus && m_isDown) EndDrag(null);
    }

    protected override void OnUpdate()
    {
        if (!m_canDrag || !m_isDragging || !Alive(dragTarget)) return;
        if (m_dragMoveDamp < 1f) m_dragMoveDamp += 0.01f;
        var t = dragTarget!.Transform;
        t.Position = m_dragMoveDamp >= 1f ? m_worldPos : Vector3.Lerp(t.Position, m_worldPos, m_dragMoveDamp);
        var left = t.Position - m_worldPos;
        if (new Vector2(left.X, left.Y).Length() > 0.001f) OnDragTargetMoveAction?.Invoke(this);
    }

    // ---- UI events ----

    /// <summary>With <see cref="dragOnPointerDown"/>, begins the drag and takes its first step at once.</summary>
    public void OnPointerDown(PointerEvent eventData)
    {
        if (!dragOnPointerDown) return;
        if (DragValidCheckEvent != null && !DragValidCheckEvent(eventData)) return;
        OnBeginDrag(eventData);
        eventData.IsDragging = true;
        OnDrag(eventData);
    }

    /// <summary>Does nothing: the release is handled as the end of the drag.</summary>
    public void OnPointerUp(PointerEvent eventData) { }

    /// <summary>Begins a drag: caches the target, lifts it under the dragging parent and starts the grow and tilt tweens.</summary>
    public void OnBeginDrag(PointerEvent eventData)
    {
        if (!Enabled || m_isDown || !Alive(dragTarget)) return;
        if (DragValidCheckEvent != null && !DragValidCheckEvent(eventData))
        {
            m_canDrag = false;
            return;
        }
        OnPrevBeginDragAction?.Invoke(this, eventData);
        var t = dragTarget!.Transform;
        m_dragMoveDamp = 0.3f;
        m_isDown = true;
        m_canDrag = true;
        t.StopTweens();
        m_isDragging = true;
        if (GetComponent<UiGraphic>() is { } own) own.RayCastTarget = false;
        m_cachePosition = t.LocalPosition;
        m_cacheScale = t.LocalScale;
        m_cacheRotation = t.LocalEulerAngles;
        m_cacheIndex = t.SiblingIndex;
        if (dragChangeScale != 1f) t.ScaleTo(m_cacheScale * dragChangeScale, 0.4f);
        if (dragChangeRotate != 0f) t.RotateLocalTo(m_cacheRotation + new Vector3(0, 0, dragChangeRotate), 0.4f);
        t.Position += new Vector3(0, 0, dragOffsetZ);
        var touch = TouchPoint(eventData.Position);
        m_touchDownTargetOffset = t.Position - touch;
        m_worldPos = (isDragOriginPoint ? touch : touch + m_touchDownTargetOffset) + new Vector3(dragOffset * 0.01f, 0);
        m_parent = t.Parent;
        if (Alive(dragingParentNode)) t.SetParent(dragingParentNode, keepWorldPlacement: true);
        else if (!string.IsNullOrEmpty(dragingParent) && SceneObject.Engine.Scenes.Find(dragingParent) is { } named) t.SetParent(named.Transform, keepWorldPlacement: true);
        OnBeginDragAction?.Invoke(this, eventData);
    }

    /// <summary>Moves the followed point to the pointer and runs the hover query.</summary>
    public void OnDrag(PointerEvent eventData)
    {
        if (!Enabled || !m_canDrag || !m_isDown || !Alive(dragTarget)) return;
        var t = dragTarget!.Transform;
        if (Alive(dragingParentNode))
        {
            if (t.Parent != dragingParentNode) t.SetParent(dragingParentNode, keepWorldPlacement: true);
        }
        else if (!string.IsNullOrEmpty(dragingParent) && t.Parent?.SceneObject.Name != dragingParent
                 && SceneObject.Engine.Scenes.Find(dragingParent) is { } named)
            t.SetParent(named.Transform, keepWorldPlacement: true);
        if (eventData.IsDragging)
        {
            m_isDragging = true;
            var touch = TouchPoint(eventData.Position);
            m_worldPos = (isDragOriginPoint ? touch : touch + m_touchDownTargetOffset) + new Vector3(dragOffset * 0.01f, 0);
            if (sendHoverEvent)
                DragTriggerQuery.Hover(this, Query(), OnHoverColliderAction, OnHoverColliderOutAction, onHoverMethodName, onHoverOutMethodName, TargetObject, firstOnly: false);
        }
        OnDragAction?.Invoke(this, eventData);
    }

    /// <summary>Ends the drag: drop query, then the return or the drop in place.</summary>
    public void OnEndDrag(PointerEvent eventData) => EndDrag(eventData);

    void EndDrag(PointerEvent? eventData)
    {
        if (!Enabled || !m_canDrag || !m_isDown) return;
        m_isDown = m_isDragging = false;
        OnPrevEndDragAction?.Invoke(this, eventData);
        if (Alive(dragTarget))
        {
            var t = dragTarget!.Transform;
            t.StopTweens();
            if (dragChangeScale != 1f) t.ScaleTo(m_cacheScale, 0.25f);
            if (dragChangeRotate != 0f) t.RotateLocalTo(m_cacheRotation, 0.25f);
        }
        if (sendHoverEvent) DragTriggerQuery.Drop(this, Query(), OnDropColliderAction, onDropMethodName, TargetObject, firstOnly: false);
        if (releaseAutoBack) BackPosition();
        else if (Alive(dragTarget))
        {
            var t = dragTarget!.Transform;
            t.Position -= new Vector3(0, 0, dragOffsetZ);
            if (Alive(m_parent)) t.SetParent(m_parent, keepWorldPlacement: true);
            t.SiblingIndex = m_cacheIndex;
            m_canDrag = true;
        }
        OnEndDragAction?.Invoke(this, eventData);
        if (!IsDestroyed && GetComponent<UiGraphic>() is { } own) own.RayCastTarget = true;
    }

    /// <summary>The world point of a screen point on the target's plane, seen through the target's canvas or the ray-cast camera.</summary>
    Vector3 TouchPoint(Vector2 screen)
    {
        var t = dragTarget!.Transform;
        var canvas = t.SceneObject.GetComponentInParent<UiCanvas>();
        UiRay? ray = null;
        if (canvas != null && canvas.IsOverlay) ray = UiRay.Overlay(screen);
        else if (Alive(rayCastCamera)) { var r = rayCastCamera!.ScreenPointToRay(screen); ray = new UiRay(r.Origin, r.Direction); }
        else if (canvas != null) ray = canvas.ScreenRay(screen);
        if (ray is UiRay line && line.TryHitLocal(t, out var local, out _)) return t.TransformPoint(new Vector3(local, 0));
        return t.Position;
    }

    List<Collider2D> Query() => DragTriggerQuery.Run(triggerPos, (int)triggerType, triggerRadius, triggerRange, rayCastMask, raycastDepth, _found);

    SceneObject? TargetObject => Alive(dragTarget) ? dragTarget.SceneObject : null;

    // ---- operations ----

    /// <summary>Puts the start-time local position back on the target.</summary>
    public void SetDefaultPosition() { if (Alive(dragTarget)) dragTarget!.Transform.LocalPosition = m_defaultPosition; }
    /// <summary>Puts the start-time local rotation back on the target.</summary>
    public void SetDefaultRotation() { if (Alive(dragTarget)) dragTarget!.Transform.LocalEulerAngles = m_defaultRotation; }
    /// <summary>Puts the start-time local scale back on the target.</summary>
    public void SetDefaultScale() { if (Alive(dragTarget)) dragTarget!.Transform.LocalScale = m_defaultScale; }
    /// <summary>Puts the start-time sibling index back on the target.</summary>
    public void SetDefaultIndex() { if (Alive(dragTarget)) dragTarget!.Transform.SiblingIndex = m_defaultIndex; }

    /// <summary>Runs the configured return effect.</summary>
    public void BackPosition() => BackPosition(backEffect);

    /// <summary>Runs <paramref name="effect"/> once; <see cref="backEffect"/> stays as it is.</summary>
    public void BackPosition(DragBackEffect effect) => RunReturn((ReturnEffect)effect, dragTarget);

    private protected override void ReturnStarted() => OnTweenStartAction?.Invoke(this);

    private protected override void ReturnTweenPosition(Component target)
    {
        var t = target.Transform;
        ReturnToParent(t);
        t.RotateLocalTo(m_cacheRotation, backDuring).WithEasing(tweenEase);
        t.ScaleTo(m_cacheScale, backDuring).WithEasing(tweenEase);
        var top = BackKeepTop();
        var move = t.MoveLocalTo(m_cachePosition, backDuring).WithEasing(tweenEase).WhenDone(() => Finish(top));
        DragReturnGuard.Watch(this, move, t, EndReturn);
    }

    private protected override void ReturnTweenScale(Component target)
    {
        var t = target.Transform;
        ReturnToParent(t);
        t.LocalPosition = m_cachePosition;
        t.LocalScale = Vector3.Zero;
        t.LocalEulerAngles = m_cacheRotation;
        var top = BackKeepTop();
        var grow = t.ScaleTo(m_cacheScale, backDuring).WithEasing(tweenEase).WhenDone(() => Finish(top));
        DragReturnGuard.Watch(this, grow, t, EndReturn);
    }

    private protected override void ReturnScaleDestroy(Component target) =>
        target.Transform.ScaleTo(Vector3.Zero, backDuring).WithEasing(tweenEase).WhenDone(() =>
        {
            EngineObject.Destroy(target.SceneObject);
            OnTweenOverAction?.Invoke(this);
        });

    private protected override void ReturnFadeOutDestroy(Component target)
    {
        var group = target.SceneObject.AddComponent<UiGroup>();
        group.BlocksRayCasts = false;
        group.AlphaTo(0f, backDuring).WithEasing(tweenEase).WhenDone(() =>
        {
            EngineObject.Destroy(target.SceneObject);
            OnTweenOverAction?.Invoke(this);
        });
    }

    private protected override void ReturnAtOnce(Component target)
    {
        var t = target.Transform;
        ReturnToParent(t);
        t.LocalPosition = m_cachePosition;
        t.LocalScale = m_cacheScale;
        t.LocalEulerAngles = m_cacheRotation;
        t.SiblingIndex = m_cacheIndex;
        m_canDrag = true;
        if (target.SceneObject.GetComponent<UiCanvas>() is { } canvas && target.SceneObject.GetComponent<UiRayCaster>() == null)
            EngineObject.Destroy(canvas);
    }

    void ReturnToParent(Transform t)
    {
        if (Alive(m_parent) && t.Parent != m_parent) t.SetParent(m_parent, keepWorldPlacement: true);
    }

    void Finish(UiCanvas? top)
    {
        if (top is { IsDestroyed: false } && Alive(dragTarget) && dragTarget!.SceneObject.GetComponent<UiRayCaster>() == null)
            EngineObject.Destroy(top);
        if (IsDestroyed) return;
        Enabled = true;
        m_canDrag = true;
        if (Alive(dragTarget)) dragTarget!.Transform.SiblingIndex = m_cacheIndex;
        OnTweenOverAction?.Invoke(this);
    }

    /// <summary>Gives the target a canvas of its own drawn just above the reference canvas; null when <see cref="backKeepTop"/> is off.</summary>
    public UiCanvas? BackKeepTop()
    {
        if (!backKeepTop || !Alive(dragTarget)) return null;
        var obj = dragTarget!.SceneObject;
        var canvas = obj.GetComponent<UiCanvas>() ?? obj.AddComponent<UiCanvas>();
        canvas.OverrideSorting = true;
        UiCanvas? reference = null;
        if (Alive(dragingParentNode)) reference = dragingParentNode!.SceneObject.GetComponent<UiCanvas>();
        reference ??= canvas.RootCanvas;
        if (reference != null && reference != canvas)
        {
            canvas.SortingLayer = reference.SortingLayer;
            canvas.SortingOrder = reference.SortingOrder + 1;
        }
        return canvas;
    }
}
