using System.Diagnostics;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;

namespace Tessel.Benchmarks.Window;

/// <summary>
/// Runs a window's frames, paced to 60 per second the way the app's own loop paces them or back to back, and
/// measures each: wall time, the main thread's CPU by phase, the GL driver's share and the other threads' CPU.
/// </summary>
/// <remarks>The window must be unpaced: the meter does the pacing itself, so its wait never counts as frame CPU.</remarks>
public sealed class FrameMeter
{
    /// <summary>One frame's turn at 60 frames per second.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1.0 / 60);

    readonly WindowHost _window;
    readonly StepProbe _probe;
    readonly InputSystem _input;
    readonly string _mainName = File.Exists("/proc/thread-self/comm") ? File.ReadAllText("/proc/thread-self/comm").Trim() : "";
    double _started;
    int _frame;
    bool _fingerDown;

    /// <summary>Measures the frames of <paramref name="window"/>; make it on the window's thread.</summary>
    public FrameMeter(WindowHost window)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _probe = window.Engine.GetSystem<StepProbe>();
        _input = window.Engine.GetSystem<InputSystem>();
        window.FrameStarting += _ =>
        {
            if (Finger is { } at) { _input.SetPointer(at(_frame), true); _fingerDown = true; }
            else if (_fingerDown) { _input.SetPointer(new Vector2(10, 10), false); _fingerDown = false; }
            _started = ThreadClock.Milliseconds();
        };
    }

    /// <summary>Where a finger held on the screen is at each frame (engine screen pixels), or null for none.</summary>
    public Func<int, Vector2>? Finger { get; set; }

    /// <summary>Runs one frame at 60 frames per second: the frame, then the wait for the next one's turn.</summary>
    public void PacedFrame()
    {
        long start = Stopwatch.GetTimestamp();
        Run();
        WaitUntil(start + (long)(Period.TotalSeconds * Stopwatch.Frequency));
    }

    /// <summary>Runs frames for <paramref name="time"/>, paced or back to back, and returns their figures.</summary>
    public WindowFrameFigures Measure(TimeSpan time, bool paced)
    {
        int capacity = (int)(time.TotalSeconds * 2000) + 16;
        var intervals = new List<double>(capacity);
        var cpu = new List<double>(capacity);
        double work = 0, update = 0, render = 0, after = 0, bytes = 0;
        _window.Backend.ItemMilliseconds = 0;
        _window.Backend.Device.DriverMilliseconds = 0;
        long draws0 = _window.Backend.Device.Draws;
        var threads0 = ThreadGroupClock.Milliseconds();
        double mainCpu0 = ThreadClock.Milliseconds();
        long begin = Stopwatch.GetTimestamp(), last = begin, end = begin + (long)(time.TotalSeconds * Stopwatch.Frequency);
        long periodTicks = (long)(Period.TotalSeconds * Stopwatch.Frequency);
        while (last < end)
        {
            long start = Stopwatch.GetTimestamp();
            double c0 = ThreadClock.Milliseconds();
            Run();
            double c1 = ThreadClock.Milliseconds();
            work += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu.Add(c1 - c0);
            update += _probe.UpdatedAt - _started;
            render += _probe.RenderedAt - _probe.UpdatedAt;
            after += c1 - _probe.RenderedAt;
            bytes += _window.LastStepAllocatedBytes;
            if (paced) WaitUntil(start + periodTicks);
            long now = Stopwatch.GetTimestamp();
            intervals.Add(Stopwatch.GetElapsedTime(start, now).TotalMilliseconds);
            last = now;
        }
        double seconds = Stopwatch.GetElapsedTime(begin, last).TotalSeconds;
        var threads = ThreadGroupClock.Since(threads0);
        // The main thread is counted by its own clock; it shares its name with no other.
        if (threads.ContainsKey(_mainName)) threads[_mainName] -= ThreadClock.Milliseconds() - mainCpu0;
        int n = intervals.Count;
        double rasteriser = threads.Where(t => t.Key.StartsWith("llvmpipe", StringComparison.Ordinal)).Sum(t => t.Value);
        var others = threads.Where(t => !t.Key.StartsWith("llvmpipe", StringComparison.Ordinal) && t.Value / n >= 0.05).OrderByDescending(t => t.Value)
            .Select(t => $"{t.Key} {t.Value / n:F2}");
        double late = intervals.Count(i => i > Period.TotalMilliseconds * 1.25);
        return new WindowFrameFigures(n, n / seconds, intervals.Average(), P99(intervals), late / n, work / n, cpu.Average(), P99(cpu),
            update / n, render / n, after / n, _window.Backend.Device.DriverMilliseconds / n, _window.Backend.ItemMilliseconds / n,
            rasteriser / n, string.Join(", ", others), (double)(_window.Backend.Device.Draws - draws0) / n, bytes / n);
    }

    void Run()
    {
        _window.RunOneFrame();
        _frame++;
    }

    static double P99(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
    }

    // Sleeps most of the way and spins the last millisecond, so the next frame starts on time.
    static void WaitUntil(long timestamp)
    {
        while (timestamp - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < timestamp) Thread.SpinWait(20);
    }
}
