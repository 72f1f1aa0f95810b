using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Turns the frame's pointer input into UI events: enter, exit, down, up, click, begin drag, drag and end drag,
/// sent to receiver interfaces on the components of the element hit or of its parents. One per engine.
/// </summary>
/// <remarks>
/// Runs in the early-update phase, after the input snapshot is fixed. Per frame the mouse goes: hover (exit, enter),
/// press (down), release (up, click, end drag), drag (begin drag, drag). A finger goes: press (enter, down), then
/// release (up, click, end drag, exit) or hover and drag. The mouse is followed while no finger is down; each finger
/// is a pointer of its own, known by its finger id.
/// </remarks>
public sealed class UiEventSystem : EngineSystem
{
    const float MultiClickSeconds = 0.3f;

    readonly Dictionary<int, PointerEvent> _pointers = new();
    readonly List<UiRayCastHit> _hits = new();
    readonly List<int> _gone = new();
    readonly List<SceneObject> _scratch = new();
    float _dragThreshold = 10f;

    /// <summary>Runs after the input and the UI layout of the frame.</summary>
    public override int Order => -900;

    /// <summary>How far in pixels a pressed pointer must move from the press before a drag begins.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The drag threshold is a number of pixels, 0 or more.");
            _dragThreshold = value;
        }
    }

    /// <summary>While false no UI events are sent (the pointers' records are kept).</summary>
    public bool SendEvents { get; set; } = true;

    protected internal override void OnAttach()
    {
        Engine.GetSystem<InputSystem>();
        Engine.GetSystem<UiSystem>();
    }

    /// <summary>The record of a pointer (-1 for the mouse, else a finger id), if it is tracked.</summary>
    public PointerEvent? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var e) ? e : null;

    /// <summary>True when the mouse was over a UI element in this frame's processing.</summary>
    public bool IsPointerOverUi() => IsPointerOverUi(InputSystem.MousePointerId);

    /// <summary>True when the given pointer (-1 for the mouse, else a finger id) was over a UI element in this frame's processing.</summary>
    public bool IsPointerOverUi(int pointerId) => _pointers.TryGetValue(pointerId, out var e) && e.CurrentRayCast.IsValid;

    /// <summary>True when any UI element of a canvas with a ray caster lies under a screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        RayCastAll(screenPoint, _hits);
        return _hits.Count > 0;
    }

    /// <summary>Every UI element under a screen point (pixels, origin bottom-left), top-most first.</summary>
    public void RayCastAll(Vector2 screenPoint, List<UiRayCastHit> results) => Engine.GetSystem<UiSystem>().RayCastAll(screenPoint, results);

    protected internal override void EarlyUpdate() => Process();

    /// <summary>Sends the UI events of this frame's input.</summary>
    internal void Process()
    {
        var input = Engine.GetSystem<InputSystem>();
        var ui = Engine.GetSystem<UiSystem>();
        ui.Refresh();

        // Fingers that ended last frame are forgotten now, so "over UI" still answers in their last frame.
        _gone.Clear();
        foreach (var (id, e) in _pointers)
            if (e.IsTouch && !input.TryGetTouch(id, out _)) _gone.Add(id);
        foreach (var id in _gone) _pointers.Remove(id);

        if (input.TouchCount > 0)
        {
            for (int i = 0; i < input.TouchCount; i++) ProcessTouch(input.GetTouch(i));
        }
        else if (input.HasMouse)
        {
            ProcessMouse(input);
        }
    }

    PointerEvent PointerFor(int id)
    {
        if (!_pointers.TryGetValue(id, out var e)) _pointers[id] = e = new PointerEvent(Engine, id);
        return e;
    }

    void ProcessTouch(TouchPoint touch)
    {
        var e = PointerFor(touch.Id);
        bool pressed = touch.Phase == TouchPhase.Began;
        bool released = !touch.IsDown;
        e.Position = touch.Position;
        e.Delta = pressed ? Vector2.Zero : touch.Delta;
        Forget(e);
        e.CurrentRayCast = TopHit(touch.Position);
        if (!SendEvents) return;
        if (pressed) Press(e);
        if (released)
        {
            Release(e, canceled: touch.Phase == TouchPhase.Canceled);
            Hover(e, null);
            return;
        }
        Hover(e, e.CurrentRayCast.SceneObject);
        Drag(e);
    }

    void ProcessMouse(InputSystem input)
    {
        var e = PointerFor(InputSystem.MousePointerId);
        e.Position = input.MousePosition;
        e.Delta = input.MouseDelta;
        Forget(e);
        e.CurrentRayCast = TopHit(input.MousePosition);
        if (!SendEvents) return;
        // The mouse hovers first, so an element is entered before it is pressed.
        Hover(e, e.CurrentRayCast.SceneObject);
        if (input.MouseWentDown(MouseButton.Left)) Press(e);
        if (input.MouseReleased(MouseButton.Left)) Release(e, canceled: false);
        Drag(e);
    }

    UiRayCastHit TopHit(Vector2 point)
    {
        Engine.GetSystem<UiSystem>().RayCastAll(point, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    // Destroyed objects drop out of the record before anything is sent to them.
    static void Forget(PointerEvent e)
    {
        if (e.PressedObject is { } p && !Alive(p)) e.PressedObject = null;
        if (e.RawPressedObject is { } r && !Alive(r)) e.RawPressedObject = null;
        if (e.DraggedObject is { } d && !Alive(d)) { e.DraggedObject = null; e.IsDragging = false; }
        if (e.EnteredObject is { } n && !Alive(n)) e.EnteredObject = null;
        e._hovered.RemoveAll(static o => !Alive(o));
    }

    static bool Alive(SceneObject o) => !o.IsDestroyed && !o.IsDestroyPending;

    void Press(PointerEvent e)
    {
        var hit = e.CurrentRayCast;
        var target = hit.SceneObject;
        e.IsPressed = true;
        e.IsDragging = false;
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.PressPosition = e.Position;
        e.PressRayCast = hit;
        e.PressTime = Engine.Time.RealTimeSinceStartup;
        e.RawPressedObject = target;
        e.DraggedObject = null;

        // A finger enters what it touches as it goes down.
        if (e.IsTouch) Hover(e, target);

        var pressed = Send<IPointerDownReceiver>(target, e, static (r, ev) => r.OnPointerDown(ev));
        e.PressedObject = pressed ?? FindReceiver<IPointerClickReceiver>(target);
        if (target != null && !Alive(target)) target = null;
        e.DraggedObject = FindReceiver<IDragReceiver>(target);
        if (e.DraggedObject == null) e.IsDragging = false;
    }

    void Release(PointerEvent e, bool canceled)
    {
        if (!e.IsPressed) return;
        e.IsPressed = false;
        var over = e.CurrentRayCast.SceneObject;
        var pressed = e.PressedObject;
        if (pressed != null) SendTo<IPointerUpReceiver>(pressed, e, static (r, ev) => r.OnPointerUp(ev));

        var clickTarget = FindReceiver<IPointerClickReceiver>(over);
        if (!canceled && pressed != null && clickTarget == pressed && e.EligibleForClick && Alive(pressed))
        {
            float now = Engine.Time.RealTimeSinceStartup;
            e.ClickCount = now - e.ClickTime < MultiClickSeconds && e.ClickCount > 0 ? e.ClickCount + 1 : 1;
            e.ClickTime = now;
            SendTo<IPointerClickReceiver>(pressed, e, static (r, ev) => r.OnPointerClick(ev));
        }

        if (e.DraggedObject is { } dragged && e.IsDragging && Alive(dragged))
            SendTo<IEndDragReceiver>(dragged, e, static (r, ev) => r.OnEndDrag(ev));

        e.PressedObject = null;
        e.RawPressedObject = null;
        e.DraggedObject = null;
        e.IsDragging = false;
        e.EligibleForClick = false;
    }

    void Drag(PointerEvent e)
    {
        if (!e.IsPressed || e.DraggedObject == null || !e.IsMoving) return;
        if (!e.IsDragging && Vector2.Distance(e.Position, e.PressPosition) >= _dragThreshold)
        {
            // A drag is not a click: the press is over once the pointer has travelled.
            e.EligibleForClick = false;
            SendTo<IBeginDragReceiver>(e.DraggedObject, e, static (r, ev) => r.OnBeginDrag(ev));
            e.IsDragging = true;
        }
        if (!e.IsDragging || e.DraggedObject is not { } dragged || !Alive(dragged)) return;
        e.EligibleForClick = false;
        if (e.PressedObject is { } pressed && pressed != dragged)
        {
            SendTo<IPointerUpReceiver>(pressed, e, static (r, ev) => r.OnPointerUp(ev));
            e.PressedObject = null;
            e.RawPressedObject = null;
        }
        SendTo<IDragReceiver>(dragged, e, static (r, ev) => r.OnDrag(ev));
    }

    /// <summary>Sends exit to what the pointer left and enter to what it came into, the shared parents untouched.</summary>
    void Hover(PointerEvent e, SceneObject? target)
    {
        if (target != null && !Alive(target)) target = null;
        if (target == e.EnteredObject && (target == null || e._hovered.Count > 0)) return;
        // Parents shared by the old and the new element stay entered.
        _scratch.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) _scratch.Add(t.SceneObject);
        // Exit from the innermost outwards (the list holds the outermost first).
        for (int i = e._hovered.Count - 1; i >= 0; i--)
        {
            var old = e._hovered[i];
            if (_scratch.Contains(old)) continue;
            e._hovered.RemoveAt(i);
            if (Alive(old)) SendTo<IPointerExitReceiver>(old, e, static (r, ev) => r.OnPointerExit(ev));
        }
        e.EnteredObject = target;
        // Enter from the outermost new parent inwards.
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var o = _scratch[i];
            if (e._hovered.Contains(o) || !Alive(o)) continue;
            e._hovered.Add(o);
            SendTo<IPointerEnterReceiver>(o, e, static (r, ev) => r.OnPointerEnter(ev));
        }
    }

    // ---- dispatch ----

    /// <summary>The nearest object at or above <paramref name="start"/> with an active receiver of type T, or null.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!Alive(o)) continue;
            // The list itself, not the read-only view: walking the interface would box an enumerator per object.
            foreach (var c in o._components)
                if (c is T && c.IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Sends to the nearest receiver at or above <paramref name="start"/>; returns the object that took it, or null.</summary>
    SceneObject? Send<T>(SceneObject? start, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var target = FindReceiver<T>(start);
        if (target != null) SendTo(target, e, call);
        return target;
    }

    /// <summary>Calls every active receiver of type T on one object; a receiver that throws is logged and the rest still run.</summary>
    bool SendTo<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (!Alive(target)) return false;
        bool any = false;
        var comps = target._components;
        bool has = false;
        foreach (var c in comps) if (c is T) { has = true; break; }
        if (!has) return false;
        // Receivers may add or remove components: walk a copy.
        var copy = comps.ToArray();
        foreach (var c in copy)
        {
            if (c is not T receiver || !c.IsActiveAndEnabled) continue;
            any = true;
            e.ResetUsed();
            try { call(receiver, e); }
            catch (Exception ex) { Engine.Log.Exception(ex); }
        }
        return any;
    }
}
