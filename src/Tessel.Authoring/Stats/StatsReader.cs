using System.Text.Json;
using Tessel.Engine.Diagnostics;

namespace Tessel.Authoring.Stats;

/// <summary>Reads the frame lines of a file written by <c>tessel run --stats</c>.</summary>
public static class StatsReader
{
    /// <summary>Every frame of the file; a line that is not a frame record is an error naming its line.</summary>
    /// <exception cref="InvalidDataException">A line is not a frame record.</exception>
    public static List<FrameRecord> Read(string path)
    {
        var frames = new List<FrameRecord>();
        int number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                var phases = FrameStats.PhaseNames.Select(p => Number(o, p)).ToArray();
                var scene = o.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
                frames.Add(new FrameRecord(o.GetProperty("frame").GetInt32(), Number(o, "t"), Number(o, "ms"), phases, scene));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"{path}:{number}: not a frame line of 'tessel run --stats' ({Reason(e)})");
            }
        }
        return frames;
    }

    static double Number(JsonElement o, string name)
    {
        double v = o.GetProperty(name).GetDouble();
        return double.IsFinite(v) && v >= 0 ? v : throw new FormatException($"\"{name}\" is {v}");
    }

    static string Reason(Exception e) => e switch
    {
        KeyNotFoundException => "a figure is missing",
        InvalidOperationException => "a figure is not a number",
        _ => e.Message.Split('\n')[0],
    };
}
