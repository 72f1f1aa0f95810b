using Raylib_cs;
using Tessel.Engine.Diagnostics;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Runs an engine in the desktop window: reads input, steps the engine at its target frame rate (its render
/// phase draws the cameras), presents, and saves the last frame when asked. Closing the window quits the app.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    readonly GameEngine _engine;
    readonly WindowOptions _options;
    readonly RaylibWindow _window;
    readonly bool _ownsWindow;
    int _fps = -1;

    /// <summary>Opens the window for an engine.</summary>
    public WindowHost(GameEngine engine, WindowOptions options) : this(engine, RaylibWindow.Open(options ?? throw new ArgumentNullException(nameof(options))), options, ownsWindow: true) { }

    /// <summary>Runs an engine in a window that is open already (it stays open when the host is disposed).</summary>
    public WindowHost(GameEngine engine, RaylibWindow window, WindowOptions options) : this(engine, window, options, ownsWindow: false) { }

    WindowHost(GameEngine engine, RaylibWindow window, WindowOptions options, bool ownsWindow)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _ownsWindow = ownsWindow;
        if (engine == null || options == null)
        {
            if (ownsWindow) window.Dispose();
            throw new ArgumentNullException(engine == null ? nameof(engine) : nameof(options));
        }
        _engine = engine;
        _options = options;
        _window.CheckThread();
        try
        {
            Backend = new RaylibRenderBackend(_window);
            var render = engine.GetSystem<RenderSystem>();
            render.UseBackend(Backend);
            render.Screen.SetSize(_window.Width, _window.Height);
            if (_window.ScaledToFit)
                engine.Log.Write(LogType.Info, $"Window: {_window.AskedSize.Width}x{_window.AskedSize.Height} does not fit the display; it opens at {_window.Width}x{_window.Height}, the same shape.");
            engine.Profiler.DrawCallCounter = () => Backend.Device.Draws;
        }
        catch
        {
            if (_ownsWindow) _window.Dispose();
            throw;
        }
    }

    /// <summary>The GPU backend drawing the engine's frames.</summary>
    public RaylibRenderBackend Backend { get; }

    /// <summary>The engine the window runs.</summary>
    public GameEngine Engine => _engine;

    /// <summary>The window the engine runs in.</summary>
    public RaylibWindow Window => _window;

    /// <summary>Reports the window's mouse and simulated touches to the engine every frame.</summary>
    public RaylibInputFeeder Input { get; } = new();

    /// <summary>Called at the start of every frame, after input was read and before the engine steps.</summary>
    public event Action<WindowHost>? FrameStarting;

    /// <summary>The colour the window is cleared to before the cameras draw.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Milliseconds the last frame spent in the engine's step (game code, frame building, GPU command submission).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Managed bytes the last engine step allocated on this thread.</summary>
    public long LastStepAllocatedBytes { get; private set; }

    /// <summary>Why the screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs frames until the window closes, the app quits or the frame limit is reached.</summary>
    public void Run()
    {
        _window.CheckThread();
        while (!_engine.Settings.QuitRequested && (_options.Frames <= 0 || FramesRun < _options.Frames))
        {
            if (_window.CloseRequested)
            {
                if (_window.Lost) _engine.Log.Write(LogType.Info, "The window was destroyed from outside: stopping.");
                _engine.RequestQuit();
                break;
            }
            RunFrame(last: _options.Frames > 0 && FramesRun == _options.Frames - 1);
        }
    }

    /// <summary>Runs one frame now (benchmarks and tools that drive the window themselves).</summary>
    public void RunOneFrame()
    {
        _window.CheckThread();
        RunFrame(last: false);
    }

    void RunFrame(bool last)
    {
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var profiler = _engine.Profiler;
        profiler.BeginFrame();
        int fps = _engine.Settings.TargetFrameRate > 0 ? _engine.Settings.TargetFrameRate : 60;
        if (_options.Unpaced) fps = 0;
        // A measured frame is paced here rather than inside EndDrawing, so the wait is no part of its present.
        bool selfPaced = profiler.IsMeasuring && fps > 0;
        int raylibFps = selfPaced ? 0 : fps;
        if (raylibFps != _fps) { Rl.SetTargetFPS(raylibFps); _fps = raylibFps; }
        // A run with a frame limit steps fixed frames, so its screenshot is the same every time (and matches --headless).
        bool fixedStep = FramesRun == 0 || _options.Unpaced || _options.Frames > 0;
        float delta = fixedStep ? 1f / (fps > 0 ? fps : 60) : Rl.GetFrameTime();

        profiler.Enter(FramePhase.Input);
        _engine.SetFocus(Rl.IsWindowFocused());
        var screen = _engine.GetSystem<RenderSystem>().Screen;
        if (screen.Width != _window.Width || screen.Height != _window.Height) screen.SetSize(Math.Max(1, _window.Width), Math.Max(1, _window.Height));
        Input.Feed(_engine.GetSystem<InputSystem>());
        FrameStarting?.Invoke(this);
        profiler.Enter(FramePhase.Render);

        // Drawing done between frames (a painter set up before the first one) may have left its render texture
        // bound: end it first, or the window's clear below would wipe that texture instead of the screen.
        Backend.EndOfFrame();
        Rl.BeginDrawing();
        var c = (Color32)ClearColor;
        Rl.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _engine.Step(delta);
        profiler.Enter(FramePhase.Render);
        Backend.EndOfFrame();
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastStepAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        FramesRun++;
        if (last && _options.ScreenshotPath != null)
        {
            // A bad path must not take the app down with it: the run ends as asked and reports the failure.
            try { SaveScreenshot(_options.ScreenshotPath); ScreenshotError = null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                ScreenshotError = e.Message;
                _engine.Log.Write(LogType.Error, $"Screenshot not written: {e.Message}");
            }
        }
        profiler.Enter(FramePhase.Present);
        Rl.EndDrawing();
        profiler.EndFrame();
        if (selfPaced) WaitUntil(frameStart + System.Diagnostics.Stopwatch.Frequency / fps);
    }

    // Sleeps most of the way and yields the last stretch, so the next frame starts on time.
    static void WaitUntil(long timestamp)
    {
        while (true)
        {
            long left = timestamp - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > System.Diagnostics.Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.Yield();
        }
    }

    /// <summary>Saves what the window shows now as a PNG file (call before the frame is presented).</summary>
    public static void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            // What blending left in the framebuffer's alpha is no part of the picture: screenshots are opaque.
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            if (!Rl.ExportImage(image, full)) throw new IOException($"Could not write the screenshot '{full}'.");
        }
        finally { Rl.UnloadImage(image); }
    }

    /// <summary>Closes the window, when the host opened it.</summary>
    public void Dispose()
    {
        Backend.EndOfFrame();
        if (_ownsWindow) _window.Dispose();
    }
}
