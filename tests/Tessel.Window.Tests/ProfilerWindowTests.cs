/*
 * Runs the built program as a child process on an X display and judges the profiler by what can be
 * seen from outside: JSON lines, a screenshot and live screen pixels. The first test lets a run of
 * fixed length finish, then reads its files from the temporary directory. The second starts an X
 * server and a child of its own, finds the window, sends F3 through XTest and polls one pixel
 * until the panel appears or goes. Both look for the panel four pixels in and a fifth of the way
 * down, so moving the panel affects both.
 */
using System.Diagnostics;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Engine.Diagnostics;

namespace Tessel.Window.Tests;

/// <summary>The frame profiler in a real window: the stats file of `tessel run --stats`, the overlay, and F3.</summary>
public sealed class ProfilerWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-profwin-" + Guid.NewGuid().ToString("N"));

    public ProfilerWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(360, 640)]
    public void A_windowed_run_writes_every_frame_and_shows_the_overlay(int width, int height)
    {
        var display = VirtualDisplay.Require();
        var stats = Path.Combine(_dir, "frames.jsonl");
        var shot = Path.Combine(_dir, "shot.png");
        var r = TesselProcess.Run(display, TimeSpan.FromSeconds(120), "run", "--demo", "--frames", "40", "--stats", stats, "--profile",
            "--screenshot", shot, "--size", $"{width}x{height}", "--data", Path.Combine(_dir, "data"));
        Assert.True(r.ExitCode == 0, r.ToString());

        var lines = File.ReadAllLines(stats).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(40, lines.Count);
        foreach (var o in lines)
        {
            // The phases of a frame must add up to its total, so time spent outside every named
            // phase, or counted in two, shows as a difference beyond 0.0035 either way.
            double sum = FrameStats.PhaseNames.Sum(p => o.GetProperty(p).GetDouble());
            Assert.InRange(sum - o.GetProperty("ms").GetDouble(), -0.0035, 0.0035);
            // The window presents every frame and its backend counts what it sends to the GPU.
            Assert.True(o.GetProperty("present").GetDouble() > 0, o.ToString());
            Assert.True(o.GetProperty("drawCalls").GetInt64() > 0, o.ToString());
            Assert.True(o.GetProperty("sprites").GetInt32() >= 3, o.ToString());
            Assert.True(o.GetProperty("textureBytes").GetInt64() >= 256 * 256 * 4, o.ToString());
        }

        // The panel: dark at the top left, with light text on it; the demo's blue beside it.
        var p = Picture.Load(shot);
        Assert.Equal((width, height), (p.Width, p.Height));
        // The probes follow the window size: 800 by 600 reads the panel at (4, 120) and the
        // background at (796, 120), 360 by 640 reads (4, 128) and (356, 128).
        var panel = p.At(4, height / 5);
        Assert.True(panel.R < 40 && panel.G < 40 && panel.B < 60, $"panel pixel {panel}");
        // Both sizes search a region 200 pixels wide, 150 or 160 high; the minimum only matters
        // for a window narrower than 200.
        int textWidth = Math.Min(width, 200), textHeight = height / 4;
        Assert.True(p.CountBright(0, 0, textWidth, textHeight, 200) > 150, "little white text on the panel");
        var beside = p.At(width - 4, height / 5);
        Assert.True(beside.B > 90 && beside.B > beside.R, $"the demo's background beside the panel: {beside}");
    }

    [SkippableFact]
    public void F3_shows_and_hides_the_overlay()
    {
        // Called for its skip alone; the test draws on the separate server started below.
        _ = VirtualDisplay.Require();
        Skip.IfNot(VirtualDisplay.IsPrivate, "Faked input runs only on a private Xvfb display (DISPLAY was set).");
        var started = VirtualDisplay.StartServer("", out var whyNot);
        Skip.If(started == null, whyNot);
        var (server, display) = started!.Value;
        const int W = 640, H = 480;
        Process? run = null;
        try
        {
            using var x = XTest.Open(display, out whyNot);
            Skip.If(x == null, whyNot);
            using var screen = XScreen.Open(display, out whyNot)!;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { TesselProcess.ProgramPath, "run", "--demo", "--size", $"{W}x{H}", "--data", Path.Combine(_dir, "data") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            run = Process.Start(psi)!;
            // The output is discarded but must still be read: a full pipe would block the child.
            run.OutputDataReceived += (_, _) => { };
            run.ErrorDataReceived += (_, _) => { };
            run.BeginOutputReadLine();
            run.BeginErrorReadLine();

            (int X, int Y)? window = null;
            // Reads the position that Shown stored, so it may run only after Shown has found the
            // window.
            Color32 Probe() => screen.At(window!.Value.X + 4, window.Value.Y + H / 5);
            bool Dark() => Probe() is { R: < 40, G: < 40, B: < 60 };
            // Finding the window is not enough: its bottom centre, (320, 476) inside the window,
            // must also differ from black by more than 10 in some channel, which means a frame has
            // been drawn. Each call looks the window up again and so refreshes the position.
            bool Shown() => (window = screen.FindWindow(W, H)) != null && !Near(screen.At(window.Value.X + W / 2, window.Value.Y + H - 4), new Color32(0, 0, 0, 255), 10);
            Assert.True(WaitFor(() => run.HasExited || Shown(), TimeSpan.FromSeconds(60)) && !run.HasExited, "The window never showed.");
            // F3 toggles, so the two presses below prove showing and then hiding only if the
            // overlay starts off.
            Assert.False(Dark(), $"The overlay is off at first ({Probe()}).");

            // The pauses give the window time to receive the pointer before the press, and the
            // program time to see the key down before it is released.
            void PressF3()
            {
                x!.MoveTo(window!.Value.X + W / 2, window.Value.Y + H / 2); // the window takes the keys under the pointer
                Thread.Sleep(200);
                x.Key(F3, press: true);
                Thread.Sleep(150);
                x.Key(F3, press: false);
            }
            PressF3();
            Assert.True(WaitFor(Dark, TimeSpan.FromSeconds(20)), $"F3 did not show the overlay ({Probe()}).");
            PressF3();
            Assert.True(WaitFor(() => !Dark(), TimeSpan.FromSeconds(20)), $"A second F3 did not hide it ({Probe()}).");
        }
        finally
        {
            // The child ends before its X server does. It is still null here when a skip came
            // before the start.
            if (run is { HasExited: false }) { run.Kill(entireProcessTree: true); run.WaitForExit(); }
            run?.Dispose();
            VirtualDisplay.Stop(server);
        }
    }

    /// <summary>
    /// The X keysym of the F3 key, as XTest.Key takes it.
    /// </summary>
    const uint F3 = 0xffc0;

    static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Polls about every 100 ms and tests once more after the timeout, so the condition runs at
    /// least once and a change during the last sleep still counts.
    /// </summary>
    static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
