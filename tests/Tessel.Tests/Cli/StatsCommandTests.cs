/*
 * Feeds `tessel stats` files of one JSON line per frame and checks its summary, charts and error
 * lines. Most tests use a made-up recording with known timings, so medians and pixel positions can
 * be worked out by hand. Others record real frames, through the engine's profiler or a headless
 * run, to tie the writer's format to the reader. For the PNG, the chart is built a second time in
 * the test to learn where each value should lie in the picture.
 */
using System.Globalization;
using System.Text;
using Tessel.Authoring.Stats;
using Tessel.Engine;
using Tessel.Engine.Diagnostics;
using Tessel.Engine.Rendering;

namespace Tessel.Tests.Cli;

/// <summary>`tessel stats`: the summary line, the chart as PNG and SVG, and its errors.</summary>
public sealed class StatsCommandTests : IDisposable
{
    readonly WorkDirectory _work = new("tessel-stats-test-");

    public void Dispose() => _work.Dispose();

    TesselCli.Result Run(params string[] args) => TesselCli.Run(_work.Path, args);

    // 100 frames at 60 per second: input 1, update 3, lua 2, physics 0.5, render 1.5, present 2 (10 ms), the scene
    // "Home" from frame 50 on, and frame 70 a 30 ms hitch, all of it in the update phase.
    static string Fixture()
    {
        var sb = new StringBuilder();
        for (int i = 1; i <= 100; i++)
        {
            // An ordinary frame is 1 + 3 + 2 + 0.5 + 1.5 + 2 = 10 ms; frame 70 is 1 + 23 + 2 + 0.5
            // + 1.5 + 2 = 30 ms.
            double update = i == 70 ? 23 : 3;
            double ms = 1 + update + 2 + 0.5 + 1.5 + 2;
            // The invariant culture keeps a point as the decimal mark; a comma from the machine's
            // own settings would break the JSON.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"frame\":{i},\"t\":{(i - 1) / 60.0:F4},\"ms\":{ms},\"input\":1,\"update\":{update},\"lua\":2,\"physics\":0.5,\"render\":1.5,\"present\":2,\"fps\":60,\"scene\":\"{(i < 50 ? "MainAppLaunch" : "Home")}\",\"sections\":{{}}}}\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void The_summary_names_the_median_the_percentiles_and_the_longest_frame()
    {
        _work.Write("frames.jsonl", Fixture());
        var r = Run("stats", "frames.jsonl");
        Assert.True(r.Code == 0, r.ToString());
        // Frame 70 starts at 69 / 60 = 1.15 s. The length follows the start times, 99 / 60 = 1.65
        // s at the last frame, not the sum of the durations, 1.02 s. With 99 frames at 10 ms and
        // one at 30, even p99 stays at 10, and the hitch is over 16.7 ms but under 33.3.
        Assert.Equal("100 frames over 1.6 s: median 10.00 ms, p95 10.00 ms, p99 10.00 ms, longest 30.00 ms (frame 70 at 1.15 s); over 16.7 ms: 1, over 33.3 ms: 0\n", r.Out);
    }

    [Fact]
    public void The_png_chart_stacks_the_phases_and_marks_the_budget_lines_and_the_scene_change()
    {
        _work.Write("frames.jsonl", Fixture());
        var r = Run("stats", "frames.jsonl", "--out", "chart.png", "--width", "800", "--height", "400");
        Assert.True(r.Code == 0, r.ToString());

        var frames = StatsReader.Read(Path.Combine(_work.Path, "frames.jsonl"));
        // Must have the same file, width and height as the command above, or the positions taken
        // from it would not fit the PNG.
        var chart = Chart.Build(frames, "frames.jsonl", 800, 400);
        using var host = HeadlessHost.CreateTemporary();
        var png = new Texture2D(2, 2);
        Assert.True(png.TryLoadImage(File.ReadAllBytes(Path.Combine(_work.Path, "chart.png")), out var error), error);
        Assert.Equal((800, 400), (png.Width, png.Height));
        // Rows of the picture count from the bottom; the chart's y from the top.
        Color32 At(float x, float y) => png.GetPixel((int)x, 399 - (int)y);
        var (left, top, right, bottom) = chart.Plot;
        // The plot is shared evenly by the 100 frames. Column gives the middle of a frame's share:
        // frame 10 lies 9.5 widths from the left edge.
        float columnWidth = (right - left) / 100;
        float Column(int frame) => left + (frame - 1 + 0.5f) * columnWidth;
        // Frame 10 is 10 ms: 0-1 input, 1-4 update, 4-6 lua, 6-6.5 physics, 6.5-8 render, 8-10 present, then nothing.
        var colours = ProfilerOverlay.PhaseColors;
        // Each probe is the middle of its band, such as 2.5 ms for update, which runs from 1 to 4.
        // Index 3, physics, is not probed; its band is only half a millisecond high.
        Near(colours[0], At(Column(10), chart.YOf(0.5)));
        Near(colours[1], At(Column(10), chart.YOf(2.5)));
        Near(colours[2], At(Column(10), chart.YOf(5)));
        Near(colours[4], At(Column(10), chart.YOf(7.25)));
        Near(colours[5], At(Column(10), chart.YOf(9)));
        Near(Chart.Background, At(Column(10), chart.YOf(12)));
        // The hitch reaches past the 16.7 ms line in its update colour.
        Near(colours[1], At(Column(70), chart.YOf(20)));
        // Frame 30 is 10 ms tall, so at both budget heights only the line itself can cover the
        // background.
        Near(Chart.Line60, At(Column(30), chart.YOf(Chart.Budget60)));
        Near(Chart.Line30, At(Column(30), chart.YOf(Chart.Budget30)));
        // The scene change at frame 50: its line, and the frames on either side of it untouched.
        float sceneX = left + 49 * columnWidth;
        // 49 widths from the left is where frame 50 begins. At 25 ms the 10 ms bars are well
        // below, so one pixel in shows the scene line and six pixels in shows plain background.
        Near(Chart.SceneLine, At(sceneX + 1, chart.YOf(25)));
        Near(Chart.Background, At(sceneX + 6, chart.YOf(25)));
        Assert.Contains(chart.Texts, t => t.Text == "Home");
    }

    // Blending through float colours may move a channel by a step.
    static void Near(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2,
            $"expected {expected}, got {actual}");

    [Fact]
    public void A_chart_draws_from_a_file_the_profiler_recorded()
    {
        var path = Path.Combine(_work.Path, "recorded.jsonl");
        // The braces matter: the recording is closed before the command reads it, and the file is
        // disposed before the host.
        using (var host = HeadlessHost.CreateTemporary())
        using (var file = new FrameStatsFile(path))
        {
            // The sink has to be added before the first Run, or the count of 80 frames, 40 in each
            // scene, would fall short.
            host.Engine.Profiler.AddSink(file);
            host.Engine.Scenes.AddToBuild("Second");
            host.Run(40);
            host.Engine.Scenes.Load("Second");
            host.Run(40);
        }
        var r = Run("stats", "recorded.jsonl", "--out", "recorded.svg");
        Assert.True(r.Code == 0, r.ToString());
        Assert.StartsWith("80 frames over ", r.Out);
        var svg = File.ReadAllText(Path.Combine(_work.Path, "recorded.svg"));
        // No size is passed, so these are the command's default width and height.
        Assert.StartsWith("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1200\" height=\"540\"", svg);
        Assert.Contains(">16.7 ms (60 fps)</text>", svg);
        Assert.Contains(">33.3 ms (30 fps)</text>", svg);
        Assert.Contains(">Second</text>", svg);
        Assert.Contains("fill=\"#5ac86e\"", svg); // the update phase's colour
        Assert.EndsWith("</svg>\n", svg);

        r = Run("stats", "recorded.jsonl", "--out", "recorded.png");
        Assert.True(r.Code == 0, r.ToString());
        var bytes = File.ReadAllBytes(Path.Combine(_work.Path, "recorded.png"));
        // The first four bytes of the PNG signature, which show that the file's ending chose the
        // format.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }

    /// <summary>
    /// Faults in the recording give status 1 and faults in the options 2. The option rows use a
    /// good recording, so nothing but the option can be at fault. The first row is valid JSON but
    /// lacks the phases, and the third is a file that exists and is empty.
    /// </summary>
    public static TheoryData<string, string[], int, string> Faults => new()
    {
        // file content (null: no file), arguments after the file, exit status, the error line's start
        { "{\"frame\":1,\"t\":0,\"ms\":1}\n", [], 1, "tessel stats: " },
        { "not json\n", [], 1, "tessel stats: " },
        { "", [], 1, "tessel stats: frames.jsonl holds no frames" },
        { Fixture(), ["--out", "chart.bmp"], 2, "tessel stats: --out wants a .png or .svg file, not 'chart.bmp'" },
        { Fixture(), ["--out", "no/such/dir/chart.png"], 2, "tessel stats: --out: the folder " },
        { Fixture(), ["--width", "10"], 2, "tessel stats: --width wants a whole number of 400 or more, not '10'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_or_option_gets_one_line(string content, string[] args, int code, string start)
    {
        _work.Write("frames.jsonl", content);
        var r = Run(["stats", "frames.jsonl", .. args]);
        Assert.True(code == r.Code, r.ToString());
        Assert.StartsWith(start, r.Err);
        // Without this an error followed by a help text would pass, since the check above looks
        // only at the start.
        Assert.Single(r.Err.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain("   at ", r.Err);
    }

    [Fact]
    public void A_headless_run_writes_one_line_a_frame_and_refuses_a_folder_that_is_missing()
    {
        var r = Run("run", "--headless", "--demo", "--frames", "12", "--stats", "run.jsonl", "--data", "data");
        Assert.True(r.Code == 0, r.ToString());
        Assert.Contains("Frame figures written to ", r.Out);
        var lines = File.ReadAllLines(Path.Combine(_work.Path, "run.jsonl"));
        Assert.Equal(12, lines.Length);
        foreach (var line in lines)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var o = doc.RootElement;
            // The phases must add up to the frame's `ms`. The tolerance of 0.0035 equals seven
            // times 0.0005, the most that six phases and a total could drift if each were rounded
            // to three decimals.
            double sum = FrameStats.PhaseNames.Sum(p => o.GetProperty(p).GetDouble());
            Assert.InRange(sum - o.GetProperty("ms").GetDouble(), -0.0035, 0.0035);
        }

        // Neither `--demo` nor `--frames` is given: the missing folder has to be refused before a
        // game is looked for or a run begins.
        r = Run("run", "--headless", "--stats", "no/such/dir/run.jsonl");
        Assert.Equal(2, r.Code);
        Assert.StartsWith("tessel run: --stats: the folder ", r.Err);
    }

    [Fact]
    public void A_line_that_is_no_frame_is_named_by_its_number()
    {
        _work.Write("frames.jsonl", Fixture() + "{\"frame\":101}\n");
        var r = Run("stats", "frames.jsonl");
        Assert.Equal(1, r.Code);
        Assert.Contains("frames.jsonl:101: not a frame line", r.Err);
        r = Run("stats", "missing.jsonl");
        Assert.Equal(1, r.Code);
        Assert.StartsWith("tessel stats: no such file: missing.jsonl", r.Err);
    }
}
