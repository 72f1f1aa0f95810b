using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Resources;

public sealed partial class ResManager
{
    /// <summary>A load request and cache record: what to load, from where, and what was loaded.</summary>
    /// <remarks>Shared by reference between the caller and the cache; its engine objects belong to the cache until disposed.</remarks>
    public sealed class Asset
    {
        /// <summary>Path relative to the place (for the resource folder, without extension).</summary>
        public string url = "";
        /// <summary>What to load.</summary>
        public AssetType type = AssetType.Sprite;
        /// <summary>Where to load it from.</summary>
        public AssetPath path = AssetPath.StreamingAssets;
        /// <summary>The sprites of a sheet, by name.</summary>
        public Dictionary<string, Sprite>? sprites;
        /// <summary>The sprite of a sprite asset; read it through <see cref="sprite"/>.</summary>
        public Sprite? _sprite;
        /// <summary>The decoded picture.</summary>
        public Texture2D? texture;
        /// <summary>The clip of a sound asset.</summary>
        public AudioClip? audioClip;
        /// <summary>The text of a text asset.</summary>
        public string? text;
        /// <summary>The content of a bytes asset.</summary>
        public byte[]? bytes;
        /// <summary>Mesh of the sprites made at load.</summary>
        public SpriteMeshType meshType = SpriteMeshType.FullRect;
        /// <summary>When true, decoded textures keep no copy readable by code.</summary>
        public bool textureReadonly = true;
        /// <summary>Wrap mode given to a texture asset's texture.</summary>
        public TextureWrapMode warpMode = TextureWrapMode.Clamp;
        /// <summary>Put the manager's search path in front of <see cref="url"/>.</summary>
        public bool useSearchPath = true;
        /// <summary>Survives disposal of uncached assets, hence scene changes.</summary>
        public bool cached;

        /// <summary>An empty record.</summary>
        public Asset() { }

        /// <summary>A record for a url, type and place.</summary>
        public Asset(string url, AssetType type = AssetType.Sprite, AssetPath path = AssetPath.StreamingAssets, bool cached = false)
        {
            this.url = url ?? "";
            this.type = type;
            this.path = path;
            this.cached = cached;
        }

        /// <summary>The place name of <see cref="path"/>.</summary>
        public string pathName => PlaceName(path);

        /// <summary>The sprite; without one but with a texture, a sprite of the whole texture is made once and kept.</summary>
        public Sprite? sprite
        {
            get
            {
                if (_sprite is { IsDestroyed: false }) return _sprite;
                if (texture is { IsDestroyed: false }) _sprite = CreateSprite(new Vector2(0.5f, 0.5f));
                return _sprite;
            }
        }

        /// <summary>A new sprite of the whole texture with <paramref name="pivot"/> (fractions of the size), or null without texture.</summary>
        public Sprite? CreateSprite(Vector2 pivot) =>
            texture is { IsDestroyed: false } t ? Sprite.Create(t, pivot, 100f, 0, SpriteMeshType.FullRect) : null;

        /// <summary>Disposes the record through the asset loader.</summary>
        public void Dispose() => Instance.DisposeAsset(this);

        /// <summary>True when an engine object of the record (texture, sprite, sheet sprite, clip) is destroyed or about to be.</summary>
        internal bool HasDestroyedParts =>
            Dead(texture) || Dead(_sprite) || Dead(audioClip) || (sprites != null && sprites.Values.Any(Dead));

        static bool Dead(EngineObject? o) => o is { IsDestroyed: true } or { IsDestroyPending: true };

        /// <summary>The cache key: the place name followed directly by the url.</summary>
        internal string Key => pathName + url;

        public override string ToString() => $"{pathName}:{url} ({type})";
    }

    internal static string PlaceName(AssetPath p) => p switch
    {
        AssetPath.StreamingAssets => "StreamingAssets",
        AssetPath.Resources => "Resources",
        AssetPath.PersistentData => "PersistentData",
        AssetPath.TemporaryCache => "TemporaryCache",
        _ => p.ToString(),
    };
}
