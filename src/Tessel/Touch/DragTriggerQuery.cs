using System.Numerics;
using Tessel.Engine;

namespace Tessel.Touch;

/// <summary>
/// What the two drag components share: the hover and drop query (colliders at a point, in a circle or in a turned
/// box) and how its result is told, as an event when one has subscribers, else as messages.
/// </summary>
internal static class DragTriggerQuery
{
    /// <summary>Fills <paramref name="found"/> (cleared first) with the colliders under <paramref name="trigger"/>, top-most first.</summary>
    /// <param name="shape">0 point, 1 circle, 2 box; other values count as a point.</param>
    public static List<Collider2D> Run(Transform? trigger, int shape, float radius, Vector2 halfSize, LayerMask mask, float depth, List<Collider2D> found)
    {
        found.Clear();
        if (trigger is not { IsDestroyed: false }) return found;
        var p = trigger.Position;
        var c = new Vector2(p.X, p.Y);
        var world = trigger.SceneObject.Engine.GetSystem<Physics2DWorld>();
        switch (shape)
        {
            case 1: found.AddRange(world.OverlapCircleAll(c, radius, mask, -depth, depth)); break;
            case 2: found.AddRange(world.OverlapBoxAll(c, halfSize * 2f, trigger.EulerAngles.Z, mask, -depth, depth)); break;
            default: world.OverlapPointAll(c, found, mask, -depth, depth); break;
        }
        return found;
    }

    /// <summary>
    /// Tells a hover: with colliders, <paramref name="onHover"/> or the hover messages; without, <paramref name="onOut"/>
    /// or the hover-out message to the own object.
    /// </summary>
    public static void Hover<T>(T self, List<Collider2D> found, Action<T, Collider2D[]>? onHover, Action<T>? onOut,
        string hoverMethod, string outMethod, SceneObject? target, bool firstOnly) where T : Component
    {
        if (found.Count > 0)
        {
            if (onHover != null) onHover(self, found.ToArray());
            else Send(self.SceneObject, target, found, hoverMethod, firstOnly);
        }
        else if (onOut != null) onOut(self);
        else self.SceneObject.SendMessage(outMethod);
    }

    /// <summary>Tells a drop: with colliders, <paramref name="onDrop"/> or the drop messages; without, nothing.</summary>
    public static void Drop<T>(T self, List<Collider2D> found, Action<T, Collider2D[]>? onDrop, string dropMethod, SceneObject? target, bool firstOnly) where T : Component
    {
        if (found.Count == 0) return;
        if (onDrop != null) onDrop(self, found.ToArray());
        else Send(self.SceneObject, target, found, dropMethod, firstOnly);
    }

    // The found colliders' objects other than the own get the target's object (only the first one with firstOnly),
    // then the own object gets them all.
    static void Send(SceneObject own, SceneObject? target, List<Collider2D> found, string method, bool firstOnly)
    {
        var all = found.ToArray();
        foreach (var c in all)
        {
            if (c.SceneObject == own || c.IsDestroyed) continue;
            c.SceneObject.SendMessageWith(method, target);
            if (firstOnly) break;
        }
        own.SendMessage(method, all);
    }
}
