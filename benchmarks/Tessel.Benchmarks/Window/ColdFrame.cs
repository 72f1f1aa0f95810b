using System.Globalization;
using System.Text.Json;

namespace Tessel.Benchmarks.Window;

/// <summary>One frame of a run's profiler file (`tessel run --stats`): its number, wall time and phases.</summary>
public sealed record ColdFrame(int Frame, double Ms, double Input, double Update, double Lua, double Physics, double Render, double Present, string Scene)
{
    /// <summary>Reads every frame record of a stats file, in order.</summary>
    public static List<ColdFrame> Read(string path)
    {
        var frames = new List<ColdFrame>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            double D(string name) => r.GetProperty(name).GetDouble();
            frames.Add(new ColdFrame(r.GetProperty("frame").GetInt32(), D("ms"), D("input"), D("update"), D("lua"), D("physics"), D("render"), D("present"),
                r.TryGetProperty("scene", out var s) ? s.GetString() ?? "" : ""));
        }
        return frames;
    }

    /// <summary>The frame's phases, the largest first, as "update 26.1, render 17.1, present 2.8".</summary>
    public string Phases()
    {
        var phases = new[] { ("input", Input), ("update", Update), ("lua", Lua), ("physics", Physics), ("render", Render), ("present", Present) };
        return string.Join(", ", phases.Where(p => p.Item2 >= 0.5).OrderByDescending(p => p.Item2)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Item1} {p.Item2:F1}")));
    }
}
