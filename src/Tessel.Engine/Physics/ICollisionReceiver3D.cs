namespace Tessel.Engine;

/// <summary>A component told when a solid 3D collider of its object starts, keeps or stops touching another one.</summary>
public interface ICollisionReceiver3D
{
    /// <summary>The first physics step the two touch.</summary>
    void ContactBegan(Contact3D contact);
    /// <summary>Every later physics step they still touch.</summary>
    void ContactStayed(Contact3D contact);
    /// <summary>The first physics step they no longer touch.</summary>
    void ContactEnded(Contact3D contact);
}
