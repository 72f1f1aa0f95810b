using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Launch;

/// <summary>The references a script component hands to its Lua module's Awake; every list may be read and replaced by scripts.</summary>
public sealed class AssetsRef
{
    /// <summary>Script components (LuaBehaviour, LuaComponent and its variants).</summary>
    public Component[] luaComps = [];
    /// <summary>Scene objects.</summary>
    public SceneObject[] sceneObjects = [];
    /// <summary>Textures.</summary>
    public Texture[] textures = [];
    /// <summary>Materials.</summary>
    public Material[] materials = [];
    /// <summary>Sprites.</summary>
    public Sprite[] sprites = [];
    /// <summary>Audio clips.</summary>
    public AudioClip[] audioClips = [];
    /// <summary>Text assets.</summary>
    public TextAsset[] textAssets = [];
    /// <summary>Strings.</summary>
    public string[] values = [];
    /// <summary>Engine objects of any kind.</summary>
    public EngineObject[] uobjects = [];
}
