/*
 * Measures the sample app in a real window and prints frame rate, frame time and CPU use for each
 * screen. Run makes sure there is a display, opens the window and measures an empty frame as the
 * floor. It then starts the game and lets SampleTour call back on each screen, where one
 * FrameMeter takes a paced and an unpaced measurement for Report to print.
 */
using Tessel.Benchmarks.Launch;
using Tessel.App;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Launch;

namespace Tessel.Benchmarks.Window;

/// <summary>
/// The sample app in the window: launched as `tessel run` launches it, then on the home screen and in each
/// activity, frames paced to 60 per second as the app runs them (frames per second, frame time, main-thread CPU by
/// phase) and back to back (what the machine's GPU allows).
/// </summary>
public sealed class AppWindowBenchmarks : IBenchmarkGroup
{
    const int Width = 1280, Height = 720;
    /// <summary>
    /// At 60 frames per second the paced measurement covers about 240 frames.
    /// </summary>
    static readonly TimeSpan Paced = TimeSpan.FromSeconds(4), Unpaced = TimeSpan.FromSeconds(2);

    public string Name => "appwindow";

    public string Description => "the sample app in the window: fps, frame time (mean, p99) and main-thread CPU per frame on the home screen and in each activity";

    public void Run()
    {
        // Must come before the window is opened, as it may set DISPLAY. It is null when a display
        // was there already, which Stop accepts.
        var server = BenchDisplay.Ensure();
        try
        {
            using var content = new SampleContent("app-window-bench");
            using var engine = new GameEngine(content.Paths, Platform.Desktop);
            // The window does not hold frames back itself, so the meter can run both paced and
            // unpaced frames through it.
            using var window = new WindowHost(engine, new WindowOptions { Width = Width, Height = Height, Unpaced = true, Resizable = false, Title = "tessel app bench" });
            var audio = RaylibAudioDevice.Attach(engine);
            Console.WriteLine($"  display {Environment.GetEnvironmentVariable("DISPLAY")}, LIBGL_ALWAYS_SOFTWARE={Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset)"}, audio {audio.GetType().Name}, {Width}x{Height}");
            var meter = new FrameMeter(window);
            // The window's floor: clearing and presenting a frame with nothing in it.
            Bench.WarmUp(meter.PacedFrame);
            Report("(empty frame)", meter.Measure(Paced, paced: true), meter.Measure(Unpaced, paced: false));
            // Started only after the empty frame has been measured, so that floor holds no work of
            // the game.
            if (!AppStart.StartGame(engine)) throw new InvalidOperationException("the built content has no game to start");
            SampleTour.Run(meter.PacedFrame, name =>
            {
                // Painting activities get a moving finger, since without input they would have
                // nothing to draw; the warm-up then already runs with it.
                meter.Finger = ActivityFrameBenchmarks.Painting.Contains(name) ? Scribbler.At : null;
                Bench.WarmUp(meter.PacedFrame);
                var paced = meter.Measure(Paced, paced: true);
                var unpaced = meter.Measure(Unpaced, paced: false);
                meter.Finger = null;
                // One more frame with the finger gone, so the activity sees it lifted before the
                // tour moves on.
                meter.PacedFrame();
                Report(name, paced, unpaced);
            });
        }
        finally { BenchDisplay.Stop(server); }
    }

    static void Report(string screen, WindowFrameFigures p, WindowFrameFigures u)
    {
        // With about 240 frames, a late share of 1 % allows two late frames; a third makes it 1.25
        // % and prints NO.
        bool steady = p.Fps >= 59.5 && p.LateShare <= 0.01;
        // The 4 ms goal is held against the mean CPU time; the p99 beside it is for information
        // and does not change the verdict.
        Console.WriteLine($"  {screen,-13} paced: {p.Fps,5:F1} fps, frame {p.FrameMs,5:F2} ms, p99 {p.FrameP99Ms,5:F2} ms, late {p.LateShare,5:P1} [steady 60 fps: {(steady ? "ok" : "NO")}]"
            + $"  main-thread CPU {p.FrameCpuMs,4:F2} ms, p99 {p.FrameCpuP99Ms,4:F2} ms [<= 4 ms: {(p.FrameCpuMs <= 4 ? "ok" : "OVER")}]"
            + $" (updates {p.UpdateCpuMs:F2}, render phase {p.RenderCpuMs:F2}, after it {p.AfterCpuMs:F2}; batching {p.BatchingMs:F2}; {p.Draws:F0} draws, wall in GL calls {p.DriverMs:F2})"
            + $"  rasteriser threads {p.RasteriserCpuMs,5:F1} ms{(p.OtherThreads.Length > 0 ? ", others: " + p.OtherThreads : "")}  alloc {p.Bytes,4:F0} B");
        Console.WriteLine($"  {"",-13} unpaced: {u.Fps,5:F1} fps, frame {u.FrameMs,5:F2} ms, p99 {u.FrameP99Ms,5:F2} ms (work {u.WorkMs:F2}); main-thread CPU {u.FrameCpuMs:F2} ms, rasteriser threads {u.RasteriserCpuMs:F1} ms");
    }
}
