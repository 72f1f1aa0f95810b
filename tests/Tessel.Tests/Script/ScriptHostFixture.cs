using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Script;

namespace Tessel.Tests.Script;

/// <summary>
/// A headless app whose read-only asset directory holds real script bundles written with the content side's
/// bundle writer; collects the log and starts the Lua host.
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    public ScriptHostFixture()
    {
        Host = HeadlessHost.CreateTemporary();
        Engine.Log.MessageLogged += m => Messages.Add(m);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public List<LogMessage> Messages { get; } = new();
    public IEnumerable<LogMessage> Errors => Messages.Where(m => m.Type >= LogType.Error);
    public IEnumerable<string> Warnings => Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    /// <summary>Where the host reads its script bundles on the desktop.</summary>
    public string DataPath => Engine.Paths.AssetDirectory + "/";

    /// <summary>Writes scripts ("Comm/Main.lua" → source) into one bundle per directory, as the content build does.</summary>
    public void WriteScripts(params (string Path, string Source)[] scripts)
    {
        foreach (var group in scripts.GroupBy(s => Key(s.Path)))
        {
            var name = "lua/" + group.Key + ".bundle";
            var w = new BundleWriter(name);
            foreach (var (path, source) in group) w.Add(Path.GetFileName(path) + ".bytes", BundleEntryKind.Text, System.Text.Encoding.UTF8.GetBytes(source));
            WriteFile(name, w.ToArray());
        }
    }

    /// <summary>Copies the written script bundles to the persistent directory, where a phone reads them.</summary>
    public void InstallScriptsOnPhone()
    {
        var installed = Path.Combine(Engine.Paths.PersistentDirectory, "lua");
        Directory.CreateDirectory(installed);
        foreach (var file in Directory.GetFiles(DataPath + "lua")) File.Copy(file, Path.Combine(installed, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Writes raw bytes at a path below the data directory.</summary>
    public void WriteFile(string relative, byte[] data)
    {
        var file = DataPath + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    static string Key(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? "lua" : "lua_" + path[..i].ToLowerInvariant().Replace('/', '_');
    }

    /// <summary>The running host (made now when there is none).</summary>
    public LuaManager Lua => LuaManager.Instance;

    /// <summary>A global of the host's state.</summary>
    public object? Global(string name) => Lua.Lua![name];

    /// <summary>Makes an object carrying a component of type T set up by <paramref name="setup"/> before it becomes active.</summary>
    public (SceneObject Obj, T Component) MakeObject<T>(string name, Action<T> setup, bool active = true) where T : Component, new()
    {
        var o = new SceneObject(name, Engine);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup(c);
        if (active) o.SetActive(true);
        return (o, c);
    }

    public void Dispose() => Host.Dispose();
}
