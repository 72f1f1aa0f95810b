using System.Numerics;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Resources;

/// <summary>
/// The built-in resource folder (<see cref="AppPaths.ResourceDirectory"/>): loose assets loaded by path without
/// extension ("ui/star" finds ui/star.png), kept once loaded until unloaded. One per engine:
/// <c>engine.GetSystem&lt;ResourceFolder&gt;()</c>.
/// </summary>
public sealed class ResourceFolder : EngineSystem, IAssetSource
{
    static readonly string[] s_pictures = { ".png", ".jpg", ".jpeg" };
    static readonly string[] s_sounds = { ".wav", ".ogg", ".mp3" };
    static readonly string[] s_texts = { ".txt", ".json", ".xml", ".bytes", ".lua", ".csv", ".html", ".yaml" };

    readonly Dictionary<(string, Type), object> _cache = new();
    // Loads still on their way; the engine's shutdown ends them, as its posted work no longer runs.
    readonly HashSet<ResourceRequest> _pending = new();

    /// <summary>The folder's directory.</summary>
    public string Root => Engine.Paths.ResourceDirectory;

    /// <summary>The asset at <paramref name="path"/> (no extension) of type T, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset at a path of a type, or null; a file that cannot be decoded logs a warning and gives null.</summary>
    public object? Load(string path, Type type)
    {
        var key = (Normalize(path), type);
        FileGate.Check(Path.Combine(Root, key.Item1));
        if (_cache.TryGetValue(key, out var hit) && hit is not EngineObject { IsDestroyed: true }) return hit;
        var file = FindFile(key.Item1, type);
        if (file == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"ResourceFolder: cannot read {file}: {e.Message}"); return null; }
        var made = Decode(key.Item1, file, data, type);
        if (made != null) _cache[key] = made;
        return made;
    }

    /// <summary>Starts loading an asset; the request completes on a later frame with the asset or null.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>Starts loading an asset of a type; the file is read on a worker and decoded on the engine's thread.</summary>
    public ResourceRequest LoadAsync(string path, Type type)
    {
        var req = new ResourceRequest(path);
        var key = (Normalize(path), type);
        FileGate.Check(Path.Combine(Root, key.Item1));
        var engine = Engine;
        _pending.Add(req);
        if (_cache.TryGetValue(key, out var hit) && hit is not EngineObject { IsDestroyed: true })
        {
            engine.Post(() => Finish(req, hit));
            return req;
        }
        var file = FindFile(key.Item1, type);
        if (file == null) { engine.Post(() => Finish(req, null)); return req; }
        bool picture = type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Sprite);
        _ = Task.Run(() =>
        {
            byte[]? data = null;
            try { data = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            // Pictures are decoded here too: only making the texture is left to the engine's thread.
            Color32[]? pixels = null;
            int w = 0, h = 0;
            if (picture && data != null && !ImageCodec.TryDecode(data, out pixels, out w, out h, out _)) pixels = null;
            engine.Post(() =>
            {
                object? made = null;
                if (_cache.TryGetValue(key, out var again) && again is not EngineObject { IsDestroyed: true }) made = again;
                else if (pixels != null) made = FromDecoded(key.Item1, type, pixels, w, h);
                else if (data != null && (made = Decode(key.Item1, file, data, type)) != null) _cache[key] = made;
                Finish(req, made);
            });
        });
        return req;
    }

    // The texture of a path is shared by its texture and sprite loads, so a sprite reuses one already made.
    object FromDecoded(string path, Type type, Color32[] pixels, int w, int h)
    {
        var texKey = (path, typeof(Texture2D));
        if (!(_cache.TryGetValue(texKey, out var t) && t is Texture2D { IsDestroyed: false }))
        {
            var made = Texture2D.FromPixels(pixels, w, h, Path.GetFileName(path));
            made.WrapMode = TextureWrapMode.Clamp;
            _cache[texKey] = t = made;
        }
        var tex = (Texture2D)t;
        if (type != typeof(Sprite)) { if (type == typeof(Texture)) _cache[(path, type)] = tex; return tex; }
        var sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f, 1);
        _cache[(path, type)] = sprite;
        return sprite;
    }

    void Finish(ResourceRequest req, object? asset)
    {
        _pending.Remove(req);
        req.Complete(asset);
    }

    /// <summary>
    /// Every asset of type T stored under a path: the sprites of a sheet (path.png with path.xml), or every asset of
    /// that type in the folder at the path and below it.
    /// </summary>
    public T[] LoadAll<T>(string path) where T : class
    {
        var p = Normalize(path);
        FileGate.Check(Path.Combine(Root, p));
        if (typeof(T) == typeof(Sprite) && FindFile(p, typeof(Texture2D)) is { } pic && File.Exists(Path.Combine(Root, p + ".xml")))
            return LoadSheet(p, pic).Cast<T>().ToArray();
        var dir = Path.Combine(Root, p);
        var found = new List<T>();
        if (File.Exists(dir) || FindFile(p, typeof(T)) != null) { if (Load<T>(p) is { } one) found.Add(one); }
        if (!Directory.Exists(dir)) return found.ToArray();
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            var noExt = StripExtension(rel);
            if (typeof(T) == typeof(Sprite) && f.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) && FindFile(noExt, typeof(Texture2D)) is { } sheetPic)
            {
                found.AddRange(LoadSheet(noExt, sheetPic).Cast<T>());
                continue;
            }
            if (!Fits(f, typeof(T))) continue;
            // A picture with a sheet beside it stands for the sheet's sprites.
            if (typeof(T) == typeof(Sprite) && File.Exists(Path.Combine(Root, noExt + ".xml"))) continue;
            if (Load<T>(noExt) is { } a && !found.Contains(a)) found.Add(a);
        }
        return found.ToArray();
    }

    Sprite[] LoadSheet(string path, string picture)
    {
        var key = (path + "#sheet", typeof(Sprite[]));
        if (_cache.TryGetValue(key, out var hit)) return (Sprite[])hit;
        var tex = Load<Texture2D>(path);
        if (tex == null) return Array.Empty<Sprite>();
        try
        {
            var xml = File.ReadAllText(Path.Combine(Root, path + ".xml"));
            var sprites = SpriteSheet.Parse(xml, tex.Height, path + ".xml")
                .Select(s => Sprite.Create(tex, s.Rect, new Vector2(0.5f, 0.5f), 100f, 1, SpriteMeshType.FullRect, s.Name)).ToArray();
            _cache[key] = sprites;
            return sprites;
        }
        catch (Exception e) when (e is FormatException or IOException or ArgumentException)
        {
            Log.Warning($"ResourceFolder: sheet {path}.xml: {e.Message}");
            return Array.Empty<Sprite>();
        }
    }

    /// <summary>Destroys an asset loaded from the folder and forgets it; a later load reads the file again.</summary>
    public void Unload(EngineObject? asset)
    {
        if (asset == null) return;
        foreach (var k in _cache.Where(kv => ReferenceEquals(kv.Value, asset) || kv.Value is Sprite s && s.Texture == asset).Select(kv => kv.Key).ToArray())
            _cache.Remove(k);
        EngineObject.DestroyNow(asset);
    }

    /// <summary>Looks up a reference of a template in the folder: the name is a resource path.</summary>
    public object? FindAsset(string name, Type type, string? bundle) => Load(name, type);

    protected internal override void OnShutdown()
    {
        foreach (var req in _pending.ToArray()) req.Complete(null);
        _pending.Clear();
        foreach (var o in _cache.Values.OfType<EngineObject>().ToArray()) EngineObject.DestroyNow(o);
        _cache.Clear();
    }

    static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/').Trim('/');
        if (p.Split('/').Any(s => s == "..")) throw new ArgumentException($"Resource path '{path}' leaves the resource folder.", nameof(path));
        return p;
    }

    static string StripExtension(string rel)
    {
        if (rel.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase)) return rel[..^".template.json".Length];
        if (rel.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase)) return rel[..^".mat.json".Length];
        var ext = Path.GetExtension(rel);
        return ext.Length > 0 ? rel[..^ext.Length] : rel;
    }

    static bool Fits(string file, Type type)
    {
        var name = file.ToLowerInvariant();
        if (type == typeof(SceneTemplate)) return name.EndsWith(".template.json");
        var ext = Path.GetExtension(name);
        if (type == typeof(Texture2D) || type == typeof(Sprite) || type == typeof(Texture)) return s_pictures.Contains(ext);
        if (type == typeof(TextAsset)) return s_texts.Contains(ext) && !name.EndsWith(".template.json") && !name.EndsWith(".mat.json");
        if (type == typeof(AudioClip)) return s_sounds.Contains(ext);
        if (type == typeof(Material)) return name.EndsWith(".mat.json");
        if (type == typeof(BytesAsset)) return true;
        return false;
    }

    string? FindFile(string path, Type type)
    {
        var full = Path.Combine(Root, path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        string[] order = type == typeof(SceneTemplate) ? new[] { ".template.json" }
            : type == typeof(Material) ? new[] { ".mat.json" }
            : type == typeof(AudioClip) ? s_sounds
            : type == typeof(Texture2D) || type == typeof(Sprite) || type == typeof(Texture) ? s_pictures
            : type == typeof(TextAsset) ? s_texts
            : type == typeof(BytesAsset) ? s_texts.Concat(s_pictures).Concat(s_sounds).Append(".bin").ToArray()
            : Array.Empty<string>();
        foreach (var ext in order)
        {
            var f = full + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    object? Decode(string path, string file, byte[] data, Type type)
    {
        var name = Path.GetFileName(path);
        if (type == typeof(TextAsset)) return new TextAsset(name, data);
        if (type == typeof(BytesAsset)) return new BytesAsset(name, data);
        if (type == typeof(SceneTemplate))
        {
            try { return SceneTemplate.Parse(TextAsset.DecodeUtf8(data), file, this); }
            catch (SceneFileException e) { Log.Warning($"ResourceFolder: {e.Message}"); return null; }
        }
        if (type == typeof(AudioClip))
        {
            try { return AudioClip.Decode(data, name); }
            catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or NotSupportedException or EndOfStreamException)
            { Log.Warning($"ResourceFolder: {file} is not a sound: {e.Message}"); return null; }
        }
        if (type == typeof(Material))
        {
            try { return MaterialFile.Read(TextAsset.DecodeUtf8(data), name, file, this); }
            catch (FormatException e) { Log.Warning($"ResourceFolder: {e.Message}"); return null; }
        }
        if (type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Sprite))
        {
            Texture2D? tex = type == typeof(Sprite) ? Load<Texture2D>(path) : Texture2D.FromImage(data, out var err, markUnreadable: false, name);
            if (tex == null) { Log.Warning($"ResourceFolder: {file} is not a picture"); return null; }
            if (type != typeof(Sprite)) { tex.WrapMode = TextureWrapMode.Clamp; return tex; }
            return Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100f, 1);
        }
        return null;
    }
}
