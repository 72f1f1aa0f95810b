using System.Diagnostics;
using System.Globalization;
using Tessel.Benchmarks.Launch;
using Tessel.Content;

namespace Tessel.Benchmarks.Window;

/// <summary>
/// The first frames of the home screen and of each activity of the sample, entered cold: every run is a fresh
/// `tessel run` process in a window, which goes to one screen and records every frame (input to present, by phase)
/// from the moment the screen is entered until 60 frames after it shows. JIT build, ReadyToRun and native programs.
/// </summary>
/// <remarks>
/// The programs: the Release build of the program (TESSEL_JIT names another tessel.dll), TESSEL_R2R (a ReadyToRun
/// publish) and the native one (TESSEL_NATIVE, or the NativeAOT publish under artifacts/). A small script run after
/// Main (--exec) takes the app to the screen named in TESSEL_COLD_SCREEN the way a tap on its card does, prints the
/// frame numbers and quits; the figures come from the profiler's file (--stats). TESSEL_COLD_RUNS sets the runs per row,
/// TESSEL_COLD_PROGRAMS and TESSEL_COLD_SCREENS (lists with commas) narrow a run down.
/// </remarks>
public sealed class ColdActivityBenchmarks : IBenchmarkGroup
{
    const double GoalMs = 33;
    const int FramesAfter = 60;

    public string Name => "coldactivities";

    public string Description => "fresh process per run: every window frame from entering the home screen or an activity for the first time until 60 frames after it shows (JIT, ReadyToRun, native)";

    /// <summary>The run's --exec script (run right after Main): goes to the screen named in TESSEL_COLD_SCREEN, marks the frames, quits.</summary>
    internal const string Tour = """
        local engine = Tessel.Engine.GameEngine.Current
        local target = os.getenv("TESSEL_COLD_SCREEN") or "home"
        local function mark(what) print("cold-mark " .. what .. " " .. engine.Time.FrameCount) end
        local names = {}
        for k in pairs(App.Activities) do names[#names + 1] = k end
        table.sort(names)
        print("cold-activities " .. table.concat(names, " "))
        if App.Home ~= nil then error("the home screen was entered before the benchmark's script ran") end
        local phase, left = "home", FRAMES_AFTER
        local showHome = App.ShowHome
        App.ShowHome = function()
            if target == "home" and phase == "home" then mark("enter") end
            showHome()
        end
        UpdateBeat:Add(function()
            if phase == "home" then
                if App.Home ~= nil and App.Home.shown == true then
                    if target == "home" then
                        mark("shown")
                        phase = "after"
                    else
                        -- What a tap on the activity's card calls.
                        mark("enter")
                        App.Home.Open(target)
                        phase = "entering"
                    end
                end
            elseif phase == "entering" then
                if require(App.Activities[target]).shown == true then
                    mark("shown")
                    phase = "after"
                end
            elseif phase == "after" then
                left = left - 1
                if left == 0 then
                    mark("end")
                    phase = "done"
                    engine:RequestQuit(0)
                end
            end
        end)
        """;

