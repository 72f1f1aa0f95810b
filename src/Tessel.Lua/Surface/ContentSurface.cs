using Tessel.Engine.Content;
using Tessel.Engine.Resources;
using Tessel.Engine.Web;

namespace Tessel.Lua.Surface;

/// <summary>Asset bundles, text and byte assets, sprite sheets, templates, the resource folder and web requests.</summary>
public sealed class ContentSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class<AssetBundle>()
        .Class<AssetBundleLoadRequest>()
        .Class<AssetBundleManifest>()
        .Class<TextAsset>()
        .Class<BytesAsset>()
        .Class(typeof(SpriteSheet))
        .Class<SceneTemplate>()
        .Class<ResourceFolder>()
        .Class<ResourceRequest>()
        .Class<WebRequest>()
        .Class<DownloadHandler>();
}
