using System.Numerics;

namespace Tessel.Engine;

/// <summary>The 2D queries of the engine running on this thread; see <see cref="Physics2DWorld"/>.</summary>
public static class Physics2D
{
    /// <summary>The 2D world of the engine on this thread.</summary>
    public static Physics2DWorld World => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<Physics2DWorld>();

    /// <summary>The top-most collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => World.OverlapPoint(point, layerMask, minDepth, maxDepth);

    /// <summary>Every collider containing the point, top-most first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => World.OverlapPointAll(point, layerMask, minDepth, maxDepth);

    /// <summary>Every collider overlapping the circle, top-most first.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => World.OverlapCircleAll(center, radius, layerMask, minDepth, maxDepth);

    /// <summary>Every collider overlapping the turned box, top-most first.</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => World.OverlapBoxAll(center, size, angle, layerMask, minDepth, maxDepth);

    /// <summary>The nearest collider the ray meets.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => World.Raycast(origin, direction, distance, layerMask, minDepth, maxDepth);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => World.RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth);
}
