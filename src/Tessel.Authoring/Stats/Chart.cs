using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Diagnostics;

namespace Tessel.Authoring.Stats;

/// <summary>A filled rectangle of the chart, in pixels from the top-left.</summary>
public readonly record struct ChartRect(float X, float Y, float Width, float Height, Color32 Color);

/// <summary>A line of text of the chart: <see cref="X"/> is its left edge, or its right edge when <see cref="RightAligned"/>; <see cref="Y"/> its top.</summary>
public readonly record struct ChartText(float X, float Y, string Text, float Size, Color32 Color, bool RightAligned = false);

/// <summary>
/// The frame-time chart of a recording laid out as rectangles and texts, so the PNG and the SVG writers draw the
/// same picture: one column a frame (the longest of a group when there are more frames than pixels), stacked by
/// phase, the 16.7 ms and 33.3 ms lines, a line where the scene changed, the axes and a legend.
/// </summary>
public sealed class Chart
{
    /// <summary>A frame's budget at 60 and at 30 frames per second, in milliseconds.</summary>
    public const double Budget60 = 1000.0 / 60, Budget30 = 1000.0 / 30;

    /// <summary>The background.</summary>
    public static readonly Color32 Background = new(255, 255, 255, 255);
    /// <summary>The 16.7 ms line.</summary>
    public static readonly Color32 Line60 = new(0, 150, 60, 255);
    /// <summary>The 33.3 ms line.</summary>
    public static readonly Color32 Line30 = new(220, 30, 30, 255);
    /// <summary>A scene change.</summary>
    public static readonly Color32 SceneLine = new(40, 40, 160, 255);
    static readonly Color32 Ink = new(30, 30, 30, 255), Grid = new(225, 225, 225, 255);

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The rectangles, in drawing order.</summary>
    public List<ChartRect> Rects { get; } = new();
    /// <summary>The texts, drawn over the rectangles.</summary>
    public List<ChartText> Texts { get; } = new();
    /// <summary>The plot area (frames and lines) in pixels from the top-left.</summary>
    public (float Left, float Top, float Right, float Bottom) Plot { get; }
    /// <summary>The top of the plot in milliseconds.</summary>
    public double MaxMilliseconds { get; }

    /// <summary>The y of a frame time inside the plot.</summary>
    public float YOf(double ms) => (float)(Plot.Bottom - ms / MaxMilliseconds * (Plot.Bottom - Plot.Top));

    Chart(int width, int height, (float, float, float, float) plot, double max)
    {
        Width = width;
        Height = height;
        Plot = plot;
        MaxMilliseconds = max;
    }

