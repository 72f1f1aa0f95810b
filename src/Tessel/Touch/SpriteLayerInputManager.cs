using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Touch;

/// <summary>
/// Follows the primary pointer once per frame, finds the 2D collider under it and reports down, move, up, click and
/// click-on-nothing, each with the gesture's <see cref="TouchEvent"/>, as events or as messages to scene objects.
/// </summary>
/// <remarks>
/// An event with at least one subscriber replaces the message of the same name. Frames with more than one finger on
/// the screen are skipped whole: a release in such a frame is lost and the gesture is replaced by the next press.
/// </remarks>
public sealed class SpriteLayerInputManager : Component
{
    /// <summary>One gesture, from the press to the release, handed to every listener of it.</summary>
    public sealed class TouchEvent
    {
        /// <summary>World point of the press.</summary>
        public Vector3 pressPosition;
        /// <summary>World point of the latest sample.</summary>
        public Vector3 position;
        /// <summary>World movement from the previous sample to the latest.</summary>
        public Vector3 detal;
        /// <summary>Owner of the collider under the press, if any.</summary>
        public SceneObject? pressObject;
        /// <summary>Owner of the collider under the latest sample, if any.</summary>
        public SceneObject? pointerOnObject;

        /// <inheritdoc/>
        public override string ToString() => $"TouchEvent(press {pressPosition}, at {position}, on {pointerOnObject?.Name ?? "nothing"})";
    }

    /// <summary>A press over a UI element is ignored.</summary>
    public bool isCheckOnUGUI = true;
    /// <summary>Layers of the point queries.</summary>
    public LayerMask layerMask = LayerMask.All;
    /// <summary>Screen-to-world conversion; the main camera when left empty.</summary>
    public Camera? raycastCamera;
    /// <summary>When set, every message goes to this object alone.</summary>
    public SceneObject? messageReceiver;
    /// <summary>A click must be released less than this many seconds after the press.</summary>
    public float clickDelta = 0.5f;
    /// <summary>A click must move less than this many world units from press to release.</summary>
    public float clickMoveValid = 10000f;
    /// <summary>The same limit for a click on nothing.</summary>
    public float clickNoneMoveValid = 10000f;

    TouchEvent? m_event;
    bool m_isTouchDown;
    float m_touchTimeDelta;
    Collider2D? m_touchTarget;

    /// <summary>A press on a collider.</summary>
    public event Action<TouchEvent>? OnDown;
    /// <summary>Every held frame of a gesture, the press frame included.</summary>
    public event Action<TouchEvent>? OnMove;
    /// <summary>The release of a gesture.</summary>
    public event Action<TouchEvent>? OnUp;
    /// <summary>A quick release on the object that was pressed.</summary>
    public event Action<TouchEvent>? OnClick;
    /// <summary>A quick press and release on nothing.</summary>
    public event Action<TouchEvent>? OnClickNone;

    /// <summary>True from an accepted press to its release.</summary>
    public bool isTouchDown => m_isTouchDown;

    /// <summary>The gesture in progress, or null between gestures.</summary>
    public TouchEvent? currentEvent => m_event;

    protected override void OnStart()
    {
        if (raycastCamera is not { IsDestroyed: false }) raycastCamera = SceneObject.Engine.FindSystem<RenderSystem>()?.MainCamera;
    }

    protected override void OnUpdate()
    {
        var input = SceneObject.Engine.GetSystem<InputSystem>();
        if (input.TouchCount > 1) return;
        if (input.PointerWentDown)
        {
            if (isCheckOnUGUI && InputUtil.CheckMouseOnUI()) return;
            if (!TryWorldPoint(input, out var p)) return;
            m_isTouchDown = true;
            Down(p);
        }
        else
        {
            if (m_event == null) return;
            if (input.PointerReleased)
            {
                m_isTouchDown = false;
                if (TryWorldPoint(input, out var p)) Up(p);
                else m_event = null;
            }
        }
        if (m_event != null && input.IsPointerHeld && TryWorldPoint(input, out var at)) Move(at);
    }

    bool TryWorldPoint(InputSystem input, out Vector3 world)
    {
        world = default;
        if (raycastCamera is not { IsDestroyed: false }) raycastCamera = SceneObject.Engine.FindSystem<RenderSystem>()?.MainCamera;
        if (raycastCamera == null)
        {
            SceneObject.Engine.Log.Write(LogType.Error, $"SpriteLayerInputManager on '{SceneObject.Name}': no camera to turn the pointer into the world (set raycastCamera or tag a main camera); the touch is ignored.");
            return false;
        }
        world = raycastCamera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0));
        return true;
    }

    Collider2D? Query(Vector3 p) =>
        m_touchTarget = SceneObject.Engine.GetSystem<Physics2DWorld>().OverlapPoint(new Vector2(p.X, p.Y), layerMask);

    void Down(Vector3 p)
    {
        m_touchTimeDelta = SceneObject.Engine.Time.RealTimeSinceStartup;
        m_event = new TouchEvent { pressPosition = p, position = p };
        var hit = Query(p);
        if (hit == null) return;
        m_event.pressObject = hit.SceneObject;
        Raise(OnDown, "OnDown", m_event);
    }

    void Move(Vector3 p)
    {
        var e = m_event!;
        e.detal = p - e.position;
        e.position = p;
        e.pointerOnObject = Query(p)?.SceneObject;
        Raise(OnMove, "OnMove", e);
    }

    void Up(Vector3 p)
    {
        var e = m_event!;
        e.position = p;
        var hit = Query(p);
        float held = SceneObject.Engine.Time.RealTimeSinceStartup - m_touchTimeDelta;
        float moved = Vector3.Distance(e.pressPosition, e.position);
        if (hit != null)
        {
            e.pointerOnObject = hit.SceneObject;
            if (held < clickDelta && e.pressObject == hit.SceneObject && moved < clickMoveValid) Raise(OnClick, "OnClick", e);
        }
        else
        {
            if (e.pressObject == null && held < clickDelta && moved < clickNoneMoveValid) Raise(OnClickNone, "OnClickNone", e);
            e.pointerOnObject = null;
        }
        Raise(OnUp, "OnUp", e);
        m_event = null;
        m_touchTarget = null;
        m_touchTimeDelta = 0;
    }

    void Raise(Action<TouchEvent>? handler, string message, TouchEvent e)
    {
        if (handler != null) { handler(e); return; }
        if (messageReceiver is { IsDestroyed: false } receiver) { receiver.SendMessageWith(message, e); return; }
        var on = Live(e.pointerOnObject);
        var pressed = Live(e.pressObject);
        on?.SendMessageWith(message, e);
        if (pressed != null && pressed != on) pressed.SendMessageWith(message, e);
    }

    static SceneObject? Live(SceneObject? o) => o is { IsDestroyed: false } ? o : null;
}
