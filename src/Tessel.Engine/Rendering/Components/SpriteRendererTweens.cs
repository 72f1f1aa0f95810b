namespace Tessel.Engine.Rendering;

/// <summary>Tween shortcuts on a sprite renderer's colour, run by the tween system of its engine.</summary>
public static class SpriteRendererTweens
{
    /// <summary>Tweens the colour's alpha to <paramref name="to"/>, keeping red, green and blue.</summary>
    public static Tween FadeTo(this SpriteRenderer renderer, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.IsDestroyed) throw new InvalidOperationException($"Cannot tween destroyed sprite renderer of '{renderer.Name}'.");
        return renderer.SceneObject.Engine.GetSystem<TweenSystem>().FloatTo(renderer,
            () => renderer.Color.A,
            a => { var c = renderer.Color; c.A = a; renderer.Color = c; },
            to, duration);
    }

    /// <summary>Tweens the whole colour.</summary>
    public static Tween ColorTo(this SpriteRenderer renderer, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.IsDestroyed) throw new InvalidOperationException($"Cannot tween destroyed sprite renderer of '{renderer.Name}'.");
        return renderer.SceneObject.Engine.GetSystem<TweenSystem>().ColorTo(renderer, () => renderer.Color, c => renderer.Color = c, to, duration);
    }
}
