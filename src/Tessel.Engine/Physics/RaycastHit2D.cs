using System.Numerics;

namespace Tessel.Engine;

/// <summary>Where a 2D ray met a collider; <see cref="Collider"/> is null for no hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    /// <summary>True when the ray hit something.</summary>
    public bool Hit => Collider != null;
}
