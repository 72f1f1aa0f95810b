using Tessel.App;
using Tessel.Cli.Commands;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Demo;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;
using Tessel.Update;

namespace Tessel.Cli;

/// <summary>Starts the app with the chosen options and runs it until it quits or its frames are done.</summary>
public static class AppRunner
{
    public static int Run(RunOptions options)
    {
        options = ToolContent.Resolve(options);
        // A stop signal ends the run like closing the window: after the frame, with everything closed, status 0. It is
        // taken from the start; one that comes while the content builds stops the engine at its first frame.
        GameEngine? running = null;
        string? early = null;
        Debugging.DebugSession? debugging = null;
        var gate = new object();
        using var signals = new StopSignals(signal =>
        {
            lock (gate)
            {
                if (running != null) StopOnSignal(running, signal);
                else early = signal;
                // A game held by the debugger (waiting for a client, or stopped) lets go so the stop can happen.
                debugging?.Release();
            }
        });
        var dataRoot = options.DataDirectory ?? CliOptions.WritableDirectory("--data", RunOptions.DefaultDataDirectory());
        var folders = options.Demo
            ? new ContentFolders(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Path.Combine(AppContext.BaseDirectory, "Resources"), null, null)
            : RunContent.Folders(options, dataRoot);
        if (folders is null) return 1;
        var (assets, resources, source, output, _) = folders;
        var paths = new AppPaths(
            persistent: Path.Combine(dataRoot, "persistent"),
            assets: assets,
            temporaryCache: Path.Combine(dataRoot, "cache"),
            data: AppContext.BaseDirectory,
            resources: resources);
        paths.EnsureWritable();
        var phoneOptions = new PhoneOptions { DeviceProfile = options.DeviceProfile, DeviceLog = options.DeviceLog, Headless = options.Headless, Offline = options.Offline, Platform = options.Platform };
        var profile = DevicePlug.Profile(phoneOptions);
        if (profile == null) return 1;
        if (options.TestMode) profile.TestMode = true;
        if (!options.SizeGiven && options.Platform is Platform.Android or Platform.IOS)
            options = options with { Width = profile.ScreenWidth, Height = profile.ScreenHeight };
        using var engine = new GameEngine(paths, options.Platform);
        engine.Log.ConsoleEnabled = true;
        if (options.Verbose) engine.Log.ConsoleLevel = LogType.Debug;
        lock (gate)
        {
            running = engine;
            if (early != null) StopOnSignal(engine, early);
        }
        // Without --server a phone run checks for updates against the content published and served here; it starts
        // beside the first frames, and the launch's version check waits for it.
        using var localServer = options.Server == null && !options.Offline && !options.Demo && engine.Settings.IsMobile && source != null
            ? LocalServerStart.Begin(engine, source, assets, dataRoot) : null;
        // A profile without more-games icons shows the sample's own, so the button has something to cycle.
        var icons = Path.Combine(resources, "moregames");
        if (profile.MoreGameIcons.Count == 0 && Directory.Exists(icons))
            profile.MoreGameIcons = Directory.GetFiles(icons, "*.png").Order(StringComparer.Ordinal).ToList();
        // --server points the phone's server list at one server; off a phone, the update client's own answer.
        if (options.Server is { } server)
        {
            // A server without the version the app asks for would only show as a failed update: say so now.
            if (!options.Offline && ServerRootCheck.Warning(server, options.Platform == Platform.Android ? "android/" : "ios/", LocalContentServer.WrapVersion(Path.Combine(assets, "config.json"))) is { } warning)
                Console.Error.WriteLine(warning);
            if (engine.Settings.IsMobile) profile.MainAppUrls = UpdateSeam.SingleServerJson(server);
            else UpdateSeam.UseServer(engine, server);
        }
        var phone = DevicePlug.Install(engine, phoneOptions, profile);
        // The debugger attaches to every script host's state made from here on (reloads too).
        using var debug = options.DebugPort is int debugPort
            ? Debugging.DebugSession.Start(debugPort, options.DebugWait, source != null ? [Path.Combine(source, "lua")] : [], () => StopOnSignal(engine, "The debugger"))
            : null;
        lock (gate) debugging = debug;
        localServer?.PointPhoneHere(profile);
        Log.Info($"Tessel starting: {options.Width}x{options.Height}, platform {options.Platform}, data {dataRoot}");
        WavFileSink? audioOut;
        try { audioOut = options.AudioOut is { } file ? new WavFileSink(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tessel run: cannot write the audio file '{options.AudioOut}': {e.Message}");
            return 1;
        }
        ContentWatcher? watcher = null;
        if (options.Watch && !options.Demo)
        {
            if (source != null && output != null)
            {
                watcher = new ContentWatcher(engine, source, output);
                Log.Info($"Watching {source}: a saved change reloads the game.");
            }
            else Log.Warning("--watch: the content here is a finished build, not sources; nothing to watch.");
        }
        using var stats = StatsRecording.Begin(engine, options);
        if (stats is { Failed: true }) return 1;
        int status;
        // Errors show in the window as they come (a headless run only logs them, unless it watches).
        using var driver = new RunDriver(engine, options, showErrors: !options.Headless || options.Watch);
        try
        {
            if (audioOut != null) engine.GetSystem<AudioSystem>().AddSink(audioOut);
            using (watcher) status = options.Headless ? RunHeadless(engine, options, folders, driver) : RunWindow(engine, options, folders, phone, driver);
        }
        finally
        {
            if (audioOut != null)
            {
                engine.GetSystem<AudioSystem>().RemoveSink(audioOut);
                audioOut.Dispose();
                Log.Info($"Audio written to {audioOut.Path}: {audioOut.FrameCount / (double)AudioMixer.StandardRate:F2} s.");
            }
        }
        Log.Info($"Tessel stopped after {engine.Time.FrameCount} frames.");
        status = status != 0 ? status : engine.Settings.ExitCode;
        if (status == 0 && options.Strict && driver.Errors > 0)
        {
            Console.Error.WriteLine($"tessel run: --strict: {driver.Errors} {(driver.Errors == 1 ? "error was" : "errors were")} logged; the first: {driver.FirstError}");
            status = 1;
        }
        debug?.End(status);
        return status;
    }

    // Any thread: the quit happens on the engine's, at the start of its next frame.
    static void StopOnSignal(GameEngine engine, string signal) => engine.Post(() =>
    {
        Log.Info($"{signal}: stopping.");
        engine.RequestQuit(0);
    });

    static int RunWindow(GameEngine engine, RunOptions options, ContentFolders folders, Tessel.Device.SimulatedPhone? phone, RunDriver driver)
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
            if (phone != null) WindowKeys.Feed(host, phone);
            WindowKeys.FeedProfilerKey(host);
            host.FrameStarting += _ => driver.BeforeFrame();
            Start(engine, options, folders);
            // The error screen stays up until the window closes (or, watching, until the script is fixed).
            host.Run();
            if (host.ScreenshotError != null)
            {
                Console.Error.WriteLine($"tessel run: could not write the screenshot: {host.ScreenshotError}");
                return 1;
            }
        }
        return Failed(engine) ? 1 : 0;
    }

    static int RunHeadless(GameEngine engine, RunOptions options, ContentFolders folders, RunDriver driver)
    {
        var render = engine.GetSystem<RenderSystem>();
        render.Screen.SetSize(options.Width, options.Height);
        // The window's fonts, rasterised without a window, so headless pictures show the same words.
        if (render.Backend is CpuRenderBackend cpu) cpu.Fonts = new RaylibFontSource();
        Start(engine, options, folders);
        bool failed = Failed(engine);
        // Without a frame limit or a watch a failed start has nothing more to show: it ends the run at once.
        if (failed && options.Frames == 0 && !options.Watch) return 1;
        if (options.Frames > 0)
        {
            // Fixed 1/60 s steps that never run ahead of the clock: the launch's file reads, unpacking and downloads
            // happen in real time, and a run faster than that would end before any of them had.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < options.Frames && !engine.Settings.QuitRequested; i++)
            {
                var wait = TimeSpan.FromSeconds(i / 60.0) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                driver.BeforeFrame();
                engine.Step(1f / 60f);
            }
        }
        else
        {
            driver.BeforeFrame();
            new RealtimeLoop(engine) { AfterFrame = driver.KeepRunning }.Run();
        }
        if (options.Screenshot != null && SaveHeadlessScreenshot(engine, render, options) != 0) return 1;
        return Failed(engine) ? 1 : 0;
    }

    static void Start(GameEngine engine, RunOptions options, ContentFolders folders)
    {
        StartupReport.AttachIfAsked(engine);
        if (folders.BuildError is { } error) ErrorScreen.Show(engine, "The content does not build:\n" + error, "");
        // A headless run without a frame limit has nothing to show after a failed start: it ends there.
        else if (options.Demo) DemoScene.Build(engine);
        else if (!AppStart.StartGame(engine, quitOnFailure: options.Headless && options.Frames == 0 && !options.Watch))
        {
            // No game is no demo: the run says where it looked and how to name a game, and fails.
            var message = AppStart.NoGameMessage(engine.Paths.AssetDirectory, options.ContentDirectory);
            Console.Error.WriteLine("tessel run: " + message);
            ErrorScreen.Show(engine, message, "");
        }
    }

    // The game did not start, or its last reload failed: the error is on screen (and in the log).
    static bool Failed(GameEngine engine) => ErrorScreen.IsShown(engine);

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
            // A screen has no transparency: the picture is opaque like the window's.
            var pixels = picture.PixelsForWriting;
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            picture.MarkPixelsChanged();
            File.WriteAllBytes(Path.GetFullPath(options.Screenshot!), picture.EncodeToPng());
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
