namespace Tessel.Engine.Rendering;

/// <summary>
/// A component told when the renderers of its object come into or leave the view of every camera. It is watched
/// once it calls <see cref="RenderSystem.WatchVisibility"/> (usually when enabled).
/// </summary>
public interface IVisibilityReceiver
{
    /// <summary>The first frame a camera sees a renderer of the object after none did.</summary>
    void BecameVisible();
    /// <summary>The first frame no camera sees any renderer of the object after one did.</summary>
    void BecameInvisible();
}
