using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Resources;

/// <summary>
/// Fills a UI image, a sprite renderer or a material texture with a picture the asset loader fetches by path, so
/// scenes can be authored with empty images and get hot-updated pictures at run time.
/// </summary>
/// <remarks>A picture that fails to load is not reported here: the placeholder or the previous picture stays.</remarks>
public sealed class DynamicAsset : Component
{
    static readonly Lazy<Sprite> s_transparent = new(MakeTransparent, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Load when the component starts.</summary>
    public bool autoLoad;
    /// <summary>Passed to the asset record.</summary>
    public bool textureReadonly = true;
    /// <summary>Path of the picture below the read-only asset directory; read and written through <see cref="url"/>.</summary>
    public string _url = "";
    /// <summary>Name of one sprite of a sheet; read and written through <see cref="frameName"/>.</summary>
    public string? _frameName;
    /// <summary>Put the texture into <see cref="material"/> instead of showing a sprite.</summary>
    public bool replaceMatTexture;
    /// <summary>Target material of <see cref="replaceMatTexture"/>.</summary>
    public Material? material;
    /// <summary>Texture property of <see cref="material"/>.</summary>
    public string nameId = "_MainTex";
    /// <summary>Put <see cref="prevTex"/> back into the material when disabled or when the picture is removed.</summary>
    public bool restoreOnDisable;
    /// <summary>Texture put back by <see cref="restoreOnDisable"/>.</summary>
    public Texture? prevTex;
    /// <summary>The UI image shown into, found when the component is created.</summary>
    public UiImage? m_Image;
    /// <summary>The record shown; read through <see cref="asset"/>.</summary>
    public ResManager.Asset? _asset;
    /// <summary>Mark the record cached so it survives scene changes.</summary>
    public bool cacheAsset;
    /// <summary>Dispose the record when the component is destroyed.</summary>
    public bool autoDisposeAsset;
    /// <summary>True once the component has started.</summary>
    public bool _started;

    /// <summary>Raised after a picture has been shown.</summary>
    public event Action? onInited;

    /// <summary>A 2 x 2 fully transparent white sprite shown while there is no picture.</summary>
    public static Sprite transparentSprite => s_transparent.Value;

    /// <summary>The record shown, or null.</summary>
    public ResManager.Asset? asset => _asset;

    /// <summary>Path of the picture; reading strips the loader's search path, writing loads the new picture (or removes it when empty).</summary>
    public string url
    {
        get
        {
            _url = Strip(_url);
            return _url;
        }
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = Strip(value);
            Apply();
        }
    }

    /// <summary>Name of the sheet sprite to show; writing a different one applies it as writing <see cref="url"/> does.</summary>
    public string? frameName
    {
        get => _frameName;
        set
        {
            if (value == _frameName) return;
            _frameName = value;
            Apply();
        }
    }

    /// <summary>The asset record for a url: a sheet when ".xml" appears after its first character, else a sprite.</summary>
    public static ResManager.Asset CreateAsset(string url, bool textureReadonly)
    {
        url ??= "";
        var type = url.IndexOf(".xml", 1 <= url.Length ? 1 : 0, StringComparison.Ordinal) > 0 ? AssetType.Sprites : AssetType.Sprite;
        return new ResManager.Asset(url, type, AssetPath.StreamingAssets)
        {
            meshType = SpriteMeshType.FullRect,
            warpMode = TextureWrapMode.Clamp,
            textureReadonly = textureReadonly,
        };
    }

    /// <summary>Loads the pictures of many components as one group (each distinct url once), then shows them all.</summary>
    public static void Init(DynamicAsset[] components, Action? onInited, Action<float>? onProgress)
    {
        components ??= Array.Empty<DynamicAsset>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var group = new List<ResManager.Asset>();
        foreach (var c in components)
        {
            if (c == null || c.IsDestroyed) continue;
            var u = c.url;
            if (u.Length > 0 && seen.Add(u)) group.Add(CreateAsset(u, c.textureReadonly));
        }
        void Done()
        {
            foreach (var c in components) if (c != null && !c.IsDestroyed) c.LoadSprite();
            onInited?.Invoke();
        }
        if (group.Count == 0) { Done(); return; }
        ResManager.Instance.LoadGroup(group.ToArray(), _ => Done(), (_, f) => onProgress?.Invoke(f));
    }

