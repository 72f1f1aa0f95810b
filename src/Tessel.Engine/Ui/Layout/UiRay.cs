using System.Numerics;

namespace Tessel.Engine;

/// <summary>The line a screen point stands for in a canvas's world: a camera ray, or for overlay canvases a line straight through the screen.</summary>
public readonly struct UiRay
{
    /// <summary>Where the ray starts in world space.</summary>
    public Vector3 Origin { get; }
    /// <summary>The unit direction in world space.</summary>
    public Vector3 Direction { get; }
    /// <summary>True for an overlay line that hits planes on both sides of its origin.</summary>
    public bool IsLine { get; }

    /// <summary>Makes a ray; a zero direction becomes +z.</summary>
    public UiRay(Vector3 origin, Vector3 direction, bool isLine = false)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
        IsLine = isLine;
    }

    /// <summary>The line through a screen point of an overlay canvas, whose world units are screen pixels.</summary>
    public static UiRay Overlay(Vector2 screenPoint) => new(new Vector3(screenPoint, 0), Vector3.UnitZ, isLine: true);

    /// <summary>Where the ray meets the z = 0 plane of a transform, in its local space, and how far along the ray.</summary>
    public bool TryHitLocal(Transform t, out Vector2 local, out float distance) => TryHitLocal(t.WorldToLocal, out local, out distance);

    /// <summary>Where the ray meets the z = 0 plane of the space <paramref name="worldToLocal"/> leads to.</summary>
    public bool TryHitLocal(in Matrix4x4 worldToLocal, out Vector2 local, out float distance)
    {
        var o = Vector3.Transform(Origin, worldToLocal);
        var d = Vector3.TransformNormal(Direction, worldToLocal);
        local = default;
        distance = 0;
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (!float.IsFinite(t) || (!IsLine && t < 0)) return false;
        local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        distance = t;
        return MathUtil.IsFinite(local);
    }
}
