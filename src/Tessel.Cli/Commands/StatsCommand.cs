/*
 * Reads a frame recording, prints its summary and, when --out is given, draws its frames as a
 * chart. The file passes through StatsReader into a list of records that both StatsSummary and
 * Chart take. The chart is built once and then written by ChartSvg or ChartPng, as the extension
 * says.
 */
using System.CommandLine;
using Tessel.Authoring.Stats;

namespace Tessel.Cli.Commands;

/// <summary>`tessel stats`: the summary of a frame recording, and its chart as PNG or SVG.</summary>
public static class StatsCommand
{
    /// <summary>Makes the command.</summary>
    public static Command Build()
    {
        var file = new Argument<string>("file") { Description = "A file written by 'tessel run --stats'." };
        var output = new Option<string?>("--out") { Description = "Draw the chart of frame time by phase into this file (.png or .svg)." };
        var width = CliOptions.WholeNumber("--width", "Chart width in pixels (400 or more).", min: 400, defaultValue: 1200);
        var height = CliOptions.WholeNumber("--height", "Chart height in pixels (240 or more).", min: 240, defaultValue: 540);
        var cmd = new Command("stats", "Summarise a frame recording (median, p95, p99, longest frame) and chart it by phase.") { file, output, width, height };
        cmd.SetAction(parse =>
        {
            var path = parse.GetValue(file)!;
            var outPath = parse.GetValue(output) is { } o ? CliOptions.OutputFile("--out", o) : null;
            // Lower-cased, so .PNG is accepted. The check below comes before the recording is
            // read, so a wrong extension stops the command with status 2 and no summary printed.
            var kind = outPath == null ? "" : Path.GetExtension(outPath).ToLowerInvariant();
            if (outPath != null && kind is not (".png" or ".svg"))
                throw new UsageException($"--out wants a .png or .svg file, not '{Path.GetFileName(outPath)}'");
            if (!File.Exists(path)) throw new UsageException($"no such file: {path}", UsageException.Failure);
            List<FrameRecord> frames;
            try { frames = StatsReader.Read(path); }
            catch (InvalidDataException e) { throw new UsageException(e.Message, UsageException.Failure); }
            // An empty recording ends with status 1 here, so the summary and the chart are given
            // at least one frame.
            if (frames.Count == 0) throw new UsageException($"{path} holds no frames", UsageException.Failure);
            Console.WriteLine(StatsSummary.Of(frames));
            if (outPath == null) return 0;
            var chart = Chart.Build(frames, Path.GetFileName(path), parse.GetValue(width), parse.GetValue(height));
            if (kind == ".svg") File.WriteAllText(outPath, ChartSvg.Write(chart));
            else File.WriteAllBytes(outPath, ChartPng.Write(chart));
            Console.WriteLine($"Chart written to {outPath}");
            return 0;
        });
        return cmd;
    }
}
