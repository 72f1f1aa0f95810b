using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib.Demo;

namespace Tessel.Window.Tests;

/// <summary>`tessel run` as a real process on the virtual display: what the window shows, headless pictures, failures.</summary>
public sealed class DemoWindowTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-window-" + Guid.NewGuid().ToString("N"));

    public DemoWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    TesselProcess.Result Run(string? display, params string[] args) =>
        TesselProcess.Run(display, Timeout, [.. args, "--demo", "--data", Path.Combine(_dir, "data")]);

    /// <summary>Where a world point of the demo lands in a w x h window (the camera shows 7.2 units of height).</summary>
    static (int X, int Y) Pixel(Vector2 world, int w, int h, float dx = 0, float dy = 0)
    {
        float s = h / 7.2f;
        return ((int)MathF.Round(w / 2f + s * (world.X + dx)), (int)MathF.Round(h / 2f - s * (world.Y + dy)));
    }

    static void AssertDemo(Picture p, int w, int h)
    {
        Assert.Equal((w, h), (p.Width, p.Height));
        var bg = (Color32)DemoScene.Background;
        void Check(Vector2 at, float dx, float dy, Color32 c, string what)
        {
            var (x, y) = Pixel(at, w, h, dx, dy);
            p.AssertNear(x, y, c, 4, what);
        }
        p.AssertNear(w - 5, h - 5, bg, 2, "camera clear colour");
        Check(DemoScene.RedAt, 0, 0, new Color32(230, 40, 40, 255), "red sprite");
        Check(DemoScene.GreenAt, 0, 0, new Color32(40, 200, 60, 255), "green sprite");
        Check(DemoScene.BlueAt, 0, 0, new Color32(40, 80, 230, 255), "spinning blue sprite");
        Check(DemoScene.RedAt, 0.9f, 0, bg, "gap between the sprites");
        // Texture row 0 is the bottom: magenta shows top-left and bottom-right.
        var magenta = new Color32(220, 40, 200, 255);
        var cyan = new Color32(40, 210, 220, 255);
        Check(DemoScene.MeshAt, -0.5f, 0.5f, magenta, "mesh quad top-left");
        Check(DemoScene.MeshAt, 0.5f, 0.5f, cyan, "mesh quad top-right");
        Check(DemoScene.MeshAt, -0.5f, -0.5f, cyan, "mesh quad bottom-left");
        Check(DemoScene.MeshAt, 0.5f, -0.5f, magenta, "mesh quad bottom-right");
        // The canvas is painted in pixels from its top-left: the stamp at (64, 64), the band across row 128.
        Check(DemoScene.CanvasAt, -0.64f, 0.64f, new Color32(26, 51, 230, 255), "stamp in the canvas's top-left quarter");
        Check(DemoScene.CanvasAt, 0.64f, -0.64f, new Color32(255, 255, 255, 255), "white canvas below the band");
        Check(DemoScene.CanvasAt, -0.64f, -0.64f, new Color32(255, 255, 255, 255), "no stamp in the bottom-left quarter");
        Check(DemoScene.CanvasAt, 0, 0, new Color32(230, 26, 26, 255), "red band across the canvas");
    }

    /// <summary>The overlay panel sits at the top-left in screen pixels whatever the window size, with the white title on it.</summary>
    static void AssertOverlay(Picture p)
    {
        int pw = (int)DemoScene.PanelSize.X, ph = (int)DemoScene.PanelSize.Y;
        var panel = (Color32)DemoScene.PanelColor;
        p.AssertNear(2, 2, panel, 2, "overlay panel corner");
        p.AssertNear(pw - 3, ph - 3, panel, 2, "overlay panel far corner");
        p.AssertNear(pw + 3, ph + 3, (Color32)DemoScene.Background, 2, "outside the overlay panel");
        int bright = p.CountBright(0, 0, pw, ph, 200);
        Assert.True(bright is > 80 and < 4000, $"The title should show as white text on the panel; {bright} bright pixels.");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void WindowScreenshotShowsTheDemoScene(int w, int h)
    {
        var display = VirtualDisplay.Require();
        var shot = Path.Combine(_dir, "window.png");
        var r = Run(display, "run", "--frames", "5", "--screenshot", shot, "--size", $"{w}x{h}");
        Assert.True(r.ExitCode == 0, r.ToString());
        var picture = Picture.Load(shot);
        AssertDemo(picture, w, h);
        AssertOverlay(picture);
    }

    public static TheoryData<int, int, int, int> Shapes => new()
    {
        // asked for, opened at on a 1920 x 1080 display (at most 90 % of it each way)
        { 1280, 720, 1280, 720 },
        { 720, 1280, 547, 972 },
        { 2048, 1536, 1296, 972 },
        { 2400, 1080, 1728, 778 },
    };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void AWindowLargerThanTheDisplayOpensSmallerInTheSameShape(int w, int h, int fitW, int fitH)
    {
        _ = VirtualDisplay.Require();
        var started = VirtualDisplay.StartServer("", out var whyNot);
        Skip.If(started == null, whyNot);
        var (server, display) = started!.Value;
        try
        {
            var shot = Path.Combine(_dir, $"fit-{w}x{h}.png");
            var r = Run(display, "run", "--frames", "5", "--screenshot", shot, "--size", $"{w}x{h}");
            Assert.True(r.ExitCode == 0, r.ToString());
            var picture = Picture.Load(shot);
            Assert.Equal((fitW, fitH), (picture.Width, picture.Height));
            Assert.Equal(fitW != w, r.Output.Contains($"Window: {w}x{h} does not fit the display; it opens at {fitW}x{fitH}, the same shape.", StringComparison.Ordinal));
            // The scene drawn for the smaller window's size (the demo is laid out for landscape: a portrait window
            // shows its middle).
            if (w > h) AssertDemo(picture, fitW, fitH);
            else Assert.True(picture.CountUnlike(new Color32(0, 0, 0, 255), 10) > fitW * fitH / 2, "The portrait window shows nothing.");
        }
        finally { VirtualDisplay.Stop(server); }
    }

    [Theory]
    [InlineData(720, 1280, 1920, 1080, 547, 972)]
    [InlineData(1280, 720, 1280, 720, 1152, 648)]
    [InlineData(1280, 720, 3840, 2160, 1280, 720)]
    [InlineData(1000, 100, 800, 600, 720, 72)]
    public void FittingKeepsTheShape(int w, int h, int displayW, int displayH, int fitW, int fitH)
    {
        Assert.Equal((fitW, fitH), Tessel.Engine.Raylib.RaylibWindow.FitTo(w, h, (displayW, displayH)));
        Assert.Equal((w, h), Tessel.Engine.Raylib.RaylibWindow.FitTo(w, h, null));
    }

    [SkippableFact]
    public void HeadlessPictureMatchesTheWindow()
    {
        var display = VirtualDisplay.Require();
        var gpu = Path.Combine(_dir, "gpu.png");
        var cpu = Path.Combine(_dir, "cpu.png");
        var a = Run(display, "run", "--frames", "7", "--screenshot", gpu, "--size", "640x360");
        Assert.True(a.ExitCode == 0, a.ToString());
        // Without a sound card (as under Xvfb here) one warning says so; the audio libraries' own lines stay out.
        Assert.DoesNotContain("ALSA lib", a.Errors);
        Assert.DoesNotContain("WARNING: AUDIO", a.Output);
        Assert.True((a.Output + a.Errors).Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, a.ToString());
        var b = Run(null, "run", "--headless", "--frames", "7", "--screenshot", cpu, "--size", "640x360");
        Assert.True(b.ExitCode == 0, b.ToString());
        var window = Picture.Load(gpu);
        var headless = Picture.Load(cpu);
        AssertDemo(headless, 640, 360);
        // Edges of the turned sprite and of triangles may round differently; the pictures must otherwise agree,
        // the title's glyphs included (both draw them from one font atlas).
        int differing = window.CountDifferent(headless, 8);
        Assert.True(differing < 640 * 360 / 200, $"{differing} pixels differ between the window and the headless picture.");
        int pw = (int)DemoScene.PanelSize.X, ph = (int)DemoScene.PanelSize.Y;
        int titleGpu = window.CountBright(0, 0, pw, ph, 200), titleCpu = headless.CountBright(0, 0, pw, ph, 200);
        Assert.True(titleGpu > 100, $"the window's title shows {titleGpu} bright pixels");
        Assert.True(Math.Abs(titleGpu - titleCpu) <= titleGpu / 20, $"title glyphs: {titleGpu} bright pixels in the window, {titleCpu} headless");
        for (int y = 0; y < 360; y += 7)
            for (int x = 0; x < 640; x += 7)
            {
                Assert.Equal(255, window.At(x, y).A);
                Assert.Equal(255, headless.At(x, y).A);
            }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "cannot be opened")]
    public void WindowWithoutDisplayFailsClearlyWhileHeadlessRuns(string? display, string reason)
    {
        // Raylib itself would carry on after failing to reach the display and crash the process.
        var r = Run(display, "run", "--frames", "2");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(reason, r.Errors);
        Assert.Contains("--headless", r.Errors);
        var h = Run(display, "run", "--headless", "--frames", "2");
        Assert.True(h.ExitCode == 0, h.ToString());
        Assert.Contains("stopped after 2 frames", h.Output);
    }

    [SkippableFact]
    public void DisplayWithoutOpenGlFailsClearly()
    {
        // Raylib would crash making its GL context on such a display.
        var started = VirtualDisplay.StartServer("-extension GLX", out var whyNot);
        Skip.If(started == null, whyNot);
        try
        {
            var r = Run(started!.Value.Display, "run", "--frames", "2");
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Contains("no OpenGL (GLX) support", r.Errors);
        }
        finally { VirtualDisplay.Stop(started!.Value.Server); }
    }

    [SkippableTheory]
    [InlineData(false, "blocker/shot.png")]
    [InlineData(true, "blocker/shot.png")]
    [InlineData(true, "no/such/dir/shot.png")]
    public void ScreenshotInAMissingFolderIsRefusedBeforeTheRun(bool headless, string relative)
    {
        // A file where the screenshot's folder should be, or no folder at all: nothing is made for it.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var shot = Path.Combine(_dir, relative);
        var display = headless ? null : VirtualDisplay.Require();
        string[] args = headless ? ["run", "--headless", "--frames", "2", "--screenshot", shot] : ["run", "--frames", "2", "--screenshot", shot];
        var r = Run(display, args);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("--screenshot: the folder " + Path.GetDirectoryName(shot) + " does not exist", r.Errors);
        Assert.DoesNotContain("Tessel starting", r.Output);
        Assert.False(Directory.Exists(Path.Combine(_dir, "no")));
    }

    [Theory]
    [InlineData("--size", "1280", "WxH")]
    [InlineData("--size", "0x720", "WxH")]
    [InlineData("--frames", "-3", "--frames")]
    public void BadOptionsAreRefused(string option, string value, string message)
    {
        var r = Run(null, "run", "--headless", option, value);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
    }
}
