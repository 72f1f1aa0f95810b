using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Launch;
using Tessel.Lua;
using Tessel.Resources;

namespace Tessel.Script;

/// <summary>
/// Reads the game's scripts from the script bundles under "lua/": one bundle per script directory, loaded whole into
/// memory. Owns its bundles: disposing it unloads them with everything taken from them.
/// </summary>
public sealed class LuaLoader : LuaFileLoader, IDisposable
{
    readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Makes a loader in bundle mode.</summary>
    public LuaLoader() => BundleMode = AppConst.LuaBundleMode;

    /// <summary>The bundles loaded so far, by key ("lua", "lua_comm", ...).</summary>
    public IReadOnlyDictionary<string, AssetBundle> Bundles => _bundles;

    /// <summary>
    /// Loads the script bundle <paramref name="bundleName"/> (such as "lua/lua_comm.bundle") from the data directory,
    /// else from the persistent directory; a missing file or data that is no bundle is skipped without a message.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var name = bundleName.ToLowerInvariant();
        var file = Util.DataPath + name;
        if (!File.Exists(file))
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            file = engine.Paths.PersistentDirectory + "/" + name;
            if (!File.Exists(file)) return;
        }
        byte[] data;
        // A file that vanished or cannot be read (a pipe is never read) counts as missing: its scripts are then simply not found.
        try { data = FileKind.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (!AssetBundle.TryLoadFromMemory(data, file, out var bundle, out _) || bundle == null) return;
        var key = KeyOf(name);
        if (_bundles.TryGetValue(key, out var old) && old != bundle) old.Unload(true);
        _bundles[key] = bundle;
    }

    /// <summary>The key of a bundle path: its name without "lua/" and ".bundle", in lower case.</summary>
    public static string KeyOf(string bundleName)
    {
        var key = bundleName.ToLowerInvariant();
        if (key.StartsWith("lua/", StringComparison.Ordinal)) key = key[4..];
        if (key.EndsWith(".bundle", StringComparison.Ordinal)) key = key[..^7];
        return key;
    }

    /// <summary>Where a script lives: the key of its bundle and the name of its entry.</summary>
    public static (string Key, string Entry) Locate(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        // A dot is part of the name here ("Cfg.v2" is the entry "Cfg.v2.lua.bytes"); only require turns dots into folders.
        var name = fileName.Replace('\\', '/');
        int last = name.LastIndexOf('/');
        string key = last <= 0 ? "lua" : "lua_" + name[..last].ToLowerInvariant().Replace('/', '_');
        string entry = last < 0 ? name : name[(last + 1)..];
        if (!entry.EndsWith(".lua", StringComparison.Ordinal)) entry += ".lua";
        return (key, entry + ".bytes");
    }

    /// <summary>The bytes of a script, or null when no bundle holds it.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        if (!BundleMode) return base.ReadFile(fileName);
        var (key, entry) = Locate(fileName);
        var found = Read(key, entry);
        if (found == null && key != "lua" && !_bundles.ContainsKey(key))
        {
            AddBundle("lua/" + key + ".bundle");
            found = Read(key, entry);
        }
        return found;
    }

    byte[]? Read(string key, string entry)
    {
        if (!_bundles.TryGetValue(key, out var bundle) || bundle.IsUnloaded) return null;
        var asset = bundle.LoadAsset<BytesAsset>(entry);
        if (asset == null) return null;
        // Released at once so a script's text never stays cached in the bundle.
        bundle.UnloadAsset(asset);
        var bytes = asset.Bytes;
        // Lua reads a buffer as it is; a script saved with a UTF-8 byte order mark would not compile.
        return bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes[3..] : bytes;
    }

    /// <summary>Unloads every bundle with everything taken from it and empties the search list.</summary>
    public void Dispose()
    {
        foreach (var b in _bundles.Values) b.Unload(true);
        _bundles.Clear();
        ClearSearchPaths();
    }
}
