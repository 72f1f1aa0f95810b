using Tessel.Cli.Commands;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Demo;
using Tessel.Engine.Rendering;

namespace Tessel.Cli;

/// <summary>Starts the app with the chosen options and runs it until it quits or its frames are done.</summary>
public static class AppRunner
{
    public static int Run(RunOptions options)
    {
        var dataRoot = Path.GetFullPath(options.DataDirectory ?? RunOptions.DefaultDataDirectory());
        var folders = options.Demo
            ? (Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Path.Combine(AppContext.BaseDirectory, "Resources"))
            : AppStart.Folders(options, dataRoot);
        if (folders is null) return 1;
        var (assets, resources) = folders.Value;
        var paths = new AppPaths(
            persistent: Path.Combine(dataRoot, "persistent"),
            assets: assets,
            temporaryCache: Path.Combine(dataRoot, "cache"),
            data: AppContext.BaseDirectory,
            resources: resources);
        paths.EnsureWritable();
        using var engine = new GameEngine(paths, options.Platform);
        engine.Log.ConsoleEnabled = true;
        if (options.Server is { } server) UpdateSeam.Install(engine, new UpdateSeam { GetMainAppUrls = () => UpdateSeam.SingleServerJson(server) });
        Log.Info($"Tessel starting: {options.Width}x{options.Height}, platform {options.Platform}, data {dataRoot}");
        int status = options.Headless ? RunHeadless(engine, options) : RunWindow(engine, options);
        Log.Info($"Tessel stopped after {engine.Time.FrameCount} frames.");
        return status != 0 ? status : engine.Settings.ExitCode;
    }

    static int RunWindow(GameEngine engine, RunOptions options)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(engine, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Tessel",
                Frames = options.Frames,
                ScreenshotPath = options.Screenshot,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"tessel run: {e.Message}");
            return 1;
        }
        using (host)
        {
            RaylibAudioDevice.Attach(engine);
            if (options.Demo || !AppStart.StartGame(engine)) DemoScene.Build(engine);
            host.Run();
            if (host.ScreenshotError != null)
            {
                Console.Error.WriteLine($"tessel run: could not write the screenshot: {host.ScreenshotError}");
                return 1;
            }
        }
        return 0;
    }

    static int RunHeadless(GameEngine engine, RunOptions options)
    {
        var render = engine.GetSystem<RenderSystem>();
        render.Screen.SetSize(options.Width, options.Height);
        if (options.Demo || !AppStart.StartGame(engine)) DemoScene.Build(engine);
        if (options.Frames > 0)
        {
            // Headless runs with a frame limit go as fast as they can.
            for (int i = 0; i < options.Frames && !engine.Settings.QuitRequested; i++) engine.Step(1f / 60f);
        }
        else new RealtimeLoop(engine).Run();
        if (options.Screenshot != null) return SaveHeadlessScreenshot(engine, render, options);
        return 0;
    }

    /// <summary>Draws the last frame with the CPU reference backend and writes it as PNG.</summary>
    static int SaveHeadlessScreenshot(GameEngine engine, RenderSystem render, RunOptions options)
    {
        if (render.Backend is not CpuRenderBackend cpu)
        {
            Console.Error.WriteLine($"tessel run: the {render.Backend.Name} backend cannot draw a headless screenshot.");
            return 1;
        }
        engine.MakeCurrent();
        var frame = render.BuildFrame();
        var target = new RenderTexture(options.Width, options.Height, name: "Screenshot");
        try
        {
            cpu.RenderFrameInto(frame, target);
            var picture = render.Draw.CopyToTexture(target, 0, 0, target.Width, target.Height);
            var full = Path.GetFullPath(options.Screenshot!);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, picture.EncodeToPng());
            EngineObject.DestroyNow(picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"tessel run: could not write the screenshot: {e.Message}");
            return 1;
        }
        finally { EngineObject.DestroyNow(target); }
        return 0;
    }
}
