using static Tessel.Window.Tests.LiveChecks;
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>
/// `tessel run` as a real process in a window: the launch page, the home screen and each activity, opened and left
/// with real X clicks; a screenshot of each is saved (in "screenshots/tour" beside the test binaries) and its key
/// colours checked. From the first return home on, the banner ad is up and every screen sits above it.
/// </summary>
public sealed class AppTourWindowTests : IDisposable
{
    const int Width = 1280, Height = 720;
    // The phone of the tour: a 50 dp banner at a density of 2, 100 pixels along the bottom.
    const int BannerPixels = 100;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-app-tour-" + Guid.NewGuid().ToString("N"));
    static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "tour");

    public AppTourWindowTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(s_shots);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Where a point of a screen drawn for the whole window is once the banner is up: the picture is shrunk evenly
    // into the part above the banner, centred across (window pixels, origin top-left).
    static (int X, int Y) Above(int x, int y, bool banner)
    {
        if (!banner) return (x, y);
        float s = 1 - BannerPixels / (float)Height;
        return ((int)MathF.Round(Width / 2f + (x - Width / 2f) * s), (int)MathF.Round(y * s));
    }

    // Each screen: where its card sits on the home screen (window pixels), and a point with the colour it shows.
    public static readonly (string Name, int CardX, int CardY, int X, int Y, Color32 Colour)[] Activities =
    [
        ("scribble", 205, 370, 640, 413, new Color32(250, 250, 252, 255)),   // the question mark on the silver card
        ("lines", 495, 370, 640, 360, new Color32(255, 255, 255, 255)),      // the white paper
        ("shapes", 785, 370, 640, 30, new Color32(110, 190, 250, 255)),      // the sorter's sky
        ("stickers", 1075, 370, 640, 300, new Color32(255, 246, 225, 255)),  // the sticker paper
    ];

    [SkippableFact]
    public void LaunchHomeAndEveryActivityShowWhatTheyShould()
    {
        _ = VirtualDisplay.Require();
        Skip.IfNot(VirtualDisplay.IsPrivate, "Faked input runs only on a private Xvfb display (DISPLAY was set).");
        var started = VirtualDisplay.StartServer("", out var whyNot);
        Skip.If(started == null, whyNot);
        var (server, display) = started!.Value;
        Process? game = null;
        try
        {
            using var x = XTest.Open(display, out whyNot);
            Skip.If(x == null, whyNot);
            using var screen = XScreen.Open(display, out whyNot)!;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            var profile = Path.Combine(_dir, "phone.json");
            File.WriteAllText(profile, "{ \"bannerReady\": true, \"bannerWidth\": 320, \"bannerHeight\": 50, \"densityScale\": 2 }");
            foreach (var a in new[] { TesselProcess.ProgramPath, "run", "--size", $"{Width}x{Height}", "--data", Path.Combine(_dir, "data"), "--device", profile })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            game = Process.Start(psi)!;
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();

            (int X, int Y) w = default;
            Color32 At(int px, int py) => screen.At(w.X + px, w.Y + py);
            bool Shows(int px, int py, Color32 c, int tolerance = 30)
            {
                if (screen.FindWindow(Width, Height) is not { } f) return false;
                w = f;
                return Near(At(px, py), c, tolerance);
            }
            void Shot(string name)
            {
                var px = screen.Capture(w.X, w.Y, Width, Height);
                File.WriteAllBytes(Path.Combine(s_shots, name + ".png"), ImageCodec.EncodePng(px, Width, Height));
                if (Environment.GetEnvironmentVariable("TESSEL_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(Path.Combine(s_shots, name + ".png"), Path.Combine(keep, name + ".png"), true);
                var picture = Picture.Load(Path.Combine(s_shots, name + ".png"));
                // Not blank: a screen of one colour would have nothing of the page on it.
                Assert.True(picture.CountUnlike(picture.At(Width / 2, Height / 2), 40) > Width * Height / 50, name + " looks blank");
            }
            bool banner = false;
            bool ShowsAbove(int px, int py, Color32 c, int tolerance = 30)
            {
                var (ax, ay) = Above(px, py, banner);
                return Shows(ax, ay, c, tolerance);
            }
            void Click(int px, int py)
            {
                (px, py) = Above(px, py, banner);
                x!.MoveTo(w.X + px, w.Y + py);
                Thread.Sleep(150);
                x.Button(1, press: true);
                Thread.Sleep(120);
                x.Button(1, press: false);
            }

            // The launch page: its sunrise sky at the top, and the logo's red circle on it.
            var sky = new Color32(255, 196, 120, 255);
            var circle = Tessel.Sample.SampleArt.ShapeColor("circle");
            Assert.True(WaitFor(() => game.HasExited || (Shows(400, 270, circle, 60) && Shows(100, 10, sky, 40)), TimeSpan.FromSeconds(60)) && !game.HasExited, "The launch page never showed.");
            Shot("launch");
            // Home: the four cards in their colours (read near a card's lower-left corner, beside its picture).
            var home = Activities.Select(a => (CardX: a.CardX - 85, CardY: a.CardY + 85, Colour: Tessel.Sample.SampleAppArt.CardColor(a.Name))).ToArray();
            Assert.True(WaitFor(() => game.HasExited || home.All(c => ShowsAbove(c.CardX, c.CardY, c.Colour)), TimeSpan.FromSeconds(60)) && !game.HasExited, "The home screen never showed.");
            Thread.Sleep(500);
            Shot("home");

            foreach (var (name, cardX, cardY, px, py, colour) in Activities)
            {
                Click(cardX, cardY);
                // The sticker board is downloaded from the local content server on its first visit.
                bool showed = WaitFor(() => game.HasExited || ShowsAbove(px, py, colour), TimeSpan.FromSeconds(60)) && !game.HasExited;
                if (!showed && !game.HasExited) Shot(name + "-not-shown");
                Assert.True(showed, $"{name} never showed: {At(px, py)} at ({px}, {py}).");
                Thread.Sleep(400);
                Assert.True(ShowsAbove(px, py, colour), $"{name} went away");
                if (banner)
                {
                    // The banner's yellow along the bottom, the black bar beside it: nothing of the game under them.
                    Assert.True(Shows(Width / 2 - 300, Height - 20, new Color32(250, 204, 51, 255), 60), $"no banner under {name}: {At(Width / 2 - 300, Height - 20)}");
                    Assert.True(Shows(10, Height - 20, new Color32(0, 0, 0, 255), 20), $"no black bar beside the banner under {name}: {At(10, Height - 20)}");
                }
                if (name == "lines")
                {
                    // A line drawn across the paper shows in colour.
                    var (lx, ly) = Above(300, 300, banner);
                    var (ex, _) = Above(900, 300, banner);
                    x!.MoveTo(w.X + lx, w.Y + ly);
                    Thread.Sleep(100);
                    x.Button(1, press: true);
                    for (int i = 1; i <= 20; i++) { x.MoveTo(w.X + lx + i * (ex - lx) / 20, w.Y + ly); Thread.Sleep(30); }
                    x.Button(1, press: false);
                    var (mx, my) = Above(600, 300, banner);
                    Assert.True(WaitFor(() => !Near(At(mx, my), colour, 40), TimeSpan.FromSeconds(5)), "The line did not show.");
                }
                Shot(name);
                // The round home button at the top left goes back through the loading page.
                Click(75, 75);
                // From here on the banner is up (it comes with the first return home) and the screens sit above it.
                banner = true;
                Assert.True(WaitFor(() => game.HasExited || home.All(c => ShowsAbove(c.CardX, c.CardY, c.Colour)), TimeSpan.FromSeconds(60)) && !game.HasExited, $"Home never came back from {name}.");
                Thread.Sleep(600);
                if (name == "scribble") Shot("home-with-banner");
            }
        }
        finally
        {
            if (game is { HasExited: false }) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
            game?.Dispose();
            VirtualDisplay.Stop(server);
        }
    }
}
