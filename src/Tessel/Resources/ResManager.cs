using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Engine.Resources;
using Tessel.Engine.Web;
using Tessel.Script;

namespace Tessel.Resources;

/// <summary>
/// Loads and caches the game's sprites, sheets, textures, sounds, texts and byte blobs from four places, a copy in
/// the persistent directory winning over the packaged one; publishes the URL roots of the places.
/// </summary>
/// <remarks>
/// Everything runs in tasks on the manager's object, on the engine's thread; files are read and pictures decoded on
/// workers, and only the texture is made on the engine's thread. Failures are remembered until removed.
/// </remarks>
public sealed partial class ResManager : Service<ResManager>
{
    /// <summary>True when an asset loader exists in the engine on this thread.</summary>
    public static new bool IsInited() => Service<ResManager>.IsInited;

    /// <summary>Put in front of an asset's url when the asset's <see cref="Asset.useSearchPath"/> is true.</summary>
    public string searchPath = "";
    /// <summary>Dispose uncached assets when a scene replaces the previous one.</summary>
    public bool disposeAssetsOnSceneLoad = true;
    /// <summary>Try the reversed ".txt" variant of a file first.</summary>
    public bool priorityLoadEncrypted;
    /// <summary>Loads allowed to run at once; clamped to 1..20 when the manager is created.</summary>
    public int maxLoadingCount = 5;
    /// <summary>Enables the debug log lines.</summary>
    public bool debug = true;

    readonly Dictionary<string, Asset> m_LoadedKV = new();
    readonly Dictionary<string, Asset> m_LoadFailedKV = new();
    readonly Dictionary<string, Asset> m_LoadingAssets = new();
    int m_CurrentCount;
    int _disposals; // counts DisposeAll calls: a load that outlives one no longer holds a place in the count
    Action<Scene, SceneLoadMode>? _onSceneLoaded;

    /// <summary>Loads running now (past the limit's wait).</summary>
    public int CurrentCount => m_CurrentCount;

    protected override void OnServiceCreate()
    {
        SceneObject.Name = "[ResManager]";
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        _onSceneLoaded = (_, mode) => { if (mode == SceneLoadMode.Single && disposeAssetsOnSceneLoad) DisposeAll(false); };
        SceneObject.Engine.Scenes.SceneLoaded += _onSceneLoaded;
        if (debug) Log.Debug("ResManager>>>>> persistentDataPath :" + SceneObject.Engine.Paths.PersistentDirectory);
    }

    protected override void OnServiceDestroy()
    {
        if (_onSceneLoaded != null) SceneObject.Engine.Scenes.SceneLoaded -= _onSceneLoaded;
    }

    // ---- URL roots ----

    static readonly ConditionalWeakTable<GameEngine, string> s_streamingRoots = new();

    static GameEngine CurrentEngine => GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>The read-only asset directory's address followed by "/".</summary>
    public static string streamingAssetPath =>
        s_streamingRoots.TryGetValue(CurrentEngine, out var r) ? r : CurrentEngine.Paths.AssetDirectory + "/";

    /// <summary>"file://" followed by the persistent directory and "/".</summary>
    public static string persistentDataPath => "file://" + CurrentEngine.Paths.PersistentDirectory + "/";

    /// <summary>"file://" followed by the temporary cache directory and "/".</summary>
    public static string temporaryCachePath => "file://" + CurrentEngine.Paths.TemporaryCacheDirectory + "/";

    /// <summary>Gives an engine another read-only asset address (a device whose packaged files are only reachable by address).</summary>
    internal static void SetStreamingRoot(GameEngine engine, string root) => s_streamingRoots.AddOrUpdate(engine, root);

