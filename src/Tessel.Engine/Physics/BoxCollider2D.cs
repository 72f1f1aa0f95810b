using System.Numerics;

namespace Tessel.Engine;

/// <summary>A rectangle collider, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's own units; zero or negative sizes make the collider hit nothing.</summary>
    public Vector2 Size { get => _size; set { _size = value; Changed(); } }

    internal override void Build(Shape2D shape, Matrix4x4 m)
    {
        if (!(_size.X > 0 && _size.Y > 0) || !MathUtil.IsFinite(_size) || !MathUtil.IsFinite(Offset)) { shape.SetInvalid(); return; }
        var h = _size * 0.5f;
        Span<Vector2> pts =
        [
            ToWorld(Offset + new Vector2(-h.X, -h.Y), m, out _),
            ToWorld(Offset + new Vector2(h.X, -h.Y), m, out _),
            ToWorld(Offset + new Vector2(h.X, h.Y), m, out _),
            ToWorld(Offset + new Vector2(-h.X, h.Y), m, out _),
        ];
        ToWorld(Offset, m, out float z);
        shape.SetPolygon(pts, z);
    }
}
