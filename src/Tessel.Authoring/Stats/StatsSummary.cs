using System.Globalization;

namespace Tessel.Authoring.Stats;

/// <summary>Frame-time figures of a recording: median, p95, p99 and the longest frame.</summary>
public sealed record StatsSummary(int Frames, double Seconds, double Median, double P95, double P99, FrameRecord Longest, int Over16, int Over33)
{
    /// <summary>Works the figures out; <paramref name="frames"/> must not be empty.</summary>
    public static StatsSummary Of(IReadOnlyList<FrameRecord> frames)
    {
        if (frames.Count == 0) throw new ArgumentException("No frames.", nameof(frames));
        var sorted = frames.Select(f => f.Milliseconds).Order().ToArray();
        var longest = frames.MaxBy(f => f.Milliseconds)!;
        return new StatsSummary(frames.Count, frames[^1].Time - frames[0].Time, Rank(sorted, 0.5), Rank(sorted, 0.95), Rank(sorted, 0.99),
            longest, frames.Count(f => f.Milliseconds > Chart.Budget60), frames.Count(f => f.Milliseconds > Chart.Budget30));
    }

    // Nearest rank: the smallest value with at least that share of the frames at or below it.
    static double Rank(double[] sorted, double share) => sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The one line `tessel stats` prints.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} frames over {1:F1} s: median {2:F2} ms, p95 {3:F2} ms, p99 {4:F2} ms, longest {5:F2} ms (frame {6} at {7:F2} s); over 16.7 ms: {8}, over 33.3 ms: {9}",
        Frames, Seconds, Median, P95, P99, Longest.Milliseconds, Longest.Frame, Longest.Time, Over16, Over33);
}
