using Tessel.Engine;
using Tessel.Engine.Content;

namespace Tessel.Resources;

/// <summary>
/// Loads asset bundles with their dependencies from their directory's manifest, keeps them by path, joins
/// concurrent requests for one bundle into one load and unloads them on request or on a replacing scene load.
/// </summary>
/// <remarks>A bundle file in the persistent directory wins over the packaged one; failures are not remembered.</remarks>
public sealed class AssetBundleManager : Service<AssetBundleManager>
{
    /// <summary>True when a bundle manager exists in the engine on this thread.</summary>
    public static new bool IsInited() => Service<AssetBundleManager>.IsInited;

    /// <summary>Unload every bundle when a scene replaces the previous one.</summary>
    public bool disposeAssetsOnSceneLoad;
    /// <summary>Bundle loads allowed at once; clamped to 1..20 when the manager is created.</summary>
    public int maxLoadingCount = 5;
    /// <summary>Enables the debug log lines.</summary>
    public bool debug;

    readonly Dictionary<string, AssetBundle> m_LoadedKV = new();
    readonly List<Bundles> m_LoadingAssets = new();
    readonly Dictionary<string, AssetBundleManifest> m_ManifestKV = new();
    int m_CurrentCount;
    bool _isLoadingMainifest;
    int _disposals; // counts DisposeAll calls: answers stop, and the ending load no longer holds a place in the count
    Action<Scene, SceneLoadMode>? _onSceneLoaded;

    /// <summary>Bundle loads running now.</summary>
    public int CurrentCount => m_CurrentCount;