    /// <summary>The address of <paramref name="relative"/> below <paramref name="root"/>; below a file:// root the name is escaped so '#', '?' and '%' stay part of it.</summary>
    public static string AddressOf(string root, string relative)
    {
        if (root.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return new Uri(Path.GetFullPath(LocalPath(root + relative))).AbsoluteUri;
        return root + relative;
    }

    /// <summary>The root where a file below the asset roots is read: the persistent one when the file is there, else the read-only one.</summary>
    public static string RootOf(string relative)
    {
        var persistent = CurrentEngine.Paths.PersistentDirectory + "/" + relative;
        return File.Exists(persistent) ? persistentDataPath : streamingAssetPath;
    }

    // A "file://" (or Windows "file:///C:") prefix off; the rest is a plain path, never URI-decoded.
    static string LocalPath(string address)
    {
        if (!address.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return address;
        var rest = address[7..];
        if (rest.Length >= 3 && rest[0] == '/' && char.IsLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
        return rest;
    }

    // ---- loading ----

    /// <summary>Loads an asset record; the callbacks take the record (the stored one when it was loaded before).</summary>
    public void LoadAsset(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed = null)
    {
        if (asset == null) { Log.Error("ResManager>>>>> LoadAsset got no asset"); return; }
        asset.url ??= "";
        var k = asset.Key;
        if (m_LoadFailedKV.ContainsKey(k)) { Call(onLoadFailed, asset); return; }
        if (TryStored(k, out var stored))
        {
            if (stored.textureReadonly != asset.textureReadonly) Log.Error("已加载:" + asset.url + ",但textureReadonly不一致!");
            Call(onLoaded, stored);
            return;
        }
        if (m_LoadingAssets.ContainsKey(k)) { StartTask(WaitForLoading(k, asset, onLoaded, onLoadFailed)); return; }
        StartTask(LoadTask(k, asset, onLoaded, onLoadFailed));
    }

    IEnumerator<object?> WaitForLoading(string k, Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        while (true)
        {
            yield return Wait.NextPhysicsStep;
            if (m_LoadFailedKV.ContainsKey(k)) { Call(onLoadFailed, asset); yield break; }
            if (TryStored(k, out var stored)) { Call(onLoaded, stored); yield break; }
            // The load ended but its record is gone already (a caller disposed or took it over at once): ask again.
            if (!m_LoadingAssets.ContainsKey(k)) { LoadAsset(asset, onLoaded, onLoadFailed); yield break; }
        }
    }

    IEnumerator<object?> LoadTask(string k, Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        if (m_LoadFailedKV.ContainsKey(k)) { Call(onLoadFailed, asset); yield break; }
        while (m_CurrentCount >= maxLoadingCount) yield return null;
        if (TryStored(k, out var stored))
        {
            if (stored.textureReadonly != asset.textureReadonly) Log.Error("ResManager>>>>> 已加载:" + asset.url + ",但textureReadonly不一致!");
            Call(onLoaded, stored);
            yield break;
        }
        if (m_LoadingAssets.ContainsKey(k))
        {
            // Another request for the key got past the limit first: wait for it instead of loading the file again,
            // whose second copy would replace the first in the cache and leave it never released.
            using var join = WaitForLoading(k, asset, onLoaded, onLoadFailed);
            while (join.MoveNext()) yield return join.Current;
            yield break;
        }
        m_CurrentCount++;
        int disposals = _disposals;
        m_LoadingAssets[k] = asset;
        var outcome = new LoadOutcome();
        // Disposed with this task: a load stopped by DisposeAll stops its own steps too (its web request above all).
        using var work = asset.path == AssetPath.Resources ? LoadFromResources(asset, outcome) : LoadFile(asset, outcome);
        while (true)
        {
            // Whatever goes wrong inside (a url that is no path, say) ends as this load's failure, never as a task
            // that dies with its key left loading, its place in the count taken and its callers unanswered.
            bool more;
            try { more = work.MoveNext(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                outcome.Fail(e.GetType().Name + ": " + e.Message);
                break;
            }
            if (!more) break;
            yield return work.Current;
        }
        m_LoadingAssets.Remove(k);
        if (outcome.Ok)
        {
            m_LoadedKV[k] = asset;
            m_LoadFailedKV.Remove(k);
            Call(onLoaded, asset);
        }
        else
        {
            if (debug) Warn("ResManager>>>>> Load error :" + asset.pathName + "->" + asset.url, outcome.Reason);
            m_LoadFailedKV[k] = asset;
            Call(onLoadFailed, asset);
        }
        // A callback that disposed everything already set the count to zero; loads started since hold their own places.
        if (disposals == _disposals) m_CurrentCount = Math.Max(0, m_CurrentCount - 1);
    }

    // The loaded record of a key. One whose texture, sprite or clip a script destroyed is gone: what is left of it
    // is released and the key loads again, rather than handing out dead objects.
    bool TryStored(string k, out Asset stored)
    {
        if (!m_LoadedKV.TryGetValue(k, out stored!)) return false;
        if (!stored.HasDestroyedParts) return true;
        DisposeAsset(stored);
        return false;
    }

    sealed class LoadOutcome
    {
        public bool Ok;
        public string? Reason;
        public LoadOutcome Fail(string? reason) { Ok = false; Reason = reason; return this; }
    }

    IEnumerator<object?> LoadFromResources(Asset asset, LoadOutcome outcome)
    {
        var folder = SceneObject.Engine.GetSystem<ResourceFolder>();
        Type? type = asset.type switch
        {
            AssetType.Sprite => typeof(Sprite),
            AssetType.Texture2D => typeof(Texture2D),
            AssetType.AudioClip => typeof(AudioClip),
            AssetType.Text or AssetType.Bytes => typeof(TextAsset),
            _ => null,
        };
        if (type == null)
        {
            Sprite[] all;
            try { all = folder.LoadAll<Sprite>(asset.url); }
            catch (ArgumentException e) { outcome.Fail(e.Message); yield break; }
            if (all.Length == 0) { outcome.Fail("no sprites there"); yield break; }
            asset.sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var s in all) asset.sprites[s.Name] = s;
            outcome.Ok = true;
            yield break;
        }
        ResourceRequest req;
        try { req = folder.LoadAsync(asset.url, type); }
        catch (ArgumentException e) { outcome.Fail(e.Message); yield break; }
        yield return req;
        switch (req.Asset)
        {
            case Sprite s: asset._sprite = s; asset.texture = s.Texture as Texture2D; break;
            case Texture2D t: asset.texture = t; break;
            case AudioClip c: asset.audioClip = c; break;
            case TextAsset ta when asset.type == AssetType.Text: asset.text = ta.Text; break;
            case TextAsset ta: asset.bytes = ta.Bytes; break;
            default: outcome.Fail("not found"); yield break;
        }
        outcome.Ok = true;
    }

    // Where a file asset's data is read: the persistent copy wins for every place.
    string RootFor(Asset asset, string p)
    {
        var persistent = SceneObject.Engine.Paths.PersistentDirectory + "/" + p + asset.url;
        if (File.Exists(persistent) || File.Exists(persistent + ".txt")) return persistentDataPath + p;
        return asset.path switch
        {
            AssetPath.PersistentData => persistentDataPath + p,
            AssetPath.TemporaryCache => temporaryCachePath,
            _ => streamingAssetPath + p,
        };
    }

    IEnumerator<object?> LoadFile(Asset asset, LoadOutcome outcome)
    {
        var p = asset.useSearchPath ? searchPath ?? "" : "";
        if (asset.type == AssetType.Sprites && !asset.url.EndsWith(".xml", StringComparison.Ordinal))
        {
            outcome.Fail("a sprite sheet's url ends in \".xml\"");
            yield break;
        }
        var root = RootFor(asset, p);
        var u = root + asset.url;
        bool enc = priorityLoadEncrypted;
        bool sheet = asset.type == AssetType.Sprites;
        var names = new[] { (Name: sheet ? u : enc ? u + ".txt" : u, Reversed: !sheet && enc), (Name: enc ? u : u + ".txt", Reversed: !enc) };
        if (Refused(names, outcome)) yield break;
        bool picture = asset.type is AssetType.Sprite or AssetType.Texture2D;
        byte[]? data = null;
        bool reversed = false;
        DecodedPicture? decoded = null;
        WebRequest? request = null;
        try
        {
            if (asset.type != AssetType.AudioClip)
            {
                var read = Task.Run(() => ReadFirst(names, picture));
                yield return Wait.Until(() => read.IsCompleted);
                (data, reversed, decoded) = read.Result;
            }
            if (data == null)
            {
                request = WebRequest.Get(AddressOf(names[0].Name));
                yield return request;
                reversed = names[0].Reversed;
                if (!string.IsNullOrEmpty(request.Error))
                {
                    request.Dispose();
                    request = WebRequest.Get(AddressOf(names[1].Name));
                    yield return request;
                    reversed = names[1].Reversed;
                    if (!string.IsNullOrEmpty(request.Error)) { outcome.Fail(request.Error); yield break; }
                }
                if (debug) Log.Debug("ResManager>>>>> Load Success :" + u);
                data = request.Bytes ?? Array.Empty<byte>();
                if (picture)
                {
                    var bytes = data;
                    bool rev = reversed;
                    var dec = Task.Run(() => DecodedPicture.Decode(bytes, rev));
                    yield return Wait.Until(() => dec.IsCompleted);
                    decoded = dec.Result;
                }
            }
            var name = FileName(asset.url);
            switch (asset.type)
            {
                case AssetType.Sprite:
                case AssetType.Texture2D:
                    if (decoded?.Pixels == null) { outcome.Fail(decoded?.Error ?? "not a picture"); yield break; }
                    if (asset.type == AssetType.Sprite)
                    {
                        asset.texture = decoded.ToTexture(name, asset.textureReadonly, TextureWrapMode.Clamp);
                        asset._sprite = Sprite.Create(asset.texture, new Rect(0, 0, asset.texture.Width, asset.texture.Height), new Vector2(0.5f, 0.5f), 100f, 1, asset.meshType, name);
                    }
                    else asset.texture = decoded.ToTexture(name, asset.textureReadonly, asset.warpMode);
                    break;
                case AssetType.AudioClip:
                    var clip = request?.GetAudioClip();
                    if (clip == null) { outcome.Fail("not a sound"); yield break; }
                    clip.Name = asset.url;
                    asset.audioClip = clip;
                    break;
                case AssetType.Text:
                    asset.text = Utf8(data);
                    break;
                case AssetType.Bytes:
                    asset.bytes = data;
                    break;
                case AssetType.Sprites:
                    using (var sheetWork = LoadSheet(asset, root, Utf8(data), outcome))
                        while (sheetWork.MoveNext()) yield return sheetWork.Current;
                    yield break;
            }
            outcome.Ok = true;
        }
        finally { request?.Dispose(); }
    }

    IEnumerator<object?> LoadSheet(Asset asset, string root, string description, LoadOutcome outcome)
    {
        var w = root + asset.url[..asset.url.LastIndexOf(".xml", StringComparison.Ordinal)] + ".png";
        bool enc = priorityLoadEncrypted;
        var names = new[] { (Name: enc ? w + ".txt" : w, Reversed: enc), (Name: enc ? w : w + ".txt", Reversed: !enc) };
        if (Refused(names, outcome)) yield break;
        var read = Task.Run(() => ReadFirst(names, picture: true));
        yield return Wait.Until(() => read.IsCompleted);
        var decoded = read.Result.Picture;
        if (read.Result.Data == null)
        {
            using var request = WebRequest.Get(AddressOf(names[0].Name));
            yield return request;
            var used = names[0];
            WebRequest final = request;
            WebRequest? second = null;
            if (!string.IsNullOrEmpty(request.Error))
            {
                second = WebRequest.Get(AddressOf(names[1].Name));
                yield return second;
                used = names[1];
                final = second;
            }
            try
            {
                if (!string.IsNullOrEmpty(final.Error)) { outcome.Fail(final.Error); yield break; }
                var bytes = final.Bytes ?? Array.Empty<byte>();
                var dec = Task.Run(() => DecodedPicture.Decode(bytes, used.Reversed));
                yield return Wait.Until(() => dec.IsCompleted);
                decoded = dec.Result;
            }
            finally { second?.Dispose(); }
        }
        if (decoded?.Pixels == null) { outcome.Fail(decoded?.Error ?? "the sheet's picture is not a picture"); yield break; }
        IReadOnlyList<(string Name, Rect Rect)> entries;
        try { entries = SpriteSheet.Parse(description, decoded.Height, asset.url); }
        catch (FormatException e) { outcome.Fail(e.Message); yield break; }
        var tex = decoded.ToTexture(FileName(w), asset.textureReadonly, TextureWrapMode.Clamp);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        try
        {
            foreach (var (n, r) in entries)
            {
                if (sprites.Remove(n, out var earlier)) EngineObject.DestroyNow(earlier);
                sprites[n] = Sprite.Create(tex, r, new Vector2(0.5f, 0.5f), 100f, 1, asset.meshType, n);
            }
        }
        catch (ArgumentException e)
        {
            // A rectangle outside the picture: the sheet does not fit its picture.
            foreach (var s in sprites.Values) EngineObject.DestroyNow(s);
            EngineObject.DestroyNow(tex);
            outcome.Fail(e.Message);
            yield break;
        }
        asset.texture = tex;
        asset.sprites = sprites;
        outcome.Ok = true;
    }

    // Reads the first name that gives data straight from the disk (a missing or unreadable file gives nothing) and decodes a picture, on a worker.
    static (byte[]? Data, bool Reversed, DecodedPicture? Picture) ReadFirst((string Name, bool Reversed)[] names, bool picture)
    {
        foreach (var (name, rev) in names)
        {
            byte[] data;
            try { data = File.ReadAllBytes(LocalPath(name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { continue; }
            return (data, rev, picture ? DecodedPicture.Decode(data, rev) : null);
        }
        return (null, false, null);
    }

    // While a game host runs, its assets come only from the game's folders: a url that leads elsewhere (through
    // "..", an absolute search path or a link) fails with the reason in the log. Addresses of other schemes (a
    // device's packaged files) are left to their loader.
    static string? Refusal(string name)
    {
        if (LuaManager.ScriptPlaces is not { } places) return null;
        bool file = name.StartsWith("file://", StringComparison.OrdinalIgnoreCase);
        if (!file && name.Contains("://", StringComparison.Ordinal)) return null;
        return places.TryCheck(LocalPath(name), write: false, keepLast: false, out _, out var error) ? null : error;
    }

    bool Refused((string Name, bool Reversed)[] names, LoadOutcome outcome)
    {
        foreach (var (name, _) in names)
        {
            if (Refusal(name) is not { } why) continue;
            Log.Error("ResManager>>>>> " + why);
            outcome.Fail(why);
            return true;
        }
        return false;
    }

    static string AddressOf(string address) =>
        address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? AddressOf("file://", address[7..]) : address;

    // UTF-8 text without a leading byte-order mark.
    static string Utf8(byte[] d) =>
        d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? System.Text.Encoding.UTF8.GetString(d, 3, d.Length - 3) : System.Text.Encoding.UTF8.GetString(d);

    static string FileName(string url) => url[(url.LastIndexOf('/') + 1)..];

    void Call(Action<Asset>? callback, Asset asset)
    {
        if (callback == null) return;
        try { callback(asset); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Loads a group of records; <paramref name="onLoaded"/> gets the group once every load has ended, <paramref name="onProgress"/> the group and the fraction done.</summary>
    public void LoadGroup(Asset[] assetGroup, Action<Asset[]>? onLoaded, Action<Asset[], float>? onProgress = null)
    {
        if (assetGroup == null || assetGroup.Length == 0) return;
        int remaining = assetGroup.Length, done = 0;
        void Completed(Asset? delivered)
        {
            int n = done++;
            if (delivered != null && n < assetGroup.Length) assetGroup[n] = delivered;
            remaining--;
            try { onProgress?.Invoke(assetGroup, 1f - (float)remaining / assetGroup.Length); }
            catch (Exception e) { Log.Exception(e); }
            if (remaining == 0)
            {
                try { onLoaded?.Invoke(assetGroup); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        foreach (var a in assetGroup.ToArray())
        {
            if (a == null) { Completed(null); continue; }
            LoadAsset(a, ok => Completed(ok), _ => Completed(null));
        }
    }

    // ---- lookups and disposal ----

    /// <summary>The loaded record of a url and place, or null.</summary>
    public Asset? GetAsset(string url, AssetPath path = AssetPath.StreamingAssets) =>
        TryStored(PlaceName(path) + url, out var a) ? a : null;

    /// <summary>Disposes a record: its engine objects are released by place and its key leaves the loaded map.</summary>
    public void DisposeAsset(Asset asset)
    {
        if (asset == null) return;
        switch (asset.path)
        {
            case AssetPath.Resources:
                var folder = SceneObject.Engine.GetSystem<ResourceFolder>();
                folder.Unload(asset._sprite);
                folder.Unload(asset.texture);
                folder.Unload(asset.audioClip);
                DestroySheet(asset);
                break;
            default:
                // The temporary cache's records are released like the others: nothing else would free them.
                EngineObject.DestroyNow(asset._sprite);
                DestroySheet(asset);
                EngineObject.DestroyNow(asset.texture);
                EngineObject.DestroyNow(asset.audioClip);
                break;
        }
        asset.sprites = null;
        asset.text = null;
        asset.bytes = null;
        var k = asset.Key;
        if (m_LoadedKV.TryGetValue(k, out var stored) && ReferenceEquals(stored, asset)) m_LoadedKV.Remove(k);
        else if (stored == null) m_LoadedKV.Remove(k);
    }

    static void DestroySheet(Asset asset)
    {
        if (asset.sprites == null) return;
        foreach (var s in asset.sprites.Values) EngineObject.DestroyNow(s);
    }

    /// <summary>Disposes the loaded record of a url and place, if any.</summary>
    public void DisposeAsset(string url, AssetPath path = AssetPath.StreamingAssets)
    {
        if (GetAsset(url, path) is { } a) DisposeAsset(a);
    }

    /// <summary>Disposes the first loaded record whose texture is <paramref name="texture"/>.</summary>
    public void DisposeAsset(Texture2D texture)
    {
        if (texture == null) return;
        foreach (var a in m_LoadedKV.Values)
            if (ReferenceEquals(a.texture, texture)) { DisposeAsset(a); return; }
    }

    /// <summary>Disposes the first loaded record whose texture is the sprite's texture.</summary>
    public void DisposeAsset(Sprite sprite)
    {
        if (sprite?.Texture is Texture2D t) DisposeAsset(t);
    }

    /// <summary>Forgets a url's record without releasing its engine objects, which then belong to the caller.</summary>
    public void RemoveAssetDontDispose(string url, AssetPath path = AssetPath.StreamingAssets)
    {
        var k = PlaceName(path) + url;
        m_LoadedKV.Remove(k);
        m_LoadFailedKV.Remove(k);
    }

    /// <summary>Forgets the failure of a url, so the next load tries again.</summary>
    public void RemoveFailedAsset(string url, AssetPath path) => m_LoadFailedKV.Remove(PlaceName(path) + url);

    /// <summary>Forgets every failure.</summary>
    public void ClearFailedAssets() => m_LoadFailedKV.Clear();

    /// <summary>Stops every load (no callbacks come), then disposes every loaded record, the cached ones too when <paramref name="containCache"/>.</summary>
    public void DisposeAll(bool containCache = false)
    {
        _disposals++;
        StopAllTasks();
        m_CurrentCount = 0;
        foreach (var a in m_LoadedKV.Values.ToArray())
            if (containCache || !a.cached) DisposeAsset(a);
        m_LoadingAssets.Clear();
        m_LoadFailedKV.Clear();
    }

    /// <summary>Reverses the array's bytes in place and returns it.</summary>
    public static byte[] ReverseBytes(byte[] bytes)
    {
        if (bytes != null) Array.Reverse(bytes);
        return bytes!;
    }

    // ---- uncached loaders ----

    /// <summary>Loads a texture by address from the persistent or read-only directory, without cache or limit.</summary>
    public void LoadTexture2DFromStreamingAsset(string url, Action<Texture2D>? onLoaded, bool isAsyncInIOS = true, bool readOnly = true,
        Action<string>? onLoadFailed = null, bool useSearchPath = true) =>
        StartTask(LoadTextureTask(url ?? "", onLoaded, readOnly, onLoadFailed, useSearchPath));

    /// <summary>Loads a texture as <see cref="LoadTexture2DFromStreamingAsset"/> does (readable) and hands over a sprite of the whole of it.</summary>
    public void LoadSpriteFromStreamingAsset(string url, Action<Sprite>? onLoaded, Vector2 pivot, bool isAsyncInIOS = true,
        Action<string>? onLoadFailed = null, bool useSearchPath = true, SpriteMeshType meshType = SpriteMeshType.FullRect) =>
        StartTask(LoadTextureTask(url ?? "", t =>
        {
            var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot, 100f, 0, meshType, t.Name);
            onLoaded?.Invoke(s);
        }, false, onLoadFailed, useSearchPath));

    IEnumerator<object?> LoadTextureTask(string url, Action<Texture2D>? onLoaded, bool readOnly, Action<string>? onLoadFailed, bool useSearchPath)
    {
        var p = useSearchPath ? searchPath ?? "" : "";
        var persistent = SceneObject.Engine.Paths.PersistentDirectory + "/" + p + url;
        var root = File.Exists(persistent) || File.Exists(persistent + ".txt") ? persistentDataPath : streamingAssetPath;
        var v = root + p + url;
        bool enc = priorityLoadEncrypted;
        if ((Refusal(v) ?? Refusal(v + ".txt")) is { } why)
        {
            Log.Error("ResManager>>>>> " + why);
            CallText(onLoadFailed, v);
            yield break;
        }
        using var first = WebRequest.Get(AddressOf(enc ? v + ".txt" : v));
        yield return first;
        var final = first;
        bool reversed = enc;
        WebRequest? second = null;
        try
        {
            if (!string.IsNullOrEmpty(first.Error))
            {
                second = WebRequest.Get(AddressOf(enc ? v : v + ".txt"));
                yield return second;
                if (!string.IsNullOrEmpty(second.Error))
                {
                    if (debug) Log.Warning("ResManager>>>>> LoadTexture2DFromStreamingAsset Fail:" + v);
                    CallText(onLoadFailed, v);
                    yield break;
                }
                final = second;
                reversed = !enc;
            }
            var bytes = final.Bytes ?? Array.Empty<byte>();
            var dec = Task.Run(() => DecodedPicture.Decode(bytes, reversed));
            yield return Wait.Until(() => dec.IsCompleted);
            if (dec.Result.Pixels == null)
            {
                if (debug) Warn("ResManager>>>>> LoadTexture2DFromStreamingAsset Fail:" + v, dec.Result.Error);
                CallText(onLoadFailed, v);
                yield break;
            }
            var tex = dec.Result.ToTexture(Path.GetFileNameWithoutExtension(FileName(url)), readOnly, TextureWrapMode.Clamp);
            try { onLoaded?.Invoke(tex); }
            catch (Exception e) { Log.Exception(e); }
        }
        finally { second?.Dispose(); }
    }

    // The line as it always reads, then the reason on a line of its own.
    static void Warn(string line, string? reason)
    {
        Log.Warning(line);
        if (reason != null) Log.Info("ResManager>>>>> " + reason);
    }

    static void CallText(Action<string>? callback, string text)
    {
        try { callback?.Invoke(text); }
        catch (Exception e) { Log.Exception(e); }
    }
}
