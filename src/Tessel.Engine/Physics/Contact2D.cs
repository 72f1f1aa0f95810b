namespace Tessel.Engine;

/// <summary>Two solid colliders touching, seen from the receiver's side.</summary>
public sealed record Contact2D(Collider2D Collider, Collider2D OtherCollider)
{
    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => OtherCollider.SceneObject;
}
