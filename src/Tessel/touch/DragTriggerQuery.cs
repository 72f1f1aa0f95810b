using System.Numerics;
using Tessel.Engine;

/// <summary>The hover and drop query the two drag components share: colliders at a point, in a circle or in a turned box.</summary>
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
}
