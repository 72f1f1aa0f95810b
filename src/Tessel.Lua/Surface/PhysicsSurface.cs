using Tessel.Engine;

namespace Tessel.Lua.Surface;

/// <summary>2D and 3D colliders and physics queries.</summary>
public sealed class PhysicsSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class(typeof(Physics2D))
        .Class(typeof(Physics3D))
        .Class<Collider2D>()
        .Class<BoxCollider2D>()
        .Class<CircleCollider2D>()
        .Class<PolygonCollider2D>()
        .Class<KinematicBody2D>()
        .Class<Collider3D>()
        .Class<BoxCollider3D>()
        .Class<MeshCollider>()
        .Class(typeof(RaycastHit2D))
        .Class(typeof(RaycastHit3D))
        .Class<Contact2D>()
        .Class<KinematicBody3D>()
        .Class<Contact3D>()
        .Class(typeof(LayerMask));
}
