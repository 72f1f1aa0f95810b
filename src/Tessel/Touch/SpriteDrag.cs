using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Touch;

/// <summary>
/// Makes a 2D sprite draggable with one finger: pressed, it lifts, grows, tilts and comes to the front; dropped, it
/// reports the colliders under it and can fly back with a chosen effect.
/// </summary>
/// <remarks>
/// Polls the primary pointer once per frame. A press frame only registers the press; the drag begins on the next
/// frame the pointer is still held. An event with subscribers replaces the message of the same purpose.
/// </remarks>
public sealed class SpriteDrag : DragComponent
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
        /// <summary>Fly back to where the drag began.</summary>
        TweenPosition = 2,
        /// <summary>Appear where the drag began, growing from nothing.</summary>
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

    // ---- settings ----

    /// <summary>What moves; the own transform when left empty.</summary>
    public Transform? dragTarget;
    /// <summary>Converts between screen and world; the main camera when left empty.</summary>
    public Camera? rayCastCamera;
    /// <summary>Layers seen by the press hit test.</summary>
    public LayerMask dragRayCastMask = LayerMask.All;
    /// <summary>Layers seen by the hover and drop queries.</summary>
    public LayerMask dropRayCastMask = LayerMask.All;
    /// <summary>Hover and drop queries see colliders with z from minus to plus this.</summary>
    public float raycastDepth = 100f;
    /// <summary>A press over a UI element does not count.</summary>
    public bool dragCheckUGUI = true;
    /// <summary>Only the first collider under the press may start a drag.</summary>
    public bool dragIgnoreTop = true;
    /// <summary>Only the first collider found by a hover or drop query receives the message.</summary>
    public bool dropIgnoreBottom = true;
    /// <summary>The target's origin follows the pointer (plus <see cref="dragOffset"/>) instead of keeping the grab offset.</summary>
    public bool isDragOriginPoint;
    /// <summary>Offset from the pointer used with <see cref="isDragOriginPoint"/>.</summary>
    public Vector2 dragOffset;
    /// <summary>Added to the target's z while dragging.</summary>
    public float dragOffsetZ;
    /// <summary>Sorting layer of the target's sprites while dragging; the target's own when left empty.</summary>
    public string dragSortLayerName = "";
    /// <summary>Added to every sprite's sorting order while dragging.</summary>
    public int dragChangeOrder;
    /// <summary>Shape of the hover and drop queries.</summary>
    public TriggerType triggerType = TriggerType.Point;
    /// <summary>Radius of a <see cref="TriggerType.Circle"/> query.</summary>
    public float triggerRadius = 0.5f;
    /// <summary>Half-size of a <see cref="TriggerType.Range"/> query.</summary>
    public Vector2 triggerRange = new(0.5f, 0.5f);
    /// <summary>Run <see cref="BackPosition()"/> at release.</summary>
    public bool releaseAutoBack;
    /// <summary>Effect of <see cref="BackPosition()"/>.</summary>
    public DragBackEffect backEffect = DragBackEffect.None;

    // ---- state ----

    float m_downTime;
    Vector2 m_mousePressPosition;
    Vector3 m_dragOffset, m_screenPosition, m_currentPosition;
    string m_sortLayerName = SortingLayers.DefaultName;

    // ---- events ----

    /// <summary>Asked before a drag begins; the last subscriber's false refuses it.</summary>
    public event DragValidCheck? DragValidCheckEvent;
    /// <summary>A drag was accepted, before any change.</summary>
    public event Action<SpriteDrag>? OnPrevBeginDragAction;
    /// <summary>After the drag-start changes.</summary>
    public event Action<SpriteDrag>? OnBeginDragAction;
    /// <summary>Every drag frame, after moving and hover handling.</summary>
    public event Action<SpriteDrag>? OnDragAction;
    /// <summary>Release, before any change.</summary>
    public event Action<SpriteDrag>? OnPrevEndDragAction;
    /// <summary>Release, after return and drop handling.</summary>
    public event Action<SpriteDrag>? OnEndDragAction;
    /// <summary>A drag frame with colliders under the trigger; replaces the hover messages.</summary>
    public event Action<SpriteDrag, Collider2D[]>? OnHoverColliderAction;
    /// <summary>A drag frame with no collider under the trigger; replaces the hover-out message.</summary>
    public event Action<SpriteDrag>? OnHoverColliderOutAction;
    /// <summary>A release with colliders under the trigger; replaces the drop messages.</summary>
    public event Action<SpriteDrag, Collider2D[]>? OnDropColliderAction;
    /// <summary>The start of a return effect (every effect but <see cref="DragBackEffect.Keep"/>).</summary>
    public event Action<SpriteDrag>? OnTweenStartAction;
    /// <summary>The end of the position, scale and scale-destroy return effects.</summary>
    public event Action<SpriteDrag>? OnTweenBackAction;

    // ---- properties ----

    /// <summary>True while a drag of this sprite is going on.</summary>
    public bool isDragging => m_isDragging && m_isDown;
    /// <summary>The target's world position minus the trigger's.</summary>
    public Vector3 orginToTriggerOffset => Alive(dragTarget) && Alive(triggerPos) ? dragTarget!.Position - triggerPos!.Position : Vector3.Zero;
    /// <summary>Real time since start-up at the press, in seconds.</summary>
    public float mouseDownTime => m_downTime;
    /// <summary>Screen position of the press.</summary>
    public Vector2 mousePressPosition => m_mousePressPosition;
    /// <summary>False while a return effect runs or after a refused drag start; writing false drops any press or drag silently.</summary>
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            if (!value) { m_isDown = false; m_isDragging = false; }
        }
    }


    // ---- life cycle ----

    protected override void OnStart()
    {
        if (!Alive(dragTarget)) dragTarget = Transform;
        if (!Alive(triggerPos)) triggerPos = dragTarget;
        if (!Alive(rayCastCamera)) rayCastCamera = MainCamera();
        var t = dragTarget!;
        m_defaultScale = m_cacheScale = t.LocalScale;
        m_defaultRotation = m_cacheRotation = t.LocalEulerAngles;
        m_defaultPosition = m_cachePosition = t.Position;
        var sprite = t.SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite == null)
        {
            // Without a sprite there is no sorting layer to lift from or restore: stay inert rather than half work.
            SceneObject.Engine.Log.Write(LogType.Error, $"SpriteDrag on '{SceneObject.Name}': the drag target '{t.SceneObject.Name}' has no SpriteRenderer on itself or below it; the sprite cannot be dragged.");
            Enabled = false;
            return;
        }
        m_sortLayerName = sprite.SortingLayerName;
        if (string.IsNullOrEmpty(dragSortLayerName)) dragSortLayerName = m_sortLayerName;
    }

    protected override void OnEnable() { m_isDown = false; m_isDragging = false; }

    protected override void OnDisable() { m_isDown = false; m_isDragging = false; }

    protected override void OnFocus(bool hasFocus)
    {
        if (!hasFocus && m_canDrag && m_isDragging) Release();
    }

    Camera? MainCamera() => SceneObject.Engine.FindSystem<RenderSystem>()?.MainCamera;

    /// <summary>The camera for pointer conversions, looked up again when the set one is gone; null logs why.</summary>
    Camera? CameraOrComplain()
    {
        if (!Alive(rayCastCamera)) rayCastCamera = MainCamera();
        if (rayCastCamera == null)
            SceneObject.Engine.Log.Write(LogType.Error, $"SpriteDrag on '{SceneObject.Name}': no camera to turn the pointer into the world (set rayCastCamera or tag a main camera); the press is ignored.");
        return rayCastCamera;
    }

    protected override void OnUpdate()
    {
        var input = SceneObject.Engine.GetSystem<InputSystem>();
        if (input.TouchCount > 1) return;
        if (input.PointerWentDown)
        {
            if (m_isDown || InputUtil.isOnUI || (dragCheckUGUI && InputUtil.CheckMouseOnUI())) return;
            Press(input);
            return;
        }
        if (!m_isDown) return;
        if (input.IsPointerHeld) Drag(input);
        // A release that fell into a frame with several fingers is lost; end the press rather than stay pressed for good.
        else Release();
    }

    void Press(InputSystem input)
    {
        var cam = CameraOrComplain();
        if (cam == null) return;
        var pos = input.PointerPosition;
        var world = cam.ScreenToWorldPoint(new Vector3(pos, 0));
        var hits = SceneObject.Engine.GetSystem<Physics2DWorld>().RaycastAll(new Vector2(world.X, world.Y), Vector2.Zero, 0f, dragRayCastMask);
        foreach (var hit in hits)
        {
            if (hit.Collider!.SceneObject == SceneObject)
            {
                m_isDown = true;
                m_downTime = SceneObject.Engine.Time.RealTimeSinceStartup;
                m_mousePressPosition = pos;
                return;
            }
            if (dragIgnoreTop) return;
        }
    }

    void Drag(InputSystem input)
    {
        if (Enabled && !m_isDragging) BeginDrag(input);
        if (!Enabled || !m_isDragging) return;
        var target = dragTarget;
        var cam = rayCastCamera;
        if (!Alive(target) || !Alive(cam)) return;
        if (m_dragMoveDamp < 1f) m_dragMoveDamp += 0.01f;
        m_screenPosition = cam!.WorldToScreenPoint(target!.Position);
        var pointer = input.PointerPosition;
        m_currentPosition = cam.ScreenToWorldPoint(new Vector3(pointer, m_screenPosition.Z))
            + (isDragOriginPoint ? new Vector3(dragOffset, 0) : m_dragOffset);
        // Once the factor reaches 1 the target sits exactly on the point (a lerp by 1 can round off).
        target.Position = m_dragMoveDamp >= 1f ? m_currentPosition : Vector3.Lerp(target.Position, m_currentPosition, m_dragMoveDamp);
        if (sendHoverEvent)
            DragTriggerQuery.Hover(this, Query(), OnHoverColliderAction, OnHoverColliderOutAction, onHoverMethodName, onHoverOutMethodName, TargetObject, dropIgnoreBottom);
        OnDragAction?.Invoke(this);
    }

    void BeginDrag(InputSystem input)
    {
        if (!Enabled || !m_isDown) return;
        if (DragValidCheckEvent != null && !DragValidCheckEvent())
        {
            m_canDrag = false;
            return;
        }
        var target = dragTarget;
        var cam = rayCastCamera;
        if (!Alive(target) || !Alive(cam)) return;
        OnPrevBeginDragAction?.Invoke(this);
        m_dragMoveDamp = 0.3f;
        m_isDragging = true;
        m_canDrag = true;
        target!.StopTweens();
        m_cachePosition = target.Position;
        m_cacheScale = target.LocalScale;
        m_cacheRotation = target.LocalEulerAngles;
        if (dragChangeScale != 1f) target.ScaleTo(m_cacheScale * dragChangeScale, 0.25f);
        if (dragChangeRotate != 0f) target.RotateLocalTo(m_cacheRotation + new Vector3(0, 0, dragChangeRotate), 0.4f);
        target.Position += new Vector3(0, 0, dragOffsetZ);
        m_currentPosition = m_cachePosition;
        m_dragOffset = Vector3.Zero;
        foreach (var s in Sprites(target))
        {
            s.SortingLayerName = dragSortLayerName;
            s.SortingOrder += dragChangeOrder;
        }
        m_screenPosition = cam!.WorldToScreenPoint(target.Position);
        if (!isDragOriginPoint)
            m_dragOffset = target.Position - cam.ScreenToWorldPoint(new Vector3(input.PointerPosition, m_screenPosition.Z));
        OnBeginDragAction?.Invoke(this);
    }

    void Release()
    {
        m_isDown = false;
        if (!Enabled || !m_isDragging) return;
        m_isDragging = false;
        OnPrevEndDragAction?.Invoke(this);
        var target = dragTarget;
        if (Alive(target))
        {
            target!.StopTweens();
            if (dragChangeScale != 1f) target.ScaleTo(m_cacheScale, 0.25f);
            if (dragChangeRotate != 0f) target.RotateLocalTo(m_cacheRotation, 0.25f);
            if (releaseAutoBack) BackPosition();
            else
            {
                target.Position -= new Vector3(0, 0, dragOffsetZ);
                RestoreSorting(target);
            }
        }
        if (sendHoverEvent) DragTriggerQuery.Drop(this, Query(), OnDropColliderAction, onDropMethodName, TargetObject, dropIgnoreBottom);
        OnEndDragAction?.Invoke(this);
    }

    /// <summary>The colliders under the trigger, top-most first, in a list reused by every query.</summary>
    List<Collider2D> Query() => DragTriggerQuery.Run(triggerPos, (int)triggerType, triggerRadius, triggerRange, dropRayCastMask, raycastDepth, _found);

    SceneObject? TargetObject => Alive(dragTarget) ? dragTarget.SceneObject : null;

    static List<SpriteRenderer> Sprites(Transform target) => target.SceneObject.GetComponentsInChildren<SpriteRenderer>();

    void RestoreSorting(Transform target)
    {
        foreach (var s in Sprites(target))
        {
            s.SortingLayerName = m_sortLayerName;
            s.SortingOrder -= dragChangeOrder;
        }
    }

    // ---- operations ----

    /// <summary>Puts the start-time world position back on the target.</summary>
    public void SetDefaultPosition() { if (Alive(dragTarget)) dragTarget!.Position = m_defaultPosition; }
    /// <summary>Puts the start-time local rotation back on the target.</summary>
    public void SetDefaultRotation() { if (Alive(dragTarget)) dragTarget!.LocalEulerAngles = m_defaultRotation; }
    /// <summary>Puts the start-time local scale back on the target.</summary>
    public void SetDefaultScale() { if (Alive(dragTarget)) dragTarget!.LocalScale = m_defaultScale; }

    /// <summary>Runs the configured return effect.</summary>
    public void BackPosition() => BackPosition(backEffect);

    /// <summary>Runs <paramref name="effect"/> once; <see cref="backEffect"/> stays as it is.</summary>
    public void BackPosition(DragBackEffect effect) => RunReturn((ReturnEffect)effect, dragTarget);

    private protected override void ReturnStarted() => OnTweenStartAction?.Invoke(this);

    private protected override void ReturnTweenPosition(Component c)
    {
        var target = (Transform)c;
        target.RotateLocalTo(m_cacheRotation, backDuring).WithEasing(tweenEase);
        target.ScaleTo(m_cacheScale, backDuring).WithEasing(tweenEase);
        var move = target.MoveTo(new Vector3(m_cachePosition.X, m_cachePosition.Y, target.Position.Z), backDuring).WithEasing(tweenEase);
        move.WhenDone(() =>
        {
            EndReturn();
            target.Position = m_cachePosition;
            RestoreSorting(target);
            OnTweenBackAction?.Invoke(this);
        });
        GuardReturn(move, target);
    }

    private protected override void ReturnTweenScale(Component c)
    {
        var target = (Transform)c;
        RestoreSorting(target);
        target.Position = m_cachePosition;
        target.LocalScale = Vector3.Zero;
        target.LocalEulerAngles = m_cacheRotation;
        var grow = target.ScaleTo(m_cacheScale, backDuring).WithEasing(tweenEase);
        grow.WhenDone(() =>
        {
            EndReturn();
            OnTweenBackAction?.Invoke(this);
        });
        GuardReturn(grow, target);
    }

    private protected override void ReturnScaleDestroy(Component c)
    {
        var target = (Transform)c;
        var shrink = target.ScaleTo(Vector3.Zero, backDuring).WithEasing(tweenEase);
        shrink.WhenDone(() =>
        {
            EngineObject.Destroy(target.SceneObject);
            OnTweenBackAction?.Invoke(this);
        });
        GuardReturn(shrink, target);
    }

    private protected override void ReturnFadeOutDestroy(Component c)
    {
        var target = (Transform)c;
        foreach (var s in Sprites(target)) s.FadeTo(0f, backDuring);
        EngineObject.Destroy(target.SceneObject, backDuring + 0.1f);
    }

    private protected override void ReturnAtOnce(Component c)
    {
        var target = (Transform)c;
        RestoreSorting(target);
        target.Position = m_cachePosition;
        target.LocalEulerAngles = m_cacheRotation;
        target.LocalScale = m_cacheScale;
    }

    void GuardReturn(Tween tween, Transform target) => DragReturnGuard.Watch(this, tween, target, EndReturn);
}
