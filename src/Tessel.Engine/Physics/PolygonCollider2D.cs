using System.Numerics;

namespace Tessel.Engine;

/// <summary>A collider of one closed outline of points, convex or not; fewer than three points hit nothing.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    Vector2[] _scratch = new Vector2[4];

    /// <summary>A copy of the outline's points in the object's own space.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set { _points = value == null ? [] : (Vector2[])value.Clone(); Changed(); }
    }

    internal override void Build(Shape2D shape, Matrix4x4 m)
    {
        if (_points.Length < 3 || !MathUtil.IsFinite(Offset)) { shape.SetInvalid(); return; }
        if (_scratch.Length < _points.Length) _scratch = new Vector2[_points.Length];
        for (int i = 0; i < _points.Length; i++) _scratch[i] = ToWorld(Offset + _points[i], m, out _);
        ToWorld(Offset, m, out float z);
        shape.SetPolygon(_scratch.AsSpan(0, _points.Length), z);
    }
}
