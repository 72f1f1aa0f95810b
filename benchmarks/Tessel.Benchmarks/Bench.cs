using System.Diagnostics;

namespace Tessel.Benchmarks;

/// <summary>Measuring and printing helpers shared by the benchmark groups.</summary>
public static class Bench
{
    /// <summary>How long every case runs unmeasured before it is timed.</summary>
    public static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Runs <paramref name="run"/> unmeasured for <see cref="WarmUpTime"/> and at least <paramref name="minRuns"/> times,
    /// so the JIT's later tiers have replaced the first quick code before anything is timed.
    /// </summary>
    public static void WarmUp(Action run, int minRuns = 1)
    {
        ArgumentNullException.ThrowIfNull(run);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < minRuns || Stopwatch.GetElapsedTime(start) < WarmUpTime; i++) run();
    }

    /// <summary>
    /// Warms <paramref name="frame"/> up (<see cref="WarmUp"/>, at least <paramref name="warmup"/> runs), then runs it
    /// <paramref name="frames"/> times measured; returns time per run and managed bytes allocated per run on this thread.
    /// </summary>
    public static FrameFigures Frames(Action frame, int warmup = 120, int frames = 600)
    {
        ArgumentNullException.ThrowIfNull(frame);
        WarmUp(frame, warmup);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[frames];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(times);
        return new FrameFigures(total / frames, times[frames / 2], times[(int)(frames * 0.99)], (double)bytes / frames);
    }

    /// <summary>
    /// Times <paramref name="run"/> (which returns the milliseconds of the part it measures for a count) at each count,
    /// median of five, after warming it up at the first count; prints the cost per item at each count and how the
    /// largest count's cost per item compares with the first's.
    /// </summary>
    public static void Scaling(string label, Func<int, double> run, double goalRatio, params int[] counts)
    {
        ArgumentNullException.ThrowIfNull(run);
        WarmUp(() => run(counts[0]));
        var perItem = new double[counts.Length];
        for (int c = 0; c < counts.Length; c++)
        {
            var times = new double[5];
            for (int k = 0; k < times.Length; k++) times[k] = run(counts[c]);
            Array.Sort(times);
            perItem[c] = times[1] * 1000 / counts[c];
        }
        double ratio = perItem[^1] / perItem[0];
        var parts = string.Join("  ", counts.Select((n, i) => $"{n,7:N0}: {perItem[i],7:F3} us"));
        Console.WriteLine($"  {label,-52} per item {parts}  x{counts[^1] / counts[0]} count: {ratio,5:F2}x per item, goal <= {goalRatio}x [{(ratio <= goalRatio ? "ok" : "OVER")}]");
    }

    /// <summary>
    /// Runs <paramref name="measured"/> with the garbage collector held off (when the runtime grants the room), so a
    /// count's figure holds the work itself and not the collections its allocations happen to set off; returns its milliseconds.
    /// </summary>
    public static double WithoutCollections(Action measured, long bytes = 192L << 20)
    {
        ArgumentNullException.ThrowIfNull(measured);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        bool held = GC.TryStartNoGCRegion(bytes);
        long t0 = Stopwatch.GetTimestamp();
        measured();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (held && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        return ms;
    }

    /// <summary>Prints one figure line: label, mean, median, 99th percentile, bytes per run and the goal.</summary>
    public static void Print(string label, FrameFigures f, double goalMs)
    {
        string verdict = f.MeanMs <= goalMs ? "ok" : "OVER";
        Console.WriteLine($"  {label,-44} mean {f.MeanMs,7:F3} ms  median {f.MedianMs,7:F3} ms  p99 {f.P99Ms,7:F3} ms  alloc {f.BytesPerFrame,8:F1} B/frame  goal <= {goalMs} ms [{verdict}]");
    }
}
