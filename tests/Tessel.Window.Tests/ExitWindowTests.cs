namespace Tessel.Window.Tests;

/// <summary>
/// `tessel run` in a window through a painting screen of the sample, then quit: the scene is torn down after the
/// window closed, and its painters' canvases must not reach the GL that is gone (the process died in free() at exit).
/// </summary>
public sealed class ExitWindowTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    // The heap damage showed in most runs, not all: several runs make a missed one unlikely.
    const int Runs = 3;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-exit-window-" + Guid.NewGuid().ToString("N"));

    public ExitWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Opens the screen from the home screen, lets it run 60 frames, then quits.
    const string Script = """
        local engine = Tessel.Engine.GameEngine.Current
        local phase, left = "home", 60
        UpdateBeat:Add(function()
          if phase == "home" then
            if App.Home ~= nil and App.Home.shown == true then App.Home.Open(SCREEN); phase = "entering" end
          elseif phase == "entering" then
            if require(App.Activities[SCREEN]).shown == true then phase = "after" end
          elseif phase == "after" then
            left = left - 1
            if left == 0 then phase = "done"; engine:RequestQuit(0) end
          end
        end)
        """;

    public static TheoryData<string> Screens => new() { "lines", "scribble" };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void AWindowedRunThroughAPaintingScreenExitsCleanly(string screen)
    {
        var display = VirtualDisplay.Require();
        var exec = Path.Combine(_dir, screen + ".lua");
        File.WriteAllText(exec, $"local SCREEN = \"{screen}\"\n" + Script);
        var results = Enumerable.Range(0, Runs).AsParallel().WithDegreeOfParallelism(Runs).Select(i =>
            TesselProcess.Run(display, Timeout, "run", "--platform", "desktop", "--size", "1280x720", "--frames", "3000",
                "--exec", exec, "--data", Path.Combine(_dir, $"data-{screen}-{i}"))).ToArray();
        foreach (var r in results)
        {
            // The screen was reached and left by the quit, not by the frame limit.
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Matches(@"Tessel stopped after ([1-9]\d{0,2}|[12]\d{3}) frames\.", r.Output);
        }
    }
}
