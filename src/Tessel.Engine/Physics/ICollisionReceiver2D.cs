namespace Tessel.Engine;

/// <summary>A component told when a solid collider of its object starts, keeps or stops touching another one.</summary>
public interface ICollisionReceiver2D
{
    /// <summary>The first physics step the two touch.</summary>
    void ContactBegan(Contact2D contact);
    /// <summary>Every later physics step they still touch.</summary>
    void ContactStayed(Contact2D contact);
    /// <summary>The first physics step they no longer touch.</summary>
    void ContactEnded(Contact2D contact);
}
