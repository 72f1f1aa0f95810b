using Tessel.Engine;
using Tessel.Launch;
using Tessel.Script;

namespace Tessel.App;

/// <summary>Starts the game on the built content, the way a run starts it.</summary>
internal static class AppStart
{
    /// <summary>
    /// Starts the app when the content has script bundles: with <paramref name="launch"/> the first scene runs the
    /// whole launch (configuration, first-run unpacking, launch page, update, then the Lua host); without, the Lua
    /// host starts at once (a reload). False when there is no game to start (the caller says so).
    /// A game whose entry script or Main fails shows the error screen; <see cref="LuaManager.StartError"/> tells.
    /// </summary>
    /// <remarks>Content without a launch page (a bare game of scripts) starts its Lua host at once as well. When the
    /// host starts at once on a phone, the built files are first copied into the persistent directory, as an install
    /// (or an update) would have put them there.</remarks>
    public static bool StartGame(GameEngine engine, bool launch = true, bool quitOnFailure = false)
    {
        engine.MakeCurrent();
        var assets = engine.Paths.AssetDirectory;
        if (!HasGame(assets)) return false;
        // The key-value store's first use would load and compile SQLite in the middle of a frame.
        _ = Tessel.Resources.SQLite.WarmUp();
        if (!launch || !File.Exists(Path.Combine(assets, MainAppLaunchPageManager.LaunchPageBundle)))
        {
            if (engine.Settings.IsMobile) InstallContent(assets, engine.Paths.PersistentDirectory);
            if (LuaManager.Instance.StartError is { } failure) ErrorScreen.Show(engine, failure.Message, failure.LuaTrace);
            return true;
        }
        var watch = new SceneObject("[StartWatch]", engine);
        watch.SurviveSceneLoads();
        watch.AddComponent<StartWatch>().QuitOnFailure = quitOnFailure;
        if (engine.Scenes.IndexOf(FirstScene) < 0)
        {
            engine.Scenes.AddToBuild(FirstScene, _ =>
            {
                var camera = new SceneObject("Main Camera", engine) { Tag = "MainCamera" };
                camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
                var cam = camera.AddComponent<Tessel.Engine.Rendering.Camera>();
                cam.Orthographic = true;
                cam.ClearColor = new Color(1f, 0.77f, 0.47f, 1f);
                new SceneObject("MainAppLaunch", engine).AddComponent<MainAppLaunchPageManager>();
            });
        }
        engine.Scenes.Load(FirstScene);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="assets"/> holds a game: the script bundles, with the one of the entry script
    /// "Comm/Main.lua" (any content build has the first, from the binding's own scripts).
    /// </summary>
    public static bool HasGame(string assets) =>
        File.Exists(Path.Combine(assets, "lua", "lua.bundle")) && File.Exists(Path.Combine(assets, EntryBundle));

    // The bundle of "Comm/Main.lua", relative to the asset directory.
    static readonly string EntryBundle = Path.Combine("lua", "lua_comm.bundle");

    /// <summary>What a run that found no game says: where it looked, and how to point it at one.</summary>
    public static string NoGameMessage(string assets, string? contentDirectory)
    {
        var script = Path.Combine(assets, EntryBundle);
        var where = contentDirectory is { } dir
            ? $"--content {dir} holds no game: there is no {script} (the bundle of Comm/Main.lua)"
            : $"there is no {script} (the bundle of Comm/Main.lua), and no source tree with a content/ folder above {AppContext.BaseDirectory}";
        return $"no game found: {where}. Name a game with --content DIR (its content sources, a content build or a " +
            "StreamingAssets folder), or run the engine's demo scene with --demo.";
    }

    /// <summary>The name of the first scene, which holds the launch page manager.</summary>
    public const string FirstScene = "MainAppLaunch";

    /// <summary>
    /// Phones read scripts and bundles from the persistent directory: the built content (less its packed .zip
    /// copies) is put there when missing or older than the build, the way an installed app has it after its first start.
    /// </summary>
    public static void InstallContent(string assets, string persistent)
    {
        foreach (var f in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            if (f.EndsWith(".zip", StringComparison.Ordinal)) continue;
            var target = Path.Combine(persistent, Path.GetRelativePath(assets, f));
            if (File.Exists(target) && File.GetLastWriteTimeUtc(target) >= File.GetLastWriteTimeUtc(f)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }
}
