using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>Where a 3D ray met a collider: the point, the surface normal facing the ray, the distance and, on a mesh, the texture coordinate.</summary>
public readonly record struct RaycastHit3D(Collider3D Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The mesh texture coordinate at the hit, interpolated over the triangle; zero on a box or a mesh without one.</summary>
    public Vector2 TextureCoord { get; init; }

    /// <summary>The index of the hit triangle (its first index is at 3 times this), or -1 on a box.</summary>
    public int TriangleIndex { get; init; } = -1;

    /// <summary>The weights of the triangle's three corners at the hit.</summary>
    public Vector3 Barycentric { get; init; }
}
