using System.Numerics;

namespace Tessel.Engine;

/// <summary>A box in world space: centre, three unit directions and the half length along each.</summary>
internal readonly struct Box3D
{
    public readonly Vector3 Center, U0, U1, U2, Half;
    public readonly bool Valid;

    Box3D(Vector3 center, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 half)
    {
        Center = center; U0 = u0; U1 = u1; U2 = u2; Half = half;
        Valid = true;
    }

    /// <summary>The local box (centre, half size) carried through the object's matrix; invalid when it has no extent or is not finite.</summary>
    public static Box3D From(Vector3 localCenter, Vector3 localHalf, in Matrix4x4 m)
    {
        if (!MathUtil.IsFinite(localCenter) || !MathUtil.IsFinite(localHalf) || localHalf.X < 0 || localHalf.Y < 0 || localHalf.Z < 0) return default;
        var c = Vector3.Transform(localCenter, m);
        var a0 = Vector3.TransformNormal(new Vector3(localHalf.X, 0, 0), m);
        var a1 = Vector3.TransformNormal(new Vector3(0, localHalf.Y, 0), m);
        var a2 = Vector3.TransformNormal(new Vector3(0, 0, localHalf.Z), m);
        if (!MathUtil.IsFinite(c) || !MathUtil.IsFinite(a0) || !MathUtil.IsFinite(a1) || !MathUtil.IsFinite(a2)) return default;
        // Directions come from the matrix even where the box is flat, so a flat mesh still has a plane.
        var d0 = Dir(Vector3.TransformNormal(Vector3.UnitX, m));
        var d1 = Dir(Vector3.TransformNormal(Vector3.UnitY, m));
        var d2 = Dir(Vector3.TransformNormal(Vector3.UnitZ, m));
        if (d0 == Vector3.Zero || d1 == Vector3.Zero || d2 == Vector3.Zero) return default; // scaled flat to nothing on an axis
        var half = new Vector3(a0.Length(), a1.Length(), a2.Length());
        if (half == Vector3.Zero) return default;
        return new Box3D(c, d0, d1, d2, half);
    }

    static Vector3 Dir(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f && float.IsFinite(l) ? v / l : Vector3.Zero;
    }

    /// <summary>The smallest x of the box, for the sweep.</summary>
    public float MinX => Center.X - Extent(Vector3.UnitX);

    /// <summary>The largest x of the box.</summary>
    public float MaxX => Center.X + Extent(Vector3.UnitX);

    float Extent(Vector3 axis) => MathF.Abs(Vector3.Dot(U0, axis)) * Half.X + MathF.Abs(Vector3.Dot(U1, axis)) * Half.Y + MathF.Abs(Vector3.Dot(U2, axis)) * Half.Z;

    /// <summary>Separating-axis test: the boxes' faces and the cross products of their edges; touching counts.</summary>
    public bool Overlaps(in Box3D o)
    {
        if (!Valid || !o.Valid) return false;
        var d = o.Center - Center;
        Span<Vector3> a = [U0, U1, U2];
        Span<Vector3> b = [o.U0, o.U1, o.U2];
        for (int i = 0; i < 3; i++)
        {
            if (Separates(a[i], d, o)) return false;
            if (Separates(b[i], d, o)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: the face axes cover them
                if (Separates(axis, d, o)) return false;
            }
        return true;
    }

    bool Separates(Vector3 axis, Vector3 d, in Box3D o)
        => MathF.Abs(Vector3.Dot(d, axis)) > Extent(axis) + o.Extent(axis);
}
