using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The pointer, mouse and touch state of one engine as a per-frame snapshot.
/// </summary>
/// <remarks>
/// A host (the window, or a test) reports what the devices are doing right now with <see cref="SetMouse"/>,
/// <see cref="SetPointer"/> and <see cref="SetTouches"/>, at any time before a frame. At the start of each frame
/// (the early-update phase, before the UI events) the system compares that state with the previous frame's and fixes
/// the snapshot that game code reads during the frame: touch phases, deltas, and what went down or was released.
/// State that a host does not report again simply carries on (a held button stays held).
/// Screen coordinates are pixels with the origin at the bottom-left corner of the screen and y growing upward.
/// </remarks>
public sealed class InputSystem : EngineSystem
{
    /// <summary>The input system of the engine on this thread.</summary>
    public static InputSystem Current => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<InputSystem>();

    const int ButtonCount = 3;

    // What the host reported most recently.
    Vector2 _rawMouse;
    readonly bool[] _rawButtons = new bool[ButtonCount];
    Vector2 _rawScroll;
    readonly List<TouchSample> _rawTouches = new();
    bool _cancelPending;

    // The snapshot of the current frame.
    Vector2 _mouse, _mouseDelta, _scroll;
    readonly bool[] _held = new bool[ButtonCount], _wentDown = new bool[ButtonCount], _released = new bool[ButtonCount];
    Vector2 _mousePress;
    readonly List<TouchPoint> _touches = new();
    readonly List<TouchPoint> _nextTouches = new();
    int? _singleTouchId;
    readonly HashSet<int> _ignored = new();
    Predicate<int>? _lifted;
    bool _hasMouse;

    /// <summary>Input runs before every other early-update system, so the UI events of the frame see this frame's input.</summary>
    public override int Order => -1000;

    // ---- feeding (hosts and tests) ----

