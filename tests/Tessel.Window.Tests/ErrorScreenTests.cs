/*
 * Runs a game with a failing Lua Main twice, in a window and headless, and compares the two
 * screenshots. The constructor writes the game; both runs share its content and data directories,
 * so they go one after the other. Exit codes and the traceback are checked before the pictures are
 * loaded.
 */
using Tessel.App;
using Tessel.Engine;

namespace Tessel.Window.Tests;

/// <summary>A game whose Main fails: the error screen with message and traceback, the same in the window and headless.</summary>
public sealed class ErrorScreenTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-error-screen-" + Guid.NewGuid().ToString("N"));

    public ErrorScreenTests()
    {
        var main = Path.Combine(_dir, "game", "lua", "Comm", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        // The script parses, and fails only when Main runs and indexes a nil local.
        File.WriteAllText(main, "function Main()\n  local t = nil\n  return t.field\nend\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheErrorScreenShowsTheMessageInTheWindowAndHeadlessAlike()
    {
        var display = VirtualDisplay.Require();
        var gpu = Path.Combine(_dir, "gpu.png");
        var cpu = Path.Combine(_dir, "cpu.png");
        string[] common = ["--content", Path.Combine(_dir, "game"), "--data", Path.Combine(_dir, "data"), "--frames", "4", "--size", "640x360"];
        var a = TesselProcess.Run(display, Timeout, ["run", .. common, "--screenshot", gpu]);
        var b = TesselProcess.Run(null, Timeout, ["run", "--headless", .. common, "--screenshot", cpu]);
        Assert.True(a.ExitCode == 1, a.ToString());
        Assert.True(b.ExitCode == 1, b.ToString());
        Assert.Contains("stack traceback:", a.Errors);

        var window = Picture.Load(gpu);
        var headless = Picture.Load(cpu);
        var page = (Color32)ErrorScreen.Background;
        // This point is 10 pixels from the right and bottom edges of the 640x360 picture, away
        // from the text, so it shows plain background.
        window.AssertNear(630, 350, page, 2, "the page in the window");
        headless.AssertNear(630, 350, page, 2, "the page headless");
        // Lines of white text in the upper left: heading, message, traceback.
        int textGpu = window.CountBright(0, 0, 640, 200, 230), textCpu = headless.CountBright(0, 0, 640, 200, 230);
        // Without this minimum, two pictures lacking text would pass the comparison below.
        Assert.True(textGpu > 1500, $"the window shows {textGpu} text pixels");
        // The counts may differ by a twentieth: 2000 text pixels in the window allow 1900 to 2100
        // headless.
        Assert.True(Math.Abs(textGpu - textCpu) <= textGpu / 20, $"text pixels: {textGpu} in the window, {textCpu} headless");
        int differing = window.CountDifferent(headless, 8);
        // 640 * 360 / 200 is 1152, so fewer than 0.5% of the pixels may differ.
        Assert.True(differing < 640 * 360 / 200, $"{differing} pixels differ between the window and the headless error screen.");
    }
}