    protected override void OnServiceCreate()
    {
        SceneObject.Name = "[AssetBundleManager]";
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        _onSceneLoaded = (_, mode) => { if (mode == SceneLoadMode.Single && disposeAssetsOnSceneLoad) DisposeAll(); };
        SceneObject.Engine.Scenes.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnServiceDestroy()
    {
        if (_onSceneLoaded != null) SceneObject.Engine.Scenes.SceneLoaded -= _onSceneLoaded;
    }

    /// <summary>The manifest path of a bundle path: "mainapp/x.bundle" gives "mainapp/mainapp", a path without directory "StreamingAssets".</summary>
    public static string ManifestPathOf(string bundleUrl)
    {
        var b = bundleUrl ?? "";
        while (b.Contains("//", StringComparison.Ordinal)) b = b.Replace("//", "/", StringComparison.Ordinal);
        int first = b.IndexOf('/');
        if (first <= 0) return "StreamingAssets";
        var parts = b.Split('/');
        return string.Join("", parts[..^1].Select(p => p + "/")) + parts[^2];
    }

    /// <summary>Loads a bundle (its dependencies first); <paramref name="onLoaded"/> gets it, <paramref name="onLoadFailed"/> is called when it cannot be had.</summary>
    public void LoadAsset(string bundleUrl, Action<AssetBundle>? onLoaded, Action? onLoadFailed = null)
    {
        bundleUrl ??= "";
        if (TryLoaded(bundleUrl, out var b)) { Succeed(onLoaded, b); return; }
        if (m_LoadingAssets.Any(x => x.name == bundleUrl)) { m_LoadingAssets.Add(new Bundles(bundleUrl, onLoaded, onLoadFailed)); return; }
        StartTask(LoadTask(bundleUrl, ManifestPathOf(bundleUrl), onLoaded, onLoadFailed));
    }

    /// <summary>Loads a directory's manifest on its own; <paramref name="onLoaded"/> is called once it is known.</summary>
    public void LoadAssetBundleManifest(string mainifestUrl, Action? onLoaded)
    {
        mainifestUrl ??= "";
        if (m_ManifestKV.ContainsKey(mainifestUrl)) { Call(onLoaded); return; }
        // Requests made before the first answer get the same bundle: the first takes the manifest out of it and
        // unloads it, the others find the manifest known.
        void Taken(AssetBundle bundle)
        {
            if (!m_ManifestKV.ContainsKey(mainifestUrl))
            {
                var manifest = TakeManifest(bundle);
                bundle.Unload(false);
                if (manifest == null) return;
                m_ManifestKV[mainifestUrl] = manifest;
                if (debug) Log.Debug("AssetBundleManager>>>>> 加载Manifest成功 :" + mainifestUrl);
            }
            else bundle.Unload(false);
            Call(onLoaded);
        }
        if (m_LoadingAssets.Any(x => x.name == mainifestUrl)) { m_LoadingAssets.Add(new Bundles(mainifestUrl, Taken, null)); return; }
        StartTask(LoadTask(mainifestUrl, "", Taken, null, storeLoaded: false));
    }

    /// <summary>The loaded bundle of a path, or null.</summary>
    public AssetBundle? GetAssetBundle(string bundleUrl) => bundleUrl != null && TryLoaded(bundleUrl, out var b) ? b : null;

    /// <summary>The dependencies of a bundle from its directory's manifest, as directory + "/" + name; empty when the manifest is not loaded.</summary>
    public string[] GetDependBundles(string bundleUrl)
    {
        bundleUrl ??= "";
        if (!m_ManifestKV.TryGetValue(ManifestPathOf(bundleUrl), out var m)) return Array.Empty<string>();
        var (folder, file) = Split(bundleUrl);
        return m.GetAllDependencies(file).Select(d => folder + "/" + d).ToArray();
    }

    /// <summary>Unloads a loaded bundle with every object taken from it and forgets it.</summary>
    public void DisposeAsset(string bundleUrl)
    {
        if (bundleUrl == null || !m_LoadedKV.Remove(bundleUrl, out var b)) return;
        b.Unload(true);
        if (debug) Log.Debug("AssetBundleManager>>> Dispose:" + bundleUrl);
    }

    /// <summary>Stops every load (no answers come) and unloads every bundle; manifests stay.</summary>
    public void DisposeAll() => DisposeAll(Array.Empty<string>());

    /// <summary>Stops every load and unloads every bundle except those whose path contains one of <paramref name="excludes"/>.</summary>
    public void DisposeAll(string[] excludes)
    {
        excludes ??= Array.Empty<string>();
        _disposals++;
        StopAllTasks();
        m_CurrentCount = 0;
        _isLoadingMainifest = false;
        foreach (var (path, b) in m_LoadedKV.ToArray())
        {
            if (excludes.Any(e => e != null && path.Contains(e, StringComparison.Ordinal))) continue;
            b.Unload(true);
            m_LoadedKV.Remove(path);
        }
        m_LoadingAssets.Clear();
    }

    // ---- loading ----

    IEnumerator<object?> LoadTask(string b, string m, Action<AssetBundle>? onLoaded, Action? onLoadFailed, bool storeLoaded = true)
    {
        while (m_CurrentCount >= maxLoadingCount) yield return null;
        m_LoadingAssets.Add(new Bundles(b, onLoaded, onLoadFailed));
        m_CurrentCount++;
        int disposals = _disposals;
        if (debug) Log.Debug("AssetBundleManager>>>>> Load CurrentCount :" + m_CurrentCount);
        if (m.Length > 0)
        {
            // Disposed with this task: a load stopped by DisposeAll gives up the requests of its steps too.
            if (!m_ManifestKV.ContainsKey(m))
            {
                using var fetch = FetchManifest(m);
                while (fetch.MoveNext()) yield return fetch.Current;
            }
            if (m_ManifestKV.ContainsKey(m))
            {
                using var deps = LoadDependencies(b, m);
                while (deps.MoveNext()) yield return deps.Current;
            }
        }
        if (TryLoaded(b, out var already)) Answer(b, already);
        else
        {
            var req = AssetBundle.LoadFromAddressAsync(RealAddress(b));
            try { yield return req; }
            finally { req.Abandon(); }
            if (req.Error == null && TryLoaded(b, out var meanwhile))
            {
                req.Bundle?.Unload(true);
                Answer(b, meanwhile);
            }
            else if (req.Error == null && req.Bundle != null)
            {
                if (m.Length > 0 && storeLoaded)
                {
                    m_LoadedKV[b] = req.Bundle;
                    if (debug) Log.Debug("AssetBundleManager>>> 加载成功:" + b);
                }
                // A bundle kept by nobody (a manifest whose waiters an earlier load answered) is unloaded.
                if (!Answer(b, req.Bundle) && !(m.Length > 0 && storeLoaded)) req.Bundle.Unload(true);
            }
            else
            {
                if (debug) Warn("AssetBundleManager>>> 加载失败:" + b, req.Error);
                Answer(b, null);
            }
        }
        // A callback that disposed everything already set the count to zero; loads started since hold their own places.
        if (disposals == _disposals) m_CurrentCount = Math.Max(0, m_CurrentCount - 1);
        if (debug) Log.Debug("AssetBundleManager>>>>> Load CurrentCount :" + m_CurrentCount);
    }

    IEnumerator<object?> FetchManifest(string m)
    {
        while (_isLoadingMainifest) yield return Wait.NextPhysicsStep;
        if (m_ManifestKV.ContainsKey(m)) yield break;
        _isLoadingMainifest = true;
        AssetBundleLoadRequest? req = null;
        try
        {
            req = AssetBundle.LoadFromAddressAsync(RealAddress(m));
            yield return req;
            if (req.Error == null && m_ManifestKV.ContainsKey(m)) { req.Bundle?.Unload(true); yield break; }
            if (req.Error == null && req.Bundle != null && TakeManifest(req.Bundle) is { } manifest)
            {
                // The manifest bundle stays loaded: its manifest object lives in it.
                m_ManifestKV[m] = manifest;
                if (debug) Log.Debug("AssetBundleManager>>>>> 加载Manifest成功 :" + m);
                yield return Wait.EndOfFrame;
            }
            else
            {
                req.Bundle?.Unload(true);
                if (debug)
                {
                    Log.Error("AssetBundleManager>>>>> 加载Manifest失败 :" + m);
                    if (req.Error != null) Log.Info("AssetBundleManager>>> " + req.Error);
                }
            }
        }
        finally
        {
            req?.Abandon();
            _isLoadingMainifest = false;
        }
    }

    IEnumerator<object?> LoadDependencies(string b, string m)
    {
        var (folder, file) = Split(b);
        foreach (var d in m_ManifestKV[m].GetAllDependencies(file))
        {
            // The main application's shared bundle serves every directory.
            if (d == "comm.bundle" && TryLoaded("mainapp/comm.bundle", out _)) continue;
            var p = folder + "/" + d;
            if (debug) Log.Debug("AssetBundleManager>>> 加载依赖:" + p);
            if (TryLoaded(p, out _)) continue;
            var req = AssetBundle.LoadFromAddressAsync(RealAddress(p));
            try { yield return req; }
            finally { req.Abandon(); }
            if (req.Error == null)
            {
                if (TryLoaded(p, out _)) { req.Bundle?.Unload(true); continue; }
                if (req.Bundle != null)
                {
                    m_LoadedKV[p] = req.Bundle;
                    if (debug) Log.Debug("AssetBundleManager>>> 加载依赖成功:" + p);
                }
            }
            else if (debug) Warn("AssetBundleManager>>> 加载失败:" + p, req.Error);
        }
    }

    // A bundle unloaded behind the manager's back (a script's bundle:Unload) is forgotten, so the next request loads it again.
    bool TryLoaded(string path, out AssetBundle bundle)
    {
        if (m_LoadedKV.TryGetValue(path, out bundle!))
        {
            if (!bundle.IsUnloaded) return true;
            m_LoadedKV.Remove(path);
        }
        return false;
    }

    // True when some request was waiting for the answer.
    bool Answer(string b, AssetBundle? bundle)
    {
        // Every entry leaves the list before the first callback runs: a callback that asks for the bundle again
        // must start a load of its own, not join the one that is ending (which would never answer it).
        var answered = new List<Bundles>();
        for (int i = m_LoadingAssets.Count - 1; i >= 0; i--)
        {
            if (m_LoadingAssets[i].name != b) continue;
            answered.Add(m_LoadingAssets[i]);
            m_LoadingAssets.RemoveAt(i);
        }
        int disposals = _disposals;
        foreach (var entry in answered)
        {
            if (_disposals != disposals) break; // a callback disposed everything: the rest go unanswered
            if (bundle != null) Succeed(entry.onSuccess, bundle);
            else Call(entry.onFailed);
        }
        return answered.Count > 0;
    }

    // The line as it always reads, then the loader's reason on a line of its own.
    static void Warn(string line, string? reason)
    {
        Log.Warning(line);
        if (reason != null) Log.Info("AssetBundleManager>>> " + reason);
    }

    static AssetBundleManifest? TakeManifest(AssetBundle bundle)
    {
        try { return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName); }
        catch (BundleFormatException e) { Log.Warning("AssetBundleManager>>> " + e.Message); return null; }
    }

    static string RealAddress(string path) => ResManager.AddressOf(ResManager.RootOf(path), path);

    static (string Folder, string File) Split(string b)
    {
        int i = b.LastIndexOf('/');
        return i < 0 ? ("", b) : (b[..i], b[(i + 1)..]);
    }

    static void Succeed(Action<AssetBundle>? callback, AssetBundle bundle)
    {
        try { callback?.Invoke(bundle); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Call(Action? callback)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
