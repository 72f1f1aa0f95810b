namespace Tessel.Engine;

/// <summary>A control that raises <see cref="Clicked"/> when pressed and released on its element, tinting its graphic while held.</summary>
public sealed class UiButton : Component, IPointerClickReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    bool _held;
    // What was tinted, and its colour before and after, so release gives back exactly what the press took.
    UiGraphic? _tinted;
    Color _untinted, _tint;

    /// <summary>Whether the button reacts at all (the groups above must allow it too).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted while pressed; the one on the same object when empty.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    /// <summary>Multiplied into the graphic's colour while the button is held down.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Raised on every click; handlers run in the order they were added.</summary>
    public event Action<UiButton>? Clicked;

    /// <summary>True when the button and every group above it allow interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiGroup.StateAt(SceneObject).Interactable;

    /// <summary>Raises <see cref="Clicked"/> as if the button had been clicked (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) Clicked?.Invoke(this);
    }

    void IPointerClickReceiver.OnPointerClick(PointerEvent e) => Click();

    void IPointerDownReceiver.OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable() || _held) return;
        _held = true;
        _tinted = Graphic();
        if (_tinted == null) return;
        _untinted = _tinted.Color;
        _tint = _untinted * PressedTint;
        _tinted.Color = _tint;
    }

    void IPointerUpReceiver.OnPointerUp(PointerEvent e) => Unpress();

    protected internal override void OnDisable() => Unpress();

    void Unpress()
    {
        if (!_held) return;
        _held = false;
        var g = _tinted;
        _tinted = null;
        // A colour that game code set while the button was held is kept.
        if (g is { IsDestroyed: false } && g.Color == _tint) g.Color = _untinted;
    }

    UiGraphic? Graphic()
    {
        var g = TargetGraphic ?? GetComponent<UiGraphic>();
        return g is { IsDestroyed: false } ? g : null;
    }

}
