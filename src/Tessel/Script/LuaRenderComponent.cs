using Tessel.Engine.Rendering;

namespace Tessel.Script;

/// <summary>A script component that also forwards visibility and camera rendering events to its Lua instance.</summary>
/// <remarks>
/// The render system tells it when the object's renderers come into or leave every camera's view (while it is
/// enabled). The camera callbacks (pre-cull, pre- and post-render, render object, render image) have no source in
/// the engine's frame yet; scripts may call them.
/// </remarks>
public class LuaRenderComponent : LuaComponent, IVisibilityReceiver
{
    protected override void OnEnable()
    {
        base.OnEnable();
        SceneObject.Engine.GetSystem<RenderSystem>().WatchVisibility(this);
    }

    protected override void OnDisable()
    {
        SceneObject.Engine.GetSystem<RenderSystem>().UnwatchVisibility(this);
        base.OnDisable();
    }

    void IVisibilityReceiver.BecameVisible() => Forward("OnBecameVisible");
    void IVisibilityReceiver.BecameInvisible() => Forward("OnBecameInvisible");

    /// <summary>Forwards "OnBecameVisible".</summary>
    public void OnBecameVisible() => Forward("OnBecameVisible");
    /// <summary>Forwards "OnBecameInvisible".</summary>
    public void OnBecameInvisible() => Forward("OnBecameInvisible");
    /// <summary>Forwards "OnPostRender".</summary>
    public void OnPostRender() => Forward("OnPostRender");
    /// <summary>Forwards "OnPreRender".</summary>
    public void OnPreRender() => Forward("OnPreRender");
    /// <summary>Forwards "OnPreCull".</summary>
    public void OnPreCull() => Forward("OnPreCull");
    /// <summary>Forwards "OnWillRenderObject".</summary>
    public void OnWillRenderObject() => Forward("OnWillRenderObject");
    /// <summary>Forwards "OnRenderObject".</summary>
    public void OnRenderObject() => Forward("OnRenderObject");
    /// <summary>Forwards "OnRenderImage" with the source and destination render textures.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination) => Forward("OnRenderImage", source, destination);
}
