using System.Numerics;

namespace Tessel.Engine;

/// <summary>Tween shortcuts on a transform, run by the tween system of the transform's engine.</summary>
public static class TransformTweens
{
    static TweenSystem Tweens(Transform? t)
    {
        // Scripts see a destroyed object as nil, so a nil here is usually one.
        if (t is null) throw new ArgumentNullException("transform", "No transform to tween: it is nil or its object has been destroyed.");
        if (t.IsDestroyed) throw new InvalidOperationException($"Cannot tween destroyed object '{t.Name}'.");
        return t.SceneObject.Engine.GetSystem<TweenSystem>();
    }

    /// <summary>Tweens the world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 to, float duration) => Tweens(transform).MoveTo(transform, to, duration);

    /// <summary>Tweens the local position.</summary>
    public static Tween MoveLocalTo(this Transform transform, Vector3 to, float duration) => Tweens(transform).MoveLocalTo(transform, to, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 to, float duration) => Tweens(transform).ScaleTo(transform, to, duration);

    /// <summary>Tweens the local scale to the same factor on every axis.</summary>
    public static Tween ScaleTo(this Transform transform, float to, float duration) => Tweens(transform).ScaleTo(transform, new Vector3(to), duration);

    /// <summary>Turns to a world rotation, the shorter way round.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion to, float duration) => Tweens(transform).RotateTo(transform, to, duration);

    /// <summary>Turns to world Euler angles in degrees, the shorter way round.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) => Tweens(transform).RotateTo(transform, MathUtil.FromEuler(eulerDegrees), duration);

    /// <summary>Turns to a local rotation, the shorter way round.</summary>
    public static Tween RotateLocalTo(this Transform transform, Quaternion to, float duration) => Tweens(transform).RotateLocalTo(transform, to, duration);

    /// <summary>Turns to local Euler angles in degrees, the shorter way round.</summary>
    public static Tween RotateLocalTo(this Transform transform, Vector3 eulerDegrees, float duration) => Tweens(transform).RotateLocalTo(transform, MathUtil.FromEuler(eulerDegrees), duration);

    /// <summary>Stops the tweens of this transform, completing them when asked; returns how many were stopped.</summary>
    public static int StopTweens(this Transform transform, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.Engine.FindSystem<TweenSystem>()?.StopAllOf(transform, complete) ?? 0;
    }
}
