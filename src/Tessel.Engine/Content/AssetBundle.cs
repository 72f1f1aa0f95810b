using System.Globalization;
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Engine.Web;

namespace Tessel.Engine.Content;

/// <summary>
/// A loaded bundle file: templates, textures, sprites, materials, sounds, texts and byte blobs taken by name and
/// type. Objects taken from it are made once and kept; <see cref="Unload"/> forgets the bundle and, when asked,
/// destroys those objects.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetSource
{
    readonly BundleFile _file;
    readonly Dictionary<BundleEntry, object> _taken = new();

    AssetBundle(BundleFile file, string source, GameEngine? engine)
    {
        _file = file;
        Source = source;
        Engine = engine;
        Name = file.Name.Length > 0 ? file.Name : Path.GetFileName(source);
        LoadedBundles.Add(this);
    }

    /// <summary>Where the bundle was read from (a path, an address, or "memory").</summary>
    public string Source { get; }

    /// <summary>The engine the bundle was loaded in; references into dependency bundles are looked up there.</summary>
    public GameEngine? Engine { get; }

    /// <summary>The bundles this one names directly, relative to its directory.</summary>
    public IReadOnlyList<string> Dependencies => _file.Dependencies;

    /// <summary>The directory part of the bundle's name ("mainapp" for "mainapp/comm.bundle"), or "".</summary>
    public string Directory => Name.LastIndexOf('/') is int i and > 0 ? Name[..i] : "";

    /// <summary>True after <see cref="Unload"/>.</summary>
    public bool IsUnloaded { get; private set; }

    // ---- loading ----

    /// <summary>Loads a bundle from bytes in memory; throws <see cref="BundleFormatException"/> when they are no bundle.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string source = "memory") =>
        new(BundleFile.Parse(data, source), source, GameEngine.Current);

    /// <summary>Loads a bundle from bytes, or gives the reason it could not.</summary>
    public static bool TryLoadFromMemory(byte[] data, string source, out AssetBundle? bundle, out string? error)
    {
        try { bundle = LoadFromMemory(data, source); error = null; return true; }
        catch (BundleFormatException e) { bundle = null; error = e.Message; return false; }
    }

    /// <summary>Loads a bundle file synchronously; throws when it is missing or no bundle.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        var local = WebRequest.LocalPathOf(path) ?? throw new ArgumentException($"'{path}' is not a file path; load web addresses with LoadFromAddressAsync.", nameof(path));
        return LoadFromMemory(FileKind.ReadAllBytes(FileGate.Check(local)), path);
    }

    /// <summary>Reads and parses a bundle file on a worker; the request completes on the engine's thread.</summary>
    public static AssetBundleLoadRequest LoadFromFileAsync(string path)
    {
        var req = new AssetBundleLoadRequest(path);
        var local = WebRequest.LocalPathOf(path);
        if (local == null) { req.Fail($"'{path}' is not a file path"); return req; }
        if (FileGate.Refusal(local) is { } refused) { req.Fail(refused); return req; }
        req.Run(() => BundleFile.Parse(FileKind.ReadAllBytes(local), path));
        return req;
    }

    /// <summary>Parses bundle bytes on a worker; the request completes on the engine's thread.</summary>
    public static AssetBundleLoadRequest LoadFromMemoryAsync(byte[] data, string source = "memory")
    {
        ArgumentNullException.ThrowIfNull(data);
        var req = new AssetBundleLoadRequest(source);
        req.Run(() => BundleFile.Parse(data, source));
        return req;
    }

    /// <summary>Loads a bundle from an address (a path, file:// or http(s)://) through the web loader, with its default connect and no-progress limits.</summary>
    public static AssetBundleLoadRequest LoadFromAddressAsync(string url, TimeSpan timeout = default) => LoadFromAddressAsync(new WebRequest(url) { Timeout = timeout });

    /// <summary>Loads a bundle through a request the caller made (to set its limits or headers); sends it when it is not sent yet.</summary>
    public static AssetBundleLoadRequest LoadFromAddressAsync(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var req = new AssetBundleLoadRequest(request.Url);
        req.RunWeb(request.Send());
        return req;
    }

    /// <summary>The bundles loaded in the engine of this thread and not unloaded yet (a copy).</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => LoadedBundles.Of(GameEngine.Current);

    internal static AssetBundle FromParsed(BundleFile file, string source, GameEngine? engine) => new(file, source, engine);

    // ---- taking objects ----

    /// <summary>Every entry name, each once, in file order.</summary>
    public string[] GetAllAssetNames() => _file.Entries.Select(e => e.Name).Distinct().ToArray();

    /// <summary>The entries with their kinds.</summary>
    public IReadOnlyList<BundleEntry> Entries => _file.Entries;

    /// <summary>True when the bundle holds an entry of that name.</summary>
    public bool Contains(string name) => _file.Find(name).Count > 0;

    /// <summary>The object of that name and type, or null when the bundle holds none.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The object of that name that fits <paramref name="type"/>, or null; a damaged entry throws <see cref="BundleFormatException"/>.</summary>
    /// <remarks>A script asking for an asset the bundle does not hold gets a warning naming it, the bundle and the script's line.</remarks>
    public object? LoadAsset(string name, Type type)
    {
        var found = Find(name, type);
        if (found == null && ScriptPosition.Of(Engine) is { Length: > 0 } where)
            Log.Warning($"{where.TrimEnd()} bundle {Name} holds no {type.Name} named '{name}'{(Contains(name) ? " (it holds one of another type)" : "")}");
        return found;
    }

    // The lookup itself, quiet: a scene's references probe this bundle before its dependencies.
    object? Find(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded) throw new InvalidOperationException($"Bundle {Name} has been unloaded.");
        foreach (var e in _file.Find(name))
            if (AssetTypes.Fits(e.Kind, type) && Take(e, type) is { } o && (e.Kind != BundleEntryKind.Data || type.IsInstanceOfType(o))) return o;
        return null;
    }

    /// <summary>Every object that fits T, in file order.</summary>
    public T[] LoadAllAssets<T>() where T : class =>
        _file.Entries.Where(e => AssetTypes.Fits(e.Kind, typeof(T))).Select(e => Take(e, typeof(T)) as T).Where(x => x != null).ToArray()!;

    object Take(BundleEntry e, Type wanted)
    {
        // A text entry asked for as bytes: a fresh bytes object over the same data.
        if (e.Kind == BundleEntryKind.Text && wanted == typeof(BytesAsset)) return new BytesAsset(e.Name, _file.ReadCopy(e));
        lock (_taken)
        {
            if (_taken.TryGetValue(e, out var o) && o is not EngineObject { IsDestroyed: true }) return o;
        }
        var made = Decode(e);
        lock (_taken) _taken[e] = made;
        return made;
    }

    object Decode(BundleEntry e)
    {
        string where = $"{Name}:{e.Name}";
        try
        {
            switch (e.Kind)
            {
                case BundleEntryKind.Text: return new TextAsset(e.Name, _file.ReadCopy(e));
                case BundleEntryKind.Bytes: return new BytesAsset(e.Name, _file.ReadCopy(e));
                case BundleEntryKind.Template: return new SceneTemplate(SceneFile.Parse(TextAsset.DecodeUtf8(_file.Read(e)), where, this));
                case BundleEntryKind.Scene: return SceneFile.Parse(TextAsset.DecodeUtf8(_file.Read(e)), where, this);
                case BundleEntryKind.Manifest: return AssetBundleManifest.Parse(_file.Read(e), where);
                case BundleEntryKind.Texture:
                {
                    bool unreadable = e.Get("readable") != "true";
                    // Decoded on the loading worker when the bundle came through a load request.
                    var t = _file.TakeDecoded(e, out var pixels, out int w, out int h)
                        ? Texture2D.FromPixels(pixels, w, h, e.Name, unreadable)
                        : Texture2D.FromImage(_file.Read(e), out var err, unreadable, e.Name) ?? throw new BundleFormatException($"{where}: not a picture: {err}");
                    if (Enum.TryParse<TextureWrapMode>(e.Get("wrap"), true, out var wrap)) t.WrapMode = wrap;
                    if (Enum.TryParse<TextureFilterMode>(e.Get("filter"), true, out var filter)) t.FilterMode = filter;
                    return t;
                }
                case BundleEntryKind.Sprite:
                {
                    string texName = e.Get("texture", e.Name);
                    var tex = Find(texName, typeof(Texture2D)) as Texture2D ?? throw new BundleFormatException($"{where}: the sprite's texture '{texName}' is not in the bundle");
                    var r = Floats(e.Get("rect"), 4, where, "rect");
                    var rect = r.Length == 4 ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, tex.Width, tex.Height);
                    var p = Floats(e.Get("pivot", "0.5,0.5"), 2, where, "pivot");
                    float ppu = Floats(e.Get("pixelsPerUnit", "100"), 1, where, "pixelsPerUnit")[0];
                    uint extrude = uint.TryParse(e.Get("extrude", "1"), CultureInfo.InvariantCulture, out var ex) ? ex : 1;
                    var mesh = Enum.TryParse<SpriteMeshType>(e.Get("mesh"), true, out var mt) ? mt : SpriteMeshType.FullRect;
                    try { return Sprite.Create(tex, rect, new Vector2(p[0], p[1]), ppu, extrude, mesh, e.Name); }
                    catch (ArgumentException a) { throw new BundleFormatException($"{where}: {a.Message}", a); }
                }
                case BundleEntryKind.Data:
                    try { return DataAssetFile.Read(TextAsset.DecodeUtf8(_file.Read(e)), e.Name, where, this); }
                    catch (FormatException f) { throw new BundleFormatException(f.Message, f); }
                case BundleEntryKind.Material:
                    try { return MaterialFile.Read(TextAsset.DecodeUtf8(_file.Read(e)), e.Name, where, this); }
                    catch (FormatException f) { throw new BundleFormatException(f.Message, f); }
                case BundleEntryKind.AudioClip:
                    try { return AudioClip.Decode(_file.Read(e), e.Name); }
                    catch (Exception a) when (a is FormatException or InvalidDataException or ArgumentException or NotSupportedException or EndOfStreamException)
                    { throw new BundleFormatException($"{where}: not a sound file: {a.Message}", a); }
                default:
                    throw new BundleFormatException($"{where}: entries of kind {e.Kind} cannot be loaded by this engine");
            }
        }
        catch (SceneFileException s) { throw new BundleFormatException(s.Message, s); }
    }

    static float[] Floats(string text, int count, string where, string what)
    {
        if (text.Length == 0) return Array.Empty<float>();
        var parts = text.Split(',');
        var r = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i])) throw new BundleFormatException($"{where}: {what} '{text}' is not {count} numbers");
        if (r.Length != count) throw new BundleFormatException($"{where}: {what} '{text}' is not {count} numbers");
        return r;
    }

    /// <summary>Looks up a reference of a scene file: this bundle first, then its loaded dependencies.</summary>
    public object? FindAsset(string name, Type type, string? bundle)
    {
        if (bundle == null && Find(name, type) is { } own) return own;
        foreach (var dep in DependencyBundles(bundle))
            if (dep.Find(name, type) is { } found) return found;
        return null;
    }

    IEnumerable<AssetBundle> DependencyBundles(string? only)
    {
        var loaded = LoadedBundles.Of(Engine).Where(b => b != this && !b.IsUnloaded).ToArray();
        var names = only != null ? new[] { only } : Dependencies.ToArray();
        foreach (var dep in names)
        {
            string full = Directory.Length > 0 ? Directory + "/" + dep : dep;
            // The main application's shared bundle serves every directory.
            var hit = loaded.FirstOrDefault(b => b.Name == full)
                ?? (dep == "comm.bundle" ? loaded.FirstOrDefault(b => b.Name == "mainapp/comm.bundle") : null)
                ?? loaded.FirstOrDefault(b => b.Name == dep || b.Name.EndsWith("/" + dep, StringComparison.Ordinal));
            if (hit != null) yield return hit;
        }
    }

    /// <summary>Adds every scene of the bundle to the engine's build list, in file order, and returns their indices.</summary>
    public int[] AddScenesToBuild(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        return _file.Entries.Where(e => e.Kind == BundleEntryKind.Scene)
            .Select(e => scenes.AddToBuild(e.Name, _ => LoadAsset<SceneFile>(e.Name)!.Instantiate())).ToArray();
    }

    /// <summary>Destroys one object taken from the bundle and forgets it; taking it again makes a new one.</summary>
    public void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (_taken)
            foreach (var k in _taken.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToArray()) _taken.Remove(k);
        DestroyNow(asset);
    }

    /// <summary>Forgets the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys every object taken from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        LoadedBundles.Remove(this);
        object[] taken;
        lock (_taken) { taken = _taken.Values.ToArray(); _taken.Clear(); }
        _file.ForgetDecoded();
        if (unloadAllLoadedObjects)
            foreach (var o in taken.OfType<EngineObject>().OrderBy(o => o is Texture ? 1 : 0)) DestroyNow(o);
        base.DestroyCore();
    }

    internal override void DestroyCore() => Unload(true);

    public override string ToString() => $"{Name} ({_file.Entries.Count} entries)";
}
