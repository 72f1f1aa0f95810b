using Tessel.Cli.Commands;
using Tessel.Cli.Content;
using Tessel.Engine;

namespace Tessel.Cli;

/// <summary>Finds the content the app runs and starts the game on it.</summary>
internal static class AppStart
{
    /// <summary>
    /// The asset and resource folders: those of <c>--content</c> (built into the data folder when it holds sources),
    /// else the program's own, built from the source tree's content/ when the program runs from a checkout.
    /// Null when the content could not be built (the reason is printed).
    /// </summary>
    public static (string Assets, string Resources)? Folders(RunOptions options, string dataRoot)
    {
        if (options.ContentDirectory is { } dir)
        {
            if (!Directory.Exists(dir))
            {
                Console.Error.WriteLine($"tessel run: no such content directory: {dir}");
                return null;
            }
            try
            {
                var (assets, resources) = LuaCommand.ContentFolders(dir, Path.Combine(dataRoot, "content-build"));
                return (assets, resources ?? Path.Combine(Path.GetDirectoryName(assets)!, "Resources"));
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tessel run: content build failed: " + e.Message);
                return null;
            }
        }
        var app = AppContext.BaseDirectory;
        if (!ContentBootstrap.EnsureBuilt(app, Console.WriteLine)) return null;
        return (Path.Combine(app, "StreamingAssets"), Path.Combine(app, "Resources"));
    }

    /// <summary>
    /// Reads "config.json" and starts the Lua game when the content has script bundles; returns false when there is
    /// no game to start (the caller shows the built-in demo instead).
    /// </summary>
    public static bool StartGame(GameEngine engine)
    {
        engine.MakeCurrent();
        var assets = engine.Paths.AssetDirectory;
        var config = Path.Combine(assets, "config.json");
        if (File.Exists(config))
        {
            try { AppConst.SetConfig(File.ReadAllText(config)); }
            catch (IOException e) { Log.Warning("config.json could not be read: " + e.Message); }
        }
        if (!File.Exists(Path.Combine(assets, "lua", "lua.bundle"))) return false;
        if (engine.Settings.IsMobile) InstallScripts(assets, engine.Paths.PersistentDirectory);
        _ = LuaManager.Instance;
        return true;
    }

    /// <summary>
    /// On a phone the scripts and bundles are read from the persistent directory: copies the packaged folders there
    /// when files are missing or differ, standing in for the first-run unpacking of the launch sequence.
    /// </summary>
    static void InstallScripts(string assets, string persistent)
    {
        try
        {
            foreach (var folder in new[] { "lua", "mainapp", "mainappraw" })
            {
                var from = Path.Combine(assets, folder);
                if (!Directory.Exists(from)) continue;
                foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
                {
                    var target = Path.Combine(persistent, folder, Path.GetRelativePath(from, file));
                    var src = new FileInfo(file);
                    var dst = new FileInfo(target);
                    if (dst.Exists && dst.Length == src.Length && dst.LastWriteTimeUtc >= src.LastWriteTimeUtc) continue;
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(file, target, overwrite: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The packaged files could not be installed in the persistent directory: " + e.Message);
        }
    }
}
