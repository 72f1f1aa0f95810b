using System.Numerics;

namespace Tessel.Engine;

/// <summary>A collider's outline in world space (x, y), with its bounds and depth; empty when the collider is degenerate.</summary>
internal sealed class Shape2D
{
    /// <summary>False for a degenerate collider (zero size, fewer than three points, not finite); it is never hit.</summary>
    public bool Valid;
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    /// <summary>The outline's corners, in order, for boxes and polygons.</summary>
    public Vector2[] Points = [];
    public int Count;
    public Vector2 Min, Max;
    /// <summary>World z of the collider's origin; the camera looks along +z, so smaller is nearer.</summary>
    public float Depth;

    public void SetPolygon(ReadOnlySpan<Vector2> world, float depth)
    {
        if (Points.Length < world.Length) Points = new Vector2[world.Length];
        world.CopyTo(Points);
        Count = world.Length;
        IsCircle = false;
        Depth = depth;
        Valid = Count >= 3 && float.IsFinite(depth) && Geometry2D.AllFinite(world) && MathF.Abs(Geometry2D.Area(world)) > 1e-12f;
        if (!Valid) return;
        Vector2 min = world[0], max = world[0];
        for (int i = 1; i < world.Length; i++) { min = Vector2.Min(min, world[i]); max = Vector2.Max(max, world[i]); }
        Min = min; Max = max;
        Center = (min + max) * 0.5f;
    }

    public void SetCircle(Vector2 center, float radius, float depth)
    {
        IsCircle = true;
        Count = 0;
        Center = center;
        Radius = radius;
        Depth = depth;
        Valid = MathUtil.IsFinite(center) && float.IsFinite(radius) && radius > 0 && float.IsFinite(depth);
        if (!Valid) return;
        Min = center - new Vector2(radius);
        Max = center + new Vector2(radius);
    }

    public void SetInvalid() { Valid = false; Count = 0; }

    public ReadOnlySpan<Vector2> Outline => Points.AsSpan(0, Count);

    public bool BoundsContain(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool BoundsOverlap(Vector2 min, Vector2 max) => min.X <= Max.X && max.X >= Min.X && min.Y <= Max.Y && max.Y >= Min.Y;

    public bool ContainsPoint(Vector2 p)
    {
        if (!Valid || !BoundsContain(p)) return false;
        return IsCircle ? Vector2.DistanceSquared(p, Center) <= Radius * Radius : Geometry2D.PolygonContains(Outline, p);
    }

    public bool OverlapsCircle(Vector2 c, float r)
    {
        if (!Valid || !BoundsOverlap(c - new Vector2(r), c + new Vector2(r))) return false;
        if (IsCircle) { float s = Radius + r; return Vector2.DistanceSquared(c, Center) <= s * s; }
        return Geometry2D.PolygonOverlapsCircle(Outline, c, r);
    }

    public bool OverlapsPolygon(ReadOnlySpan<Vector2> poly, Vector2 min, Vector2 max)
    {
        if (!Valid || !BoundsOverlap(min, max)) return false;
        return IsCircle ? Geometry2D.PolygonOverlapsCircle(poly, Center, Radius) : Geometry2D.PolygonsOverlap(Outline, poly);
    }

    public bool Overlaps(Shape2D other)
    {
        if (!Valid || !other.Valid || !BoundsOverlap(other.Min, other.Max)) return false;
        if (other.IsCircle) return OverlapsCircle(other.Center, other.Radius);
        return OverlapsPolygon(other.Outline, other.Min, other.Max);
    }

    /// <summary>Where a ray first meets the outline, as a distance along the ray; a ray starting inside meets at 0.</summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        if (!Valid) return false;
        if (ContainsPoint(origin)) { normal = dir == Vector2.Zero ? Vector2.Zero : -dir; return true; }
        if (dir == Vector2.Zero) return false;
        var end = origin + dir * (float.IsPositiveInfinity(maxDistance) ? 0 : maxDistance);
        if (!float.IsPositiveInfinity(maxDistance))
        {
            var bmin = Vector2.Min(origin, end); var bmax = Vector2.Max(origin, end);
            if (!BoundsOverlap(bmin, bmax)) return false;
        }
        return IsCircle
            ? Geometry2D.RayCircle(origin, dir, maxDistance, Center, Radius, out distance, out normal)
            : Geometry2D.RayPolygon(origin, dir, maxDistance, Outline, out distance, out normal);
    }
}
