/*
 * Shows the simulated phone's screens in the shared window and checks single pixels or regions of
 * the last frame. Each test hands its scene to Shoot, which builds a temporary Android engine with
 * a camera and a phone, enlarges the window, runs a fixed number of frames and loads the
 * screenshot. The set-up callbacks run on the GPU thread after the host exists and before its
 * first frame. Assertions on the picture come after Shoot returns, when the window has its old
 * size again.
 */
using System.Numerics;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Tessel.Launch;
using Tessel.Native;
using Tessel.Promo;

namespace Tessel.Window.Tests;

/// <summary>The simulated phone's screens in the real window: a rewarded video, an interstitial on return to the foreground, the more-games button.</summary>
[Collection(WindowCollection.Name)]
public sealed class PhoneWindowTests : IDisposable
{
    const int W = 640, H = 360;
    /// <summary>
    /// The camera clears to this colour, so a pixel that still has it was not covered by a phone
    /// screen.
    /// </summary>
    static readonly Color32 Game = new(250, 240, 200, 255);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-phone-window-" + Guid.NewGuid().ToString("N"));

    public PhoneWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="frames"/> fixed frames of a phone app in the window and returns the last one's picture.</summary>
    Picture Shoot(string name, DeviceProfile profile, int frames, Action<GameEngine, SimulatedPhone> setUp, Action<WindowHost>? eachFrame = null)
    {
        var shot = Path.Combine(_dir, name + ".png");
        GpuThread.Shared.Run(() =>
        {
            var window = RaylibWindow.Current!;
            using var engineHost = HeadlessHost.CreateTemporary(Platform.Android);
            var engine = engineHost.Engine;
            var cam = new SceneObject("Camera", engine).AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.ClearColor = (Color)Game;
            var phone = SimulatedPhone.Install(engine, profile);
            phone.Headless = false;
            Rl.SetWindowSize(W, H);
            // Resizing takes effect through window events, hence the polling, for about a second
            // at most. The size check on the loaded picture catches a resize that did not arrive.
            for (int i = 0; i < 200 && window.Width != W; i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            try
            {
                // Declared inside the try, so the host is disposed before the finally block
                // shrinks the window.
                using var host = new WindowHost(engine, window, new WindowOptions { Frames = frames, ScreenshotPath = shot, Unpaced = true });
                setUp(engine, phone);
                if (eachFrame != null) host.FrameStarting += eachFrame;
                host.Run();
            }
            finally
            {
                // Other tests use the same window and count on 256 x 256, so the size is restored
                // even when a frame throws.
                Rl.SetWindowSize(256, 256);
                for (int i = 0; i < 200 && window.Width != 256; i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            }
        });
        var p = Picture.Load(shot);
        Assert.Equal((W, H), (p.Width, p.Height));
        return p;
    }

    [SkippableFact]
    public void ARewardedVideoCoversTheGameWithItsCountdown()
    {
        // The 60 frames have to end while the five second video is still running, or there would
        // be no countdown to find.
        var p = Shoot("rewarded", new DeviceProfile { AdSeconds = 5 }, 60, (engine, phone) =>
        {
            Assert.True(PluginManager.Instance.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        });
        var green = new Color32(41, 140, 77, 255);
        p.AssertNear(10, H / 2, green, 6, "the rewarded placeholder over the whole screen");
        p.AssertNear(W / 2, H / 2 - 30, new Color32(255, 255, 255, 255), 40, "the AD badge in the middle");
        // The region is x 384..631 and rows 0..44. The green placeholder stays well below level
        // 200, so only the bright digits are counted.
        Assert.True(p.CountBright(W * 6 / 10, 0, W * 4 / 10 - 8, H / 8, 200) > 20, "The countdown should show at the top right.");
    }

    [SkippableFact]
    public void ReturningToTheForegroundShowsAnInterstitialOverTheGame()
    {
        GameEngine? app = null;
        var p = Shoot("resume", new DeviceProfile(), 40, (engine, phone) =>
        {
            // The per-frame callback receives just the host, so the engine is kept here for it.
            app = engine;
            PluginManager.Instance.showBannerSceneIdx = -1;
            PluginManager.Instance.autoShowBanner = false;
            // The value is discarded: reading Instance is done for its effect, after the banner
            // settings are in place.
            _ = GlobalManager.Instance;
        }, host =>
        {
            // Pauses and resumes once, at frame 3, which leaves most of the 40 frames for the
            // interstitial to appear.
            if (host.FramesRun != 3) return;
            app!.SetPaused(true);
            app.SetPaused(false);
        });
        var blue = new Color32(31, 89, 179, 255);
        p.AssertNear(10, H / 2, blue, 6, "the interstitial placeholder");
        p.AssertNear(W - 10, 10, blue, 6, "covering the corners");
    }

    /// <summary>
    /// The device profile takes picture paths, so the solid colour is written as a real PNG and its
    /// path returned.
    /// </summary>
    static string Png(string dir, string name, Color32 colour, int size)
    {
        var t = new Texture2D(size, size);
        t.PixelsForWriting.Fill(colour);
        var path = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(path, t.EncodeToPng());
        return path;
    }

    [SkippableFact]
    public void TheMoreGamesButtonShowsItsPictureAndTheCurrentIcon()
    {
        var red = new Color32(220, 40, 40, 255);
        var yellow = new Color32(250, 200, 30, 255);
        var profile = new DeviceProfile
        {
            MoreGameButtonImage = Png(_dir, "button", red, 64),
            MoreGameIcons = [Png(_dir, "icon", yellow, 64)],
        };
        var p = Shoot("moregames", profile, 90, (engine, phone) =>
        {
            var canvas = new SceneObject("Canvas", engine);
            canvas.AddComponent<UiCanvas>().Mode = CanvasMode.ScreenOverlay;
            canvas.AddComponent<UiRayCaster>();
            var button = MoreGameButton.ShowMoreGameBtn();
            // Without keeping the world placement, the button's local position is read relative to
            // the canvas, which puts it at the centre.
            button.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        });
        // Three samples on one row, at x 320, 402 and 440, bound the layout: the icon ends before
        // 82 pixels from the centre, and the button ends between 82 and 120.
        p.AssertNear(W / 2, H / 2, yellow, 6, "the icon in the middle of the button");
        p.AssertNear(W / 2 + 82, H / 2, red, 6, "the button picture around the icon");
        p.AssertNear(W / 2 + 120, H / 2, Game, 6, "the game beside the button");
    }

    [SkippableFact]
    public void ChineseTextDrawsWithTheSystemCjkFont()
    {
        var path = CjkFont.Find();
        Skip.If(path == null, "No CJK font is installed.");
        // The font is loaded, measured and disposed on the GPU thread; only the plain results
        // leave it.
        var (covers, cjk, question) = GpuThread.Shared.Run(() =>
        {
            using var font = Tessel.Engine.Raylib.Rendering.GpuFont.Load(path, "网络未连接");
            return (font.Covers("网络未连接"), font.Atlas.LineWidth("网", 48), font.Atlas.LineWidth("?", 48));
        });
        Assert.True(covers);
        // A glyph replaced by the fallback would measure exactly as wide as '?', a ratio of 1.
        Assert.True(cjk > question * 1.5f, $"'网' should be a full-width glyph ({cjk}), not the '?' fallback ({question}).");

        var p = Shoot("chinese", new DeviceProfile { Language = "ChineseSimplified", Internet = false }, 5, (engine, phone) =>
        {
            Directory.CreateDirectory(engine.Paths.ResourceDirectory);
            // The text table must be in the engine's resource folder before the hub is asked for a
            // localized message.
            File.Copy(Path.Combine(RepoRoot(), "content", "Resources", "pluginmanager_zh.txt"), Path.Combine(engine.Paths.ResourceDirectory, "pluginmanager_zh.txt"));
            var hub = PluginManager.Instance;
            hub.supportLocalization = true;
            hub.ShowRewardAdOrShowCrossIfRewardNotReady(null); // offline: the hub alerts in the device's language
        });
        // Dark strokes of the text on the light box in the middle.
        int ink = 0;
        // Scans 300 x 50 pixels around the text. Red alone is enough to tell ink from the light
        // box.
        for (int y = H / 2 - 40; y < H / 2 + 10; y++)
            for (int x = W / 2 - 150; x < W / 2 + 150; x++)
                if (p.At(x, y).R < 90) ink++;
        Assert.True(ink > 200, $"The alert's Chinese text should show as strokes; {ink} dark pixels.");
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder to the first parent holding Tessel.slnx, so the
        // tests have to run from below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }
}
