namespace Tessel.Engine.Rendering;

/// <summary>A system that adds its own items to every frame (the UI adds images and text here).</summary>
public interface IFrameContributor
{
    /// <summary>Adds items through <paramref name="builder"/>; called once per frame during rendering, after the renderers are collected.</summary>
    void ContributeTo(FrameBuilder builder);
}
