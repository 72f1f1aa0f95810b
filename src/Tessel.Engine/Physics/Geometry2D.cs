/*
 * Stateless tests on world-plane points, circles and polygons. A polygon is a span of vertices
 * whose last one joins back to the first, so the loops start with j on the last vertex and let it
 * trail i. Overlap tests combine an edge check with PolygonContains, because a shape wholly inside
 * another touches none of its edges. The ray tests return the nearest entry distance and a normal
 * facing the ray.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>Plane geometry for the 2D queries: points, circles and polygons that may be concave.</summary>
internal static class Geometry2D
{
    public static bool AllFinite(ReadOnlySpan<Vector2> pts)
    {
        foreach (var p in pts) if (!MathUtil.IsFinite(p)) return false;
        return true;
    }

    /// <summary>Signed area (positive when counter-clockwise).</summary>
    public static float Area(ReadOnlySpan<Vector2> poly)
    {
        float a = 0;
        // The square (0,0), (1,0), (1,1), (0,1) sums to 2, so its area is 1.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++) a += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return a * 0.5f;
    }

    /// <summary>Even-odd test, so a self-crossing outline has holes where it folds over.</summary>
    public static bool PolygonContains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            // Differing sides guarantee a.Y != b.Y, so the division is never by zero, and
            // horizontal edges drop out.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // The clamp keeps the nearest point on the segment; a zero-length edge falls back to a.
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    public static bool PolygonOverlapsCircle(ReadOnlySpan<Vector2> poly, Vector2 c, float r)
    {
        if (PolygonContains(poly, c)) return true;
        float r2 = r * r;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (SegmentDistanceSquared(c, poly[j], poly[i]) <= r2) return true;
        return false;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        // Each segment's ends must lie strictly on opposite sides of the other's line.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Touching and collinear cases.
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    /// <summary>
    /// Only a bounding-box check, so p must already be known to be collinear with a and b.
    /// </summary>
    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>
    /// Both polygons need at least one vertex, since the containment step reads index 0.
    /// </summary>
    public static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentsIntersect(a[j], a[i], b[l], b[k])) return true;
        // No edges cross: one lies wholly inside the other, or they are apart.
        return PolygonContains(a, b[0]) || PolygonContains(b, a[0]);
    }

    /// <summary>
    /// d must be of unit length, as the quadratic leaves out its squared length. From (0,0) along
    /// (1,0), a circle at (5,0) of radius 2 gives b = -5, cc = 21, disc = 4 and t = 3.
    /// </summary>
    public static bool RayCircle(Vector2 o, Vector2 d, float maxDistance, Vector2 c, float r, out float distance, out Vector2 normal)
    {
        distance = 0; normal = default;
        var m = o - c;
        float b = Vector2.Dot(m, d), cc = m.LengthSquared() - r * r;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        // An origin inside the circle makes t negative and counts as a miss.
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        normal = Vector2.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayPolygon(Vector2 o, Vector2 d, float maxDistance, ReadOnlySpan<Vector2> poly, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity; normal = default;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[j], e = poly[i] - a;
            float denom = Cross(d, e);
            if (denom == 0) continue; // parallel to the edge
            var ao = a - o;
            // Solves o + d * t = a + e * s; s from 0 to 1 lies on the edge.
            float t = Cross(ao, e) / denom, s = Cross(ao, d) / denom;
            if (t < 0 || t > maxDistance || s < 0 || s > 1 || t >= distance) continue;
            distance = t;
            var n = new Vector2(-e.Y, e.X);
            if (Vector2.Dot(n, d) > 0) n = -n;
            normal = Vector2.Normalize(n);
        }
        // Infinity survives only when no edge was hit.
        return !float.IsPositiveInfinity(distance);
    }
}
