using System.Numerics;

namespace Tessel.Engine;

/// <summary>A circle collider; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    /// <summary>The radius in the object's own units; zero or less makes the collider hit nothing.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void Build(Shape2D shape, Matrix4x4 m)
    {
        if (!MathUtil.IsFinite(Offset)) { shape.SetInvalid(); return; }
        var c = ToWorld(Offset, m, out float z);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        shape.SetCircle(c, _radius * MathF.Max(sx, sy), z);
    }
}
