using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A bar with a value from 0 to 1: its fill rectangle grows and its handle moves with the value, and the pointer
/// sets the value by pressing or dragging along it.
/// </summary>
public sealed class UiSlider : Component, IPointerDownReceiver, IDragReceiver
{
    float _value;
    UiRect? _fill, _handle;
    SliderDirection _direction;

    /// <summary>The value, 0 to 1; values outside are clamped and non-numbers ignored.</summary>
    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>Raised with the new value whenever <see cref="Value"/> changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The rectangle stretched from the start up to the value (a bar's coloured part).</summary>
    public UiRect? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }

    /// <summary>The rectangle placed at the value (a knob).</summary>
    public UiRect? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Whether the pointer may change the value (the groups above must allow it too).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True when the slider and every group above it allow interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiGroup.StateAt(SceneObject).Interactable;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (!notify) return;
        try { ValueChanged?.Invoke(value); }
        catch (Exception e) { Log.Exception(e); }
    }

    bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        int axis = Vertical ? 1 : 0;
        if (_fill is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - _value); else Set(ref max, axis, _value);
            fill.SetAnchors(min, max);
        }
        if (_handle is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - _value : _value;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.SetAnchors(min, max);
        }
    }

    static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    void IPointerDownReceiver.OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        FollowPointer(e);
        // A slider follows the finger at once rather than after the drag threshold.
        e.IsDragging = true;
    }

    void IDragReceiver.OnDrag(PointerEvent e)
    {
        if (IsInteractable()) FollowPointer(e);
    }

    void FollowPointer(PointerEvent e)
    {
        var rect = SceneObject.GetComponent<UiRect>();
        if (rect == null || !rect.TryScreenPointToLocal(e.Position, out var local)) return;
        var r = rect.Rect;
        float length = Vertical ? r.Height : r.Width;
        if (!(length > 0)) return;
        float t = Vertical ? (local.Y - r.Y) / length : (local.X - r.X) / length;
        Value = Reversed ? 1 - t : t;
    }
}
