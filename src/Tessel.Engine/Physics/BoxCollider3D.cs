using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>A box collider in the object's own space; a ray starting inside meets the face it leaves by.</summary>
public sealed class BoxCollider3D : Collider3D
{
    /// <summary>The box's centre in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's size; a zero, negative or NaN size hits nothing.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Box3D WorldBox
        => Size.X > 0 && Size.Y > 0 && Size.Z > 0 ? Box3D.From(Center, Size * 0.5f, Transform.LocalToWorld) : default;

    internal override bool HitLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out LocalHit extra)
    {
        t = 0; normal = default; extra = new LocalHit(default, -1, default);
        if (!(Size.X > 0 && Size.Y > 0 && Size.Z > 0) || !MathUtil.IsFinite(Size) || !MathUtil.IsFinite(Center)) return false;
        var h = Size * 0.5f;
        var min = Center - h; var max = Center + h;
        if (!RayBox(o, d, min, max, out float tNear, out float tFar)) return false;
        t = tNear >= 0 ? tNear : tFar;
        if (t > maxT) return false;
        // The face is the one the hit point lies on.
        var p = o + d * t - Center;
        var q = new Vector3(MathF.Abs(p.X) / h.X, MathF.Abs(p.Y) / h.Y, MathF.Abs(p.Z) / h.Z);
        normal = q.X >= q.Y && q.X >= q.Z ? new Vector3(MathF.Sign(p.X), 0, 0)
            : q.Y >= q.Z ? new Vector3(0, MathF.Sign(p.Y), 0) : new Vector3(0, 0, MathF.Sign(p.Z));
        return true;
    }
}
