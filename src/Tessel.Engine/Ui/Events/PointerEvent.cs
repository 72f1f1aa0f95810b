using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// What the UI event system knows about one pointer (the mouse, or one finger), handed to every UI event receiver.
/// </summary>
/// <remarks>One record lives per pointer for as long as the pointer is tracked; receivers see it change from event to event.</remarks>
public sealed class PointerEvent
{
    internal readonly List<SceneObject> _hovered = new();

    internal PointerEvent(GameEngine engine, int pointerId)
    {
        Engine = engine;
        PointerId = pointerId;
    }

    /// <summary>The engine the event belongs to.</summary>
    public GameEngine Engine { get; }

    /// <summary><see cref="InputSystem.MousePointerId"/> (-1) for the mouse, else the finger id of the touch.</summary>
    public int PointerId { get; }

    /// <summary>True for a finger, false for the mouse.</summary>
    public bool IsTouch => PointerId != InputSystem.MousePointerId;

    /// <summary>The mouse button, for the mouse (always the main button for touches).</summary>
    public MouseButton Button { get; internal set; } = MouseButton.Left;

    /// <summary>Screen position now (pixels, origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer last went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True while the pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True once a drag has begun; a pointer-down receiver may set it to start dragging at once, without the threshold.</summary>
    public bool IsDragging { get; set; }

    /// <summary>True while a release on <see cref="PressedObject"/> would still be a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The object that took the press: the nearest one at or above the hit with a down receiver (else a click receiver).</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object actually hit when the pointer went down, whether or not it has receivers.</summary>
    public SceneObject? RawPressedObject { get; internal set; }

    /// <summary>The object that receives the drag events: the nearest one at or above the press hit with a drag receiver.</summary>
    public SceneObject? DraggedObject { get; internal set; }

    /// <summary>The object the pointer is over now (the top-most hit), after enter and exit events.</summary>
    public SceneObject? EnteredObject { get; internal set; }

    /// <summary>The objects the pointer is inside now: the entered object and its parents.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;

    /// <summary>The top-most UI element under the pointer this frame (invalid when nothing is under it).</summary>
    public UiRayCastHit CurrentRayCast { get; internal set; }

    /// <summary>The top-most UI element under the pointer when it went down.</summary>
    public UiRayCastHit PressRayCast { get; internal set; }

    /// <summary>Real time (seconds since start-up) of the last press.</summary>
    public float PressTime { get; internal set; }

    /// <summary>Real time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Clicks in a row, each within 0.3 s of the one before.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsMoving => Delta != Vector2.Zero;

    /// <summary>Set by a receiver that has dealt with the event (for receivers further along that care).</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as dealt with.</summary>
    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta}), pressed '{PressedObject?.Name}', dragged '{DraggedObject?.Name}', dragging {IsDragging}";
}
