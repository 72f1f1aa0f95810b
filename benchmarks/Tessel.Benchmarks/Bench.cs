using System.Diagnostics;

namespace Tessel.Benchmarks;

/// <summary>Measuring and printing helpers shared by the benchmark groups.</summary>
public static class Bench
{
    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="warmup"/> times unmeasured, then <paramref name="frames"/> times
    /// measured; returns time per run and managed bytes allocated per run on this thread.
    /// </summary>
    public static FrameFigures Frames(Action frame, int warmup = 120, int frames = 600)
    {
        ArgumentNullException.ThrowIfNull(frame);
        for (int i = 0; i < warmup; i++) frame();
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

    /// <summary>Prints one figure line: label, mean, median, 99th percentile, bytes per run and the goal.</summary>
    public static void Print(string label, FrameFigures f, double goalMs)
    {
        string verdict = f.MeanMs <= goalMs ? "ok" : "OVER";
        Console.WriteLine($"  {label,-44} mean {f.MeanMs,7:F3} ms  median {f.MedianMs,7:F3} ms  p99 {f.P99Ms,7:F3} ms  alloc {f.BytesPerFrame,8:F1} B/frame  goal <= {goalMs} ms [{verdict}]");
    }
}
