using Tessel.Engine;

namespace Tessel.Touch;

/// <summary>Gives a drag component back when the target of its return tween is destroyed before the tween ends.</summary>
/// <remarks>
/// A tween whose target is destroyed ends without its completion callback, so a component that disabled itself for
/// the return would stay disabled for good. A task of the component (tasks run while it is merely disabled) watches.
/// </remarks>
internal static class DragReturnGuard
{
    /// <summary>Runs <paramref name="recover"/> if <paramref name="target"/> is destroyed before <paramref name="tween"/> completes.</summary>
    public static void Watch(Component owner, Tween tween, Transform target, Action recover)
    {
        // A target on the owner's own object takes the owner with it; an inactive owner runs no tasks.
        if (target.SceneObject == owner.SceneObject || !owner.SceneObject.ActiveInHierarchy) return;
        owner.StartTask(Wait(tween, target, recover));
    }

    static IEnumerator<object?> Wait(Tween tween, Transform target, Action recover)
    {
        while (tween.IsActive) yield return null;
        if (!tween.IsComplete && target.IsDestroyed) recover();
    }
}