    public void Run()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("TESSEL_COLD_RUNS"), out int n) && n > 0 ? n : 5;
        var server = BenchDisplay.Ensure();
        var work = Path.Combine(Path.GetTempPath(), "tessel-cold-activities-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(work);
            var (content, tour) = Prepare(work);
            var programs = new List<(string Label, string Path)>();
            var jit = ColdStartBenchmarks.JitProgram();
            if (jit != null) programs.Add(("JIT", jit));
            else Console.WriteLine("  JIT: no tessel.dll (dotnet build src/Tessel.Cli -c Release, or set TESSEL_JIT); its rows are skipped");
            if (Environment.GetEnvironmentVariable("TESSEL_R2R") is { Length: > 0 } r2r) programs.Add(("ReadyToRun", r2r));
            else Console.WriteLine("  ReadyToRun: TESSEL_R2R not set (dotnet publish src/Tessel.Cli -c Release -r linux-x64 -o DIR); its rows are skipped");
            if (ColdStartBenchmarks.NativeProgram() is { } native) programs.Add(("native", native));
            else Console.WriteLine("  native: none (publish with -p:PublishAot=true, or set TESSEL_NATIVE); its rows are skipped");
            Console.WriteLine($"  display {Environment.GetEnvironmentVariable("DISPLAY")}, LIBGL_ALWAYS_SOFTWARE={Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset)"}, 1280x720, platform desktop, {runs} fresh processes per row, goal: no frame over {GoalMs} ms");
            var only = Environment.GetEnvironmentVariable("TESSEL_COLD_PROGRAMS")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var chosen = Environment.GetEnvironmentVariable("TESSEL_COLD_SCREENS")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var (label, program) in programs)
            {
                if (only != null && !only.Contains(label, StringComparer.OrdinalIgnoreCase)) continue;
                Console.WriteLine($"  {label}: {program} (load average {LoadAverage()})");
                var screens = chosen?.ToList() ?? ["home"];
                bool named = chosen != null;
                for (int s = 0; s < screens.Count; s++)
                {
                    var results = new List<ColdRun>();
                    for (int i = 0; i < runs; i++)
                    {
                        var (run, activities) = RunOnce(program, content, tour, screens[s], work);
                        results.Add(run);
                        if (!named && activities.Length > 0) { screens.AddRange(activities); named = true; }
                    }
                    Report(screens[s], results);
                }
                Console.WriteLine($"  {label} done (load average {LoadAverage()})");
            }
        }
        finally
        {
            BenchDisplay.Stop(server);
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What one fresh process showed: the screen's frames from its entry, and the launch's before it.</summary>
    sealed record ColdRun(List<ColdFrame> Frames, int ShownAfter, List<ColdFrame> Launch, string? ExitFailure);

    // The sample's content, built once, and the tour script beside it.
    static (string Content, string Tour) Prepare(string work)
    {
        var source = ContentBootstrap.FindContent(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found");
        var output = Path.Combine(work, "build");
        ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = source, OutputDirectory = output });
        var tour = Path.Combine(work, "cold-tour.lua");
        File.WriteAllText(tour, Tour.Replace("FRAMES_AFTER", FramesAfter.ToString(CultureInfo.InvariantCulture)));
        return (output, tour);
    }

    static (ColdRun Run, string[] Activities) RunOnce(string program, string content, string tour, string screen, string work)
    {
        var id = Guid.NewGuid().ToString("N");
        var stats = Path.Combine(work, "stats-" + id + ".jsonl");
        var psi = ColdStartBenchmarks.Tessel(program, "run", "--content", content, "--data", Path.Combine(work, "data-" + id), "--platform", "desktop",
            "--size", "1280x720", "--stats", stats, "--frames", "6000", "--exec", tour);
        psi.Environment["TESSEL_COLD_SCREEN"] = screen;
        var (output, status) = RunProcess(psi);
        // The figures are complete once the script has marked its end; a failure after that is noted, not fatal.
        if (status != 0 && !output.Contains("cold-mark end ", StringComparison.Ordinal))
            throw new InvalidOperationException($"{screen}: {psi.FileName} {string.Join(' ', psi.ArgumentList)} ended with {status}:\n{output}");
        int Mark(string what)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("cold-mark " + what + " ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException($"{screen}: no '{what}' mark in the run's output:\n{output}");
            return int.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);
        }
        int enter = Mark("enter"), shown = Mark("shown"), end = Mark("end");
        var frames = ColdFrame.Read(stats);
        File.Delete(stats);
        var activities = output.Split('\n').FirstOrDefault(l => l.StartsWith("cold-activities ", StringComparison.Ordinal))?
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToArray() ?? [];
        var exit = status == 0 ? null : $"ended with {status} after the figures: " + output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
        return (new ColdRun(frames.Where(f => f.Frame >= enter && f.Frame <= end).ToList(), shown - enter, frames.Where(f => f.Frame < enter).ToList(), exit), activities);
    }

    static (string Output, int Status) RunProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{psi.FileName} did not end"); }
        return (output + errors.Result, p.ExitCode);
    }

    static void Report(string screen, List<ColdRun> runs)
    {
        var longest = runs.Select(r => r.Frames.Max(f => f.Ms)).ToList();
        var over = runs.Select(r => (double)r.Frames.Count(f => f.Ms > GoalMs)).ToList();
        bool met = runs.All(r => r.Frames.All(f => f.Ms <= GoalMs));
        Console.WriteLine($"    {screen,-9} longest frame {Median(longest):F1} ms ({longest.Min():F1}–{longest.Max():F1}), frames over {GoalMs} ms {Median(over):F0} ({over.Min():F0}–{over.Max():F0}), shown in frame +{Median(runs.Select(r => (double)r.ShownAfter).ToList()):F0}, {runs[0].Frames.Count} frames [no frame over {GoalMs} ms in any run: {(met ? "met" : "NO")}]");
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            int first = r.Frames[0].Frame;
            var longFrames = r.Frames.Where(f => f.Ms > GoalMs).Select(f => $"+{f.Frame - first} {f.Ms:F1} ms ({f.Phases()})");
            var top = r.Frames.MaxBy(f => f.Ms)!;
            Console.WriteLine($"      run {i + 1}: " + (r.Frames.Any(f => f.Ms > GoalMs) ? string.Join("; ", longFrames) : $"none over; longest +{top.Frame - first} {top.Ms:F1} ms ({top.Phases()})")
                + (r.ExitFailure != null ? $" [the process {r.ExitFailure}]" : ""));
        }
        if (screen == "home")
        {
            // The launch page before it: the host is created there, under the page, before the home screen is entered.
            var launch = runs.Select(r => r.Launch.Count > 0 ? r.Launch.Max(f => f.Ms) : 0).ToList();
            var launchOver = runs.Select(r => (double)r.Launch.Count(f => f.Ms > GoalMs)).ToList();
            Console.WriteLine($"    (launch, first frame to the home screen's entry: longest {Median(launch):F1} ms ({launch.Min():F1}–{launch.Max():F1}), frames over {GoalMs} ms {Median(launchOver):F0})");
            for (int i = 0; i < runs.Count; i++)
            {
                var longFrames = runs[i].Launch.Where(f => f.Ms > GoalMs).Select(f => $"frame {f.Frame} {f.Ms:F1} ms ({f.Phases()})").ToList();
                Console.WriteLine($"      run {i + 1}: " + (longFrames.Count > 0 ? string.Join("; ", longFrames) : "none over"));
            }
        }
    }

    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
