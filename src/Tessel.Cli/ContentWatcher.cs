using Tessel.App;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Script;

namespace Tessel.Cli;

/// <summary>
/// Live reload for `tessel run --watch`: a change under the content sources rebuilds what changed and restarts
/// the game's Lua host on the engine's thread. The window, the engine's services (device, audio) and the data
/// directory stay; the game's scene objects go with its host. A build or start that fails shows the error screen.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    // Editors write a file in several steps (truncate, write, rename): changes this close together are one.
    static readonly TimeSpan s_settle = TimeSpan.FromMilliseconds(150);

    readonly GameEngine _engine;
    readonly string _source, _output;
    readonly FileSystemWatcher _watcher;
    readonly Timer _timer;
    readonly string[] _runOwn;

    /// <summary>Watches <paramref name="source"/> and rebuilds it into <paramref name="output"/> for <paramref name="engine"/>.</summary>
    public ContentWatcher(GameEngine engine, string source, string output)
    {
        _engine = engine;
        _source = source;
        _output = output;
        // What the run writes itself (the build, the game's data) may lie inside the sources, as with
        // "--content . --data .tessel": those writes are no edit, or every reload would set off the next.
        _runOwn = new[] { output, engine.Paths.PersistentDirectory, engine.Paths.TemporaryCacheDirectory }
            .Select(d => Path.TrimEndingDirectorySeparator(Path.GetFullPath(d)) + Path.DirectorySeparatorChar).ToArray();
        _timer = new Timer(_ => _engine.Post(Reload));
        _watcher = new FileSystemWatcher(source) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += Touched;
        _watcher.Created += Touched;
        _watcher.Deleted += Touched;
        _watcher.Renamed += Touched;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Reloads done so far (each one a rebuild and a restart, or an error screen).</summary>
    public int Reloads { get; private set; }

    void Touched(object sender, FileSystemEventArgs e)
    {
        if (IsRunOwn(e.FullPath) && (e is not RenamedEventArgs r || IsRunOwn(r.OldFullPath))) return;
        // An event still on its way while the watcher stops finds the timer gone.
        try { _timer.Change(s_settle, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    bool IsRunOwn(string path)
    {
        var full = Path.GetFullPath(path) + Path.DirectorySeparatorChar;
        foreach (var dir in _runOwn)
            if (full.StartsWith(dir, StringComparison.Ordinal)) return true;
        return false;
    }

    void Reload()
    {
        Reloads++;
        _engine.MakeCurrent();
        ContentBuildResult built;
        try { built = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = _source, OutputDirectory = _output, PublicKey = ContentKeys.ForBuild(_source) }); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            StopGame();
            Log.Error("Reload: the content does not build: " + e.Message);
            ErrorScreen.Show(_engine, "The content does not build:\n" + e.Message, "");
            return;
        }
        StopGame();
        ErrorScreen.Hide(_engine);
        Log.Info($"Reload: {built.Built} rebuilt, {built.Reused} unchanged; the scripts start again.");
        AppStart.StartGame(_engine, launch: false);
    }

    // The old host and everything the game made in its scenes; objects kept across scene loads (services) stay.
    void StopGame()
    {
        if (LuaManager.IsInited)
        {
            var host = LuaManager.Instance;
            host.Close();
            EngineObject.DestroyNow(host.SceneObject);
        }
        foreach (var scene in _engine.Scenes.LoadedScenes.ToList())
            foreach (var root in scene.Roots.ToList())
                EngineObject.DestroyNow(root);
    }

    /// <summary>Stops watching.</summary>
    public void Dispose()
    {
        _watcher.Dispose();
        _timer.Dispose();
    }
}