    protected override void OnCreate()
    {
        m_Image = GetComponent<UiImage>();
        if (m_Image != null && m_Image.Sprite == null) m_Image.Sprite = transparentSprite;
    }

    protected override void OnStart()
    {
        _started = true;
        if (autoLoad) LoadSprite();
    }

    protected override void OnDisable()
    {
        if (replaceMatTexture && restoreOnDisable && material != null) material.SetTexture(nameId, prevTex);
    }

    protected override void OnDestroy()
    {
        if (!cacheAsset && autoDisposeAsset) RemoveSprite(true);
    }

    /// <summary>Shows the picture of <see cref="url"/>: at once when the loader holds it, else once it has loaded.</summary>
    public void LoadSprite()
    {
        var u = url;
        if (u.Length == 0) return;
        var loader = ResManager.Instance;
        if (loader.GetAsset(u, AssetPath.StreamingAssets) is { } held)
        {
            Show(held);
            return;
        }
        loader.LoadAsset(CreateAsset(u, textureReadonly), loaded =>
        {
            if (IsDestroyed) return;
            if (url.Length == 0) { RemoveSprite(false); return; }
            // A record of an older url lost the race to the current one.
            if (loaded.url == url) Show(loaded);
        });
    }

    void Show(ResManager.Asset record)
    {
        if (cacheAsset) record.cached = true;
        _asset = record;
        ShowSprite();
        try { onInited?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Puts the record's picture on the material, the UI image or the sprite renderer.</summary>
    public void ShowSprite()
    {
        if (_asset == null) return;
        if (replaceMatTexture)
        {
            if (material != null && _asset.texture is { IsDestroyed: false } t) material.SetTexture(nameId, t);
            return;
        }
        var renderer = m_Image == null ? GetComponent<SpriteRenderer>() : null;
        if (m_Image == null && renderer == null) return;
        Sprite? show = null;
        if (_asset.sprites != null && _frameName != null && _asset.sprites.TryGetValue(_frameName, out var frame)) show = frame;
        else if (!_url.ToLowerInvariant().EndsWith(".xml", StringComparison.Ordinal)) show = _asset.sprite;
        if (show == null) return;
        if (m_Image != null) m_Image.Sprite = show;
        else renderer!.Sprite = show;
    }

    /// <summary>Shows the placeholder (or restores the material); with <paramref name="disposeAsset"/> also disposes the record.</summary>
    public void RemoveSprite(bool disposeAsset)
    {
        if (replaceMatTexture)
        {
            if (material != null && restoreOnDisable) material.SetTexture(nameId, prevTex);
        }
        else if (m_Image != null) m_Image.Sprite = transparentSprite;
        else if (GetComponent<SpriteRenderer>() is { } r) r.Sprite = null;
        if (disposeAsset && _asset != null && ResManager.IsInited())
        {
            ResManager.Instance.DisposeAsset(_asset);
            _asset = null;
        }
    }

    void Apply()
    {
        if (!_started && autoLoad) return;
        if (_url.Length == 0) RemoveSprite(false);
        else LoadSprite();
    }

    static string Strip(string u)
    {
        if (!ResManager.IsInited()) return u;
        var sp = ResManager.Instance.searchPath;
        return !string.IsNullOrEmpty(sp) && u.StartsWith(sp, StringComparison.Ordinal) ? u[sp.Length..] : u;
    }

    static Sprite MakeTransparent()
    {
        var t = new Texture2D(2, 2, "transparent");
        var px = t.PixelsForWriting;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, 0);
        t.MarkPixelsChanged();
        return Sprite.Create(t, new Vector2(0.5f, 0.5f), 100f);
    }
}