    /// <summary>Lays the chart of <paramref name="frames"/> out at <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Chart Build(IReadOnlyList<FrameRecord> frames, string title, int width = 1200, int height = 540)
    {
        if (frames.Count == 0) throw new ArgumentException("No frames.", nameof(frames));
        var summary = StatsSummary.Of(frames);
        // A single long hitch must not flatten the rest: the top follows the frames, at least the 33.3 ms line.
        double top = Math.Max(40, Math.Min(summary.Longest.Milliseconds, Math.Max(summary.P99 * 4, 40)) * 1.05);
        top = Math.Ceiling(top / 10) * 10;
        float left = 64, right = width - 16, plotTop = 58, bottom = height - 64;
        var c = new Chart(width, height, (left, plotTop, right, bottom), top);
        var ci = CultureInfo.InvariantCulture;
        c.Rects.Add(new ChartRect(0, 0, width, height, Background));
        c.Texts.Add(new ChartText(left, 8, $"Frame time by phase: {title}", 18, Ink));
        c.Texts.Add(new ChartText(left, 32, summary.ToString(), 12, Ink));

        // Grid and y labels every 10 ms (every 50 ms on a tall scale).
        double step = top > 200 ? 50 : top > 80 ? 20 : 10;
        for (double ms = 0; ms <= top + 1e-9; ms += step)
        {
            float y = c.YOf(ms);
            c.Rects.Add(new ChartRect(left, y, right - left, 1, Grid));
            c.Texts.Add(new ChartText(left - 6, y - 7, ms.ToString("0", ci) + " ms", 12, Ink, RightAligned: true));
        }

        // Columns: a frame each, or the longest frame of each group of frames sharing a pixel column.
        float plotWidth = right - left;
        int columns = Math.Min(frames.Count, (int)plotWidth);
        float columnWidth = plotWidth / columns;
        for (int col = 0; col < columns; col++)
        {
            int first = (int)((long)col * frames.Count / columns), last = (int)((long)(col + 1) * frames.Count / columns);
            var f = frames[first];
            for (int i = first + 1; i < last; i++) if (frames[i].Milliseconds > f.Milliseconds) f = frames[i];
            double sum = 0;
            float x = left + col * columnWidth;
            for (int p = 0; p < f.Phases.Length; p++)
            {
                double from = Math.Min(sum, top), to = Math.Min(sum + f.Phases[p], top);
                sum += f.Phases[p];
                if (to <= from) continue;
                float y0 = c.YOf(to), y1 = c.YOf(from);
                c.Rects.Add(new ChartRect(x, y0, Math.Max(1, columnWidth), y1 - y0, ProfilerOverlay.PhaseColors[p]));
            }
            // A frame taller than the scale is cut: a cap says so, and the longest one says by how much.
            if (sum <= top) continue;
            c.Rects.Add(new ChartRect(x, plotTop, Math.Max(2, columnWidth), 4, Line30));
            if (ReferenceEquals(f, summary.Longest))
                c.Texts.Add(new ChartText(x + 6, plotTop + 6, f.Milliseconds.ToString("0.0", ci) + " ms", 12, Line30));
        }

        // Where the scene changed: a line at the first frame of the new scene, with its name.
        for (int i = 1; i < frames.Count; i++)
        {
            if (frames[i].Scene == frames[i - 1].Scene) continue;
            float x = left + (float)((double)i * columns / frames.Count) * columnWidth;
            c.Rects.Add(new ChartRect(x, plotTop, 2, bottom - plotTop, SceneLine));
            c.Texts.Add(new ChartText(x + 4, plotTop + 2, frames[i].Scene, 12, SceneLine));
        }

        c.Rects.Add(new ChartRect(left, c.YOf(Budget60) - 1, plotWidth, 2, Line60));
        c.Texts.Add(new ChartText(right - 4, c.YOf(Budget60) - 17, "16.7 ms (60 fps)", 12, Line60, RightAligned: true));
        c.Rects.Add(new ChartRect(left, c.YOf(Budget30) - 1, plotWidth, 2, Line30));
        c.Texts.Add(new ChartText(right - 4, c.YOf(Budget30) - 17, "33.3 ms (30 fps)", 12, Line30, RightAligned: true));

        // Axes and time labels.
        c.Rects.Add(new ChartRect(left, bottom, plotWidth, 1, Ink));
        c.Rects.Add(new ChartRect(left - 1, plotTop, 1, bottom - plotTop, Ink));
        for (int k = 0; k <= 5; k++)
        {
            int i = Math.Min(frames.Count - 1, (int)((long)k * (frames.Count - 1) / 5));
            float x = left + (float)((double)i * columns / frames.Count) * columnWidth;
            c.Rects.Add(new ChartRect(x, bottom, 1, 5, Ink));
            var label = frames[i].Time.ToString("0.0", ci) + " s";
            c.Texts.Add(k == 5 ? new ChartText(x, bottom + 8, label, 12, Ink, RightAligned: true) : new ChartText(x, bottom + 8, label, 12, Ink));
        }

        // Legend.
        float lx = left;
        for (int p = 0; p < FrameStats.PhaseNames.Count; p++)
        {
            c.Rects.Add(new ChartRect(lx, height - 28, 14, 14, ProfilerOverlay.PhaseColors[p]));
            c.Texts.Add(new ChartText(lx + 20, height - 29, FrameStats.PhaseNames[p], 13, Ink));
            lx += 110;
        }
        return c;
    }
}
