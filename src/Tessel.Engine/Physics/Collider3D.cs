using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// A 3D surface that follows its object's transform, for ray queries and, once per physics step, the trigger and
/// contact notices between overlapping colliders (overlaps are tested on the collider's box, see <see cref="WorldBox"/>).
/// </summary>
public abstract class Collider3D : Component, ISlotted
{
    internal int _slot = -1;
    ref int ISlotted.Slot => ref _slot;
    internal Physics3DWorld? _world;

    /// <summary>The layer of the owning object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>A trigger reports overlaps but is not solid for contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The box the overlap notices test, in world space.</summary>
    internal abstract Box3D WorldBox { get; }

    /// <summary>True when the boxes of the two colliders overlap (touching counts).</summary>
    public bool Overlaps(Collider3D other) => other != null && WorldBox.Overlaps(other.WorldBox);

    /// <summary>Where the ray first crosses the surface within <paramref name="maxDistance"/>, in world terms.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit3D hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !MathUtil.IsFinite(ray.Origin) || !MathUtil.IsFinite(ray.Direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // scaled flat to nothing
        // The same parameter t names the same point in both spaces, so distances stay in world units.
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!HitLocal(o, d, maxDistance, out float t, out var localNormal, out var extra)) return false;
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        n = n == Vector3.Zero ? -ray.Direction : Vector3.Normalize(n);
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
        hit = new RaycastHit3D(this, ray.GetPoint(t), n, t) { TextureCoord = extra.Uv, TriangleIndex = extra.Triangle, Barycentric = extra.Bary };
        return true;
    }

    internal readonly record struct LocalHit(Vector2 Uv, int Triangle, Vector3 Bary);

    /// <summary>Intersects the ray given in the object's own space.</summary>
    internal abstract bool HitLocal(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal, out LocalHit extra);

    protected internal override void OnEnable() => (_world = SceneObject.Engine.GetSystem<Physics3DWorld>()).Add(this);

    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>Slab test of a ray against a box; returns the entry and exit parameters.</summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tNear, out float tFar)
    {
        tNear = float.NegativeInfinity; tFar = float.PositiveInfinity;
        return Slab(o.X, d.X, min.X, max.X, ref tNear, ref tFar)
            && Slab(o.Y, d.Y, min.Y, max.Y, ref tNear, ref tFar)
            && Slab(o.Z, d.Z, min.Z, max.Z, ref tNear, ref tFar);
    }

    static bool Slab(float o, float d, float min, float max, ref float tNear, ref float tFar)
    {
        if (d == 0) return o >= min && o <= max;
        float inv = 1f / d, t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tNear) tNear = t1;
        if (t2 < tFar) tFar = t2;
        return tNear <= tFar && tFar >= 0;
    }
}
