using Tessel.Engine.Rendering;

namespace Tessel;

/// <summary>A script component that also forwards visibility and camera rendering events to its Lua instance.</summary>
/// <remarks>NOTE: the render system offers no per-object or per-camera callbacks yet; these are callable by scripts and later systems.</remarks>
public class LuaRenderComponent : LuaComponent
{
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
