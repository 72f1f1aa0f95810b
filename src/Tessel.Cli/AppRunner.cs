using Tessel.Cli.Commands;
using Tessel.Engine;

namespace Tessel.Cli;

/// <summary>Starts the app with the chosen options and runs it until it quits or its frames are done.</summary>
public static class AppRunner
{
    public static int Run(RunOptions options)
    {
        var dataRoot = Path.GetFullPath(options.DataDirectory ?? RunOptions.DefaultDataDirectory());
        var paths = new AppPaths(
            persistent: Path.Combine(dataRoot, "persistent"),
            assets: Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            temporaryCache: Path.Combine(dataRoot, "cache"),
            data: AppContext.BaseDirectory);
        paths.EnsureWritable();
        using var engine = new GameEngine(paths, options.Platform);
        engine.Log.ConsoleEnabled = true;
        Log.Info($"Tessel starting: {options.Width}x{options.Height}, platform {options.Platform}, data {dataRoot}");
        var loop = new RealtimeLoop(engine);
        if (options.Headless && options.Frames > 0)
        {
            // Headless runs with a frame limit go as fast as they can.
            for (int i = 0; i < options.Frames && !engine.Settings.QuitRequested; i++) engine.Step(1f / 60f);
        }
        else loop.Run(options.Frames);
        Log.Info($"Tessel stopped after {engine.Time.FrameCount} frames.");
        return engine.Settings.ExitCode;
    }
}
