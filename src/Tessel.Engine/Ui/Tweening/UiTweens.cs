namespace Tessel.Engine;

/// <summary>Tween shortcuts for UI: a slider's value, a group's alpha and a graphic's alpha, run by the engine's tween system.</summary>
/// <remarks>The component is the tween's target: destroying it ends the tween, and <see cref="StopTweens"/> stops them.</remarks>
public static class UiTweens
{
    static TweenSystem Tweens(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.IsDestroyed) throw new InvalidOperationException($"Cannot tween destroyed {c.GetType().Name} of '{c.Name}'.");
        return c.SceneObject.Engine.GetSystem<TweenSystem>();
    }

    /// <summary>Tweens the slider's value (0 to 1); every step raises its changed event.</summary>
    public static Tween ValueTo(this UiSlider slider, float to, float duration) =>
        Tweens(slider).FloatTo(slider, () => slider.Value, v => slider.Value = v, Math.Clamp(float.IsNaN(to) ? slider.Value : to, 0f, 1f), duration);

    /// <summary>Tweens the group's alpha (0 to 1).</summary>
    public static Tween AlphaTo(this UiGroup group, float to, float duration) =>
        Tweens(group).FloatTo(group, () => group.Alpha, v => group.Alpha = v, Math.Clamp(float.IsNaN(to) ? group.Alpha : to, 0f, 1f), duration);

    /// <summary>Tweens the alpha of the graphic's colour (0 to 1).</summary>
    public static Tween AlphaTo(this UiGraphic graphic, float to, float duration) =>
        Tweens(graphic).FloatTo(graphic, () => graphic.Color.A, v => { var c = graphic.Color; c.A = v; graphic.Color = c; }, Math.Clamp(float.IsNaN(to) ? graphic.Color.A : to, 0f, 1f), duration);

    /// <summary>Stops the tweens running on a UI component, completing them when asked; returns how many were stopped.</summary>
    public static int StopTweens(this Component component, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject?.Engine.FindSystem<TweenSystem>()?.StopAllOf(component, complete) ?? 0;
    }
}
