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
        .Class<Bounds>()
        .Class<Ray>()
        .Class<Screen>()
        // Screen.Width on the class table reads the running engine's screen
        .Current(() => GameEngine.Current?.GetSystem<RenderSystem>().Screen)
        .Class(typeof(SortingLayers))
        .Class<ClearFlags>()
        .Class<TextureFormat>()
        .Class<TextureFilterMode>()
        .Class<TextureWrapMode>()
        .Class<RenderTextureFormat>()
        .Class<SpriteMeshType>()
        .Class<BlendFactor>()
        .Class<TextAlignment>()
        .Extensions(typeof(SpriteRendererTweens));
}
