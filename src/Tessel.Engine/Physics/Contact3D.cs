namespace Tessel.Engine;

/// <summary>Two solid 3D colliders touching, seen from the receiver's side.</summary>
public sealed record Contact3D(Collider3D Collider, Collider3D OtherCollider)
{
    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => OtherCollider.SceneObject;
}
