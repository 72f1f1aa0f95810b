using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Window.Tests;

/// <summary>Real X pointer events through the window click a UI button and drag a UI image.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowUiInputTests : IDisposable
{
    static readonly Color32 ButtonColor = new(220, 40, 40, 255), ImageColor = new(40, 200, 60, 255);
    /// <summary>Frames the pointer script below runs before the one that is written out.</summary>
    const int ScriptFrames = 15;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-ui-input-" + Guid.NewGuid().ToString("N"));

    public WindowUiInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>An element of the canvas, placed by its bottom-left corner in screen pixels (y up).</summary>
    static UiImage AddElement(GameEngine engine, SceneObject canvas, string name, Vector2 corner, Vector2 size, Color32 color)
    {
        var obj = new SceneObject(name, engine);
        obj.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        var rect = image.Rect;
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = corner;
        return image;
    }

    [SkippableFact]
    public void ClickOnAButtonAndDragOfAnImageArriveAsUiEvents()
    {
        var display = VirtualDisplay.Require();
        // Faked events move the real pointer and click: only on a display of our own, never on someone's desktop.
        Skip.IfNot(VirtualDisplay.IsPrivate, "Faked input runs only on the private Xvfb display the tests start (DISPLAY was set).");
        var gpu = GpuThread.Shared;
        using var x = XTest.Open(display, out var whyNot);
        Skip.If(x == null, whyNot);
        var shot = Path.Combine(_dir, "after-drag.png");

        var (clicks, clicksWhileHeld, eventsBeforeThreshold, events, moved) = gpu.Run(() =>
        {
            var window = RaylibWindow.Current!;
            using var engineHost = HeadlessHost.CreateTemporary();
            var engine = engineHost.Engine;
            engine.MakeCurrent();
            var canvas = new SceneObject("Canvas", engine);
            canvas.AddComponent<UiCanvas>().Mode = CanvasMode.ScreenOverlay;
            canvas.AddComponent<UiRayCaster>();
            var button = AddElement(engine, canvas, "Button", new Vector2(20, 180), new Vector2(60, 40), ButtonColor).SceneObject.AddComponent<UiButton>();
            int clicked = 0;
            button.Clicked += _ => clicked++;
            var image = AddElement(engine, canvas, "Image", new Vector2(40, 40), new Vector2(40, 40), ImageColor);
            var follower = image.SceneObject.AddComponent<DragFollower>();

            // Windows of the programs other tests start open centred on the display and would cover this one.
            var home = Rl.GetWindowPosition();
            Rl.SetWindowPosition(1640, 16);
            for (int i = 0; i < 200 && Rl.GetWindowPosition() != new Vector2(1640, 16); i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            var at = Rl.GetWindowPosition();
            try
            {
                // The engine takes one backend for good, so one host runs it all: the frames below, then the last
                // one, which is written out.
                using var host = new WindowHost(engine, window, new WindowOptions { Frames = ScriptFrames + 1, ScreenshotPath = shot, Unpaced = true });
                int h = window.Height;
                // Window pixels count from the top-left.
                void MoveTo(int wx, int wy)
                {
                    x!.MoveTo((int)at.X + wx, (int)at.Y + wy);
                    PollUntil(() => Rl.GetMousePosition() == new Vector2(wx, wy));
                    host.RunOneFrame();
                }
                void Button(bool press)
                {
                    x!.Button(1, press);
                    PollUntil(() => Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left) == press);
                    host.RunOneFrame();
                }
                host.RunOneFrame();

                // The button spans window x 20..80, y 36..76.
                MoveTo(50, 56);
                Button(press: true);
                int whileHeld = clicked;
                Button(press: false);
                host.RunOneFrame();
                int afterClick = clicked;

                // The image spans window x 40..80, y 176..216; press at its centre, move 5 pixels (under the
                // threshold), then on in steps to 110 right and 100 up of the press.
                var start = image.Transform.Position;
                MoveTo(60, 196);
                Button(press: true);
                MoveTo(64, 193);
                var beforeThreshold = follower.Events.ToList();
                for (int step = 1; step <= 5; step++) MoveTo(60 + 22 * step, 196 - 20 * step);
                Button(press: false);
                host.RunOneFrame();
                var offset = image.Transform.Position - start;
                Assert.Equal(afterClick, clicked);

                Assert.Equal(ScriptFrames, host.FramesRun);
                host.Run();
                return (afterClick, whileHeld, beforeThreshold, follower.Events.ToList(), new Vector2(offset.X, offset.Y));
            }
            finally
            {
                x!.Button(1, press: false);
                Rl.PollInputEvents();
                Rl.SetWindowPosition((int)home.X, (int)home.Y);
                for (int i = 0; i < 200 && Rl.GetWindowPosition() != home; i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            }
        });

        Assert.Equal(0, clicksWhileHeld);
        Assert.Equal(1, clicks);
        Assert.Empty(eventsBeforeThreshold);
        Assert.True(events.Count >= 3 && events[0] == "begin" && events[^1] == "end" && events.Skip(1).SkipLast(1).All(e => e == "drag"),
            "begin, drags, end expected; got " + string.Join(", ", events));
        // The window moves down the screen while the input system's y goes up.
        Assert.True(Vector2.Distance(moved, new Vector2(110, 100)) <= 2, $"The image moved by {moved}, not (110, 100).");

        var p = Picture.Load(shot);
        p.AssertNear(50, 56, ButtonColor, 3, "button, untinted after the release");
        p.AssertNear(60, 196, new Color32(0, 0, 0, 255), 3, "where the image was");
        p.AssertNear(170, 96, ImageColor, 3, "the image at its new place");
        p.AssertNear(170 - 17, 96 - 17, ImageColor, 3, "the image's new top-left part");
        p.AssertNear(170 + 23, 96, new Color32(0, 0, 0, 255), 3, "right of the image's new place");
    }

    /// <summary>Polls the window's events until <paramref name="done"/> holds (events from another connection arrive a little later).</summary>
    internal static void PollUntil(Func<bool> done)
    {
        for (int i = 0; i < 400 && !done(); i++)
        {
            Rl.PollInputEvents();
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "The window never saw the faked event.");
    }
}