    /// <summary>Reports the mouse: its position in screen pixels (origin bottom-left) and which buttons are down.</summary>
    /// <remarks>A position that is not a finite number is ignored and the last good one kept.</remarks>
    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        if (MathUtil.IsFinite(position)) _rawMouse = position;
        _rawButtons[0] = left;
        _rawButtons[1] = right;
        _rawButtons[2] = middle;
        _hasMouse = true;
    }

    /// <summary>Reports the mouse with only the main button: the short form hosts and tests use for "the pointer".</summary>
    public void SetPointer(Vector2 position, bool down) => SetMouse(position, down, _rawButtons[1], _rawButtons[2]);

    /// <summary>Reports the scroll wheel movement since the last frame (x sideways, y up).</summary>
    public void SetMouseScroll(Vector2 scroll) => _rawScroll = MathUtil.IsFinite(scroll) ? scroll : Vector2.Zero;

    /// <summary>Reports every finger now on the screen; fingers missing from the list have lifted.</summary>
    /// <remarks>Ids must stay the same while a finger is down; a repeated id counts once. Non-finite positions keep the last good one.</remarks>
    public void SetTouches(ReadOnlySpan<TouchSample> touches)
    {
        _rawTouches.Clear();
        foreach (var t in touches)
        {
            bool seen = false;
            foreach (var r in _rawTouches) if (r.Id == t.Id) { seen = true; break; }
            if (seen) continue;
            var pos = t.Position;
            if (!MathUtil.IsFinite(pos)) pos = LastTouchPosition(t.Id);
            _rawTouches.Add(new TouchSample(t.Id, pos));
        }
    }

    /// <summary>Reports that no finger is on the screen.</summary>
    public void ClearTouches() => _rawTouches.Clear();

    /// <summary>Cancels every touch now down: they report <see cref="TouchPhase.Canceled"/> in the next frame.</summary>
    public void CancelTouches()
    {
        _rawTouches.Clear();
        _cancelPending = true;
    }

    Vector2 LastTouchPosition(int id)
    {
        foreach (var r in _rawTouches) if (r.Id == id) return r.Position;
        foreach (var t in _touches) if (t.Id == id) return t.Position;
        return Vector2.Zero;
    }

    // ---- the frame ----

    protected internal override void EarlyUpdate() => Commit();

    /// <summary>Fixes the snapshot from what was reported; the engine does this at the start of every frame.</summary>
    internal void Commit()
    {
        var prevMouse = _mouse;
        _mouse = _rawMouse;
        _mouseDelta = _mouse - prevMouse;
        _scroll = _rawScroll;
        _rawScroll = Vector2.Zero;
        for (int b = 0; b < ButtonCount; b++)
        {
            bool was = _held[b], now = _rawButtons[b];
            _wentDown[b] = now && !was;
            _released[b] = !now && was;
            _held[b] = now;
        }
        if (_wentDown[0]) _mousePress = _mouse;
        CommitTouches();
    }

    void CommitTouches()
    {
        _nextTouches.Clear();
        bool multi = Engine?.Settings.MultiTouchEnabled ?? true;
        // Touches still going keep their order; new ones follow in the order reported.
        foreach (var old in _touches)
        {
            if (!old.IsDown) continue;
            int i = IndexOfRaw(old.Id);
            if (i < 0 || _cancelPending)
            {
                var phase = _cancelPending ? TouchPhase.Canceled : TouchPhase.Ended;
                _nextTouches.Add(old with { Delta = Vector2.Zero, Phase = phase });
                continue;
            }
            var pos = _rawTouches[i].Position;
            var delta = pos - old.Position;
            _nextTouches.Add(old with { Position = pos, Delta = delta, Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
        }
        if (!_cancelPending)
        {
            foreach (var raw in _rawTouches)
            {
                if (IndexOfNext(raw.Id) >= 0) continue;
                if (!multi)
                {
                    // With one touch only, a finger joins only when none is tracked, and the others are ignored until they lift.
                    if (_singleTouchId.HasValue || WasIgnored(raw.Id)) { _ignored.Add(raw.Id); continue; }
                    _singleTouchId = raw.Id;
                }
                _nextTouches.Add(new TouchPoint { Id = raw.Id, Position = raw.Position, PressPosition = raw.Position, Phase = TouchPhase.Began });
            }
        }
        _cancelPending = false;
        if (multi) _singleTouchId = null;
        else if (_singleTouchId is int tracked)
        {
            int ti = IndexOfNext(tracked);
            if (ti < 0 || !_nextTouches[ti].IsDown) _singleTouchId = null;
        }
        // Guarded and cached: a fresh lambda here would allocate every frame.
        if (_ignored.Count > 0) _ignored.RemoveWhere(_lifted ??= id => IndexOfRaw(id) < 0);
        _touches.Clear();
        _touches.AddRange(_nextTouches);
    }

    bool WasIgnored(int id) => _ignored.Contains(id);

    int IndexOfRaw(int id)
    {
        for (int i = 0; i < _rawTouches.Count; i++) if (_rawTouches[i].Id == id) return i;
        return -1;
    }

    int IndexOfNext(int id)
    {
        for (int i = 0; i < _nextTouches.Count; i++) if (_nextTouches[i].Id == id) return i;
        return -1;
    }

    // ---- reading (game code) ----

    /// <summary>Number of touches in this frame's snapshot, counting those that ended this frame.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touch at <paramref name="index"/> in this frame's snapshot, oldest first.</summary>
    public TouchPoint GetTouch(int index) => index >= 0 && index < _touches.Count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches this frame.");

    /// <summary>Every touch of this frame's snapshot, oldest first.</summary>
    public IReadOnlyList<TouchPoint> Touches => _touches;

    /// <summary>Finds the touch with finger id <paramref name="id"/> in this frame's snapshot.</summary>
    public bool TryGetTouch(int id, out TouchPoint touch)
    {
        foreach (var t in _touches) if (t.Id == id) { touch = t; return true; }
        touch = default;
        return false;
    }

    /// <summary>True once a host has reported a mouse; hover events need one.</summary>
    public bool HasMouse => _hasMouse;

    /// <summary>The mouse position in screen pixels (origin bottom-left).</summary>
    public Vector2 MousePosition => _mouse;
    /// <summary>Mouse movement since the previous frame.</summary>
    public Vector2 MouseDelta => _mouseDelta;
    /// <summary>Scroll wheel movement reported for this frame.</summary>
    public Vector2 MouseScroll => _scroll;
    /// <summary>True while the button is down.</summary>
    public bool IsMouseHeld(MouseButton button) => _held[Index(button)];
    /// <summary>True in the frame the button went down.</summary>
    public bool MouseWentDown(MouseButton button) => _wentDown[Index(button)];
    /// <summary>True in the frame the button was released.</summary>
    public bool MouseReleased(MouseButton button) => _released[Index(button)];

    static int Index(MouseButton b) => (int)b is >= 0 and < ButtonCount ? (int)b : throw new ArgumentOutOfRangeException(nameof(b), b, "Unknown mouse button.");

    /// <summary>The pointer id of the mouse's main button in UI events.</summary>
    public const int MousePointerId = -1;

    /// <summary>True when the primary pointer is the first touch rather than the mouse.</summary>
    public bool PointerIsTouch => _touches.Count > 0;

    /// <summary>The id of the primary pointer: <see cref="MousePointerId"/> for the mouse, else the first touch's finger id.</summary>
    public int PointerId => _touches.Count > 0 ? _touches[0].Id : MousePointerId;

    /// <summary>The primary pointer's position in screen pixels (origin bottom-left): the mouse, or the first touch.</summary>
    public Vector2 PointerPosition => _touches.Count > 0 ? _touches[0].Position : _mouse;
    /// <summary>The primary pointer's movement since the previous frame.</summary>
    public Vector2 PointerDelta => _touches.Count > 0 ? _touches[0].Delta : _mouseDelta;
    /// <summary>Where the primary pointer last went down.</summary>
    public Vector2 PointerPressPosition => _touches.Count > 0 ? _touches[0].PressPosition : _mousePress;
    /// <summary>True while the primary pointer is down.</summary>
    public bool IsPointerHeld => _touches.Count > 0 ? _touches[0].IsDown : _held[0];
    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PointerWentDown => _touches.Count > 0 ? _touches[0].Phase == TouchPhase.Began : _wentDown[0];
    /// <summary>True in the frame the primary pointer was released (or its touch canceled).</summary>
    public bool PointerReleased => _touches.Count > 0 ? !_touches[0].IsDown : _released[0];
}
