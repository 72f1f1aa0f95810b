using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Lua.Surface;

/// <summary>Cameras, sprite and mesh renderers, sprites, textures, materials and the screen.</summary>
public sealed class RenderingSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class<Camera>()
        .Class<Renderer>()
        .Class<SpriteRenderer>()
        .Class<MeshRenderer>()
        .Class<MeshFilter>()
        .Class<Sprite>()
        .Class<Texture>()
        .Class<Texture2D>()
        .Class<RenderTexture>()
        .Class<Material>()
        .Class<MaterialPropertyBlock>()
        .Class<Shader>()
        .Class<Mesh>()
        .Class(typeof(Bounds))
        .Class(typeof(Ray))
        .Class<Screen>()
        // Screen.Width on the class table reads the running engine's screen
        .Current(() => GameEngine.Current?.GetSystem<RenderSystem>().Screen)
        .Class(typeof(SortingLayers))
        .Class(typeof(ClearFlags))
        .Class(typeof(TextureFormat))
        .Class(typeof(TextureFilterMode))
        .Class(typeof(TextureWrapMode))
        .Class(typeof(RenderTextureFormat))
        .Class(typeof(SpriteMeshType))
        .Class(typeof(BlendFactor))
        .Class(typeof(TextAlignment))
        .Extensions(typeof(SpriteRendererTweens));
}
