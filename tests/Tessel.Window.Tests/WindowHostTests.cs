/*
 * Resizes the shared raylib window between two frames of one WindowHost and checks that the engine
 * follows. Everything that touches the window runs inside one GpuThread call, which hands back
 * plain values; the asserts on them and on the saved picture come afterwards. The first frame is
 * run by hand to read the old size, then Run does the remaining frames and the picture is loaded
 * from disk.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Window.Tests;

/// <summary>The window host follows a resized window: the engine's screen, the camera's aspect and the screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-host-" + Guid.NewGuid().ToString("N"));

    public WindowHostTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void ResizedWindowResizesTheScreenAndThePicture()
    {
        var shot = Path.Combine(_dir, "resized.png");
        var (before, after, aspect, quit) = GpuThread.Shared.Run(() =>
        {
            var window = RaylibWindow.Current!;
            using var engineHost = HeadlessHost.CreateTemporary();
            var engine = engineHost.Engine;
            var camObj = new SceneObject("Camera", engine);
            camObj.Transform.Position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            cam.OrthographicSize = 1;
            cam.ClearColor = new Color(0, 0, 1, 1);
            var white = new Texture2D(8, 8, "white");
            white.PixelsForWriting.Fill(new Color32(255, 255, 255, 255));
            white.MarkPixelsChanged();
            // 0.4 x 0.4 units at the centre.
            var obj = new SceneObject("Square", engine);
            obj.Transform.LocalScale = new Vector3(5, 5, 1);
            obj.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(white, new Vector2(0.5f, 0.5f));
            var screen = engine.GetSystem<RenderSystem>().Screen;
            try
            {
                using var host = new WindowHost(engine, window, new WindowOptions { Frames = 3, ScreenshotPath = shot, Unpaced = true });
                host.RunOneFrame();
                var first = (screen.Width, screen.Height);
                Rl.SetWindowSize(320, 200);
                // The new size arrives through window events, so they are polled for about a
                // second at most. Running out of time throws nothing here; the size asserts below
                // would show it.
                for (int i = 0; i < 200 && window.Width != 320; i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
                host.Run();
                return (first, (screen.Width, screen.Height), cam.Aspect, engine.Settings.QuitRequested);
            }
            finally
            {
                // The window outlives this test and the size assert on the first frame relies on
                // 256 x 256, so the size is put back even after a failure.
                Rl.SetWindowSize(256, 256);
                for (int i = 0; i < 200 && window.Width != 256; i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            }
        });
        Assert.Equal((256, 256), before);
        Assert.Equal((320, 200), after);
        // 320 / 200 = 1.6; the test never sets the aspect itself.
        Assert.Equal(1.6f, aspect, 3);
        // Stopping at the frame limit must not count as a request to quit.
        Assert.False(quit);
        var p = Picture.Load(shot);
        Assert.Equal((320, 200), (p.Width, p.Height));
        // 100 pixels per unit at 200 pixels high: the square spans 40 pixels around the centre.
        p.AssertNear(160, 100, new Color32(255, 255, 255, 255), 2, "square at the centre");
        // The square reaches 20 pixels from the centre, so 25 lands 5 pixels outside it.
        p.AssertNear(160 + 25, 100, new Color32(0, 0, 255, 255), 2, "clear colour right of the square");
        p.AssertNear(160, 100 + 25, new Color32(0, 0, 255, 255), 2, "clear colour below the square");
        p.AssertNear(5, 5, new Color32(0, 0, 255, 255), 2, "clear colour in the corner");
    }
}
