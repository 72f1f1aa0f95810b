/*
 * Drives the real window with faked mouse events and judges the result from a screenshot. The test
 * builds a scene with a scribble canvas on the left and a line canvas on the right, then drags the
 * pointer across both, running one frame per step so that every position is seen. Scene, input and
 * frames all run inside one call on the shared GPU thread; the picture is loaded after that call.
 * PollUntil ties the two sides together: no frame runs until the window has reported the event
 * that was sent.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Tessel.Paint;

namespace Tessel.Window.Tests;

/// <summary>A finger stroke in the window scribbles a picture into view and draws a colourful line.</summary>
[Collection(WindowCollection.Name)]
public sealed class PaintWindowTests : IDisposable
{
    static readonly Color32 Backdrop = new(20, 20, 30, 255), Hidden = new(120, 40, 200, 255);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-paint-window-" + Guid.NewGuid().ToString("N"));

    public PaintWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static Texture2D Solid(int size, Color32 c, string name)
    {
        // The fill writes straight into the texture's pixels, so MarkPixelsChanged has to follow
        // it.
        var t = new Texture2D(size, size, name);
        t.PixelsForWriting.Fill(c);
        t.MarkPixelsChanged();
        return t;
    }

    [SkippableFact]
    public void AStrokeRevealsThePictureAndDrawsAColourfulLine()
    {
        var display = VirtualDisplay.Require();
        Skip.IfNot(VirtualDisplay.IsPrivate, "Faked input runs only on the private Xvfb display the tests start (DISPLAY was set).");
        var gpu = GpuThread.Shared;
        using var x = XTest.Open(display, out var whyNot);
        Skip.If(x == null, whyNot);
        var shot = Path.Combine(_dir, "after-stroke.png");
        // The hand-driven part runs 21 frames: the first move, the press, 18 moves and the
        // release. The host's limit of Moves + 5 = 23 lies above that, so raise it along with any
        // steps added here.
        const int Moves = 18;

        gpu.Run(() =>
        {
            var window = RaylibWindow.Current!;
            using var engineHost = HeadlessHost.CreateTemporary();
            var engine = engineHost.Engine;
            engine.MakeCurrent();
            // The engine takes its backend for good before anything paints: the host comes first.
            using var host = new WindowHost(engine, window, new WindowOptions { Frames = Moves + 5, ScreenshotPath = shot, Unpaced = true });
            // 256 window pixels over 2.56 units: 100 pixels per unit, as the painters map.
            var camObj = new SceneObject("Main Camera", engine) { Tag = "MainCamera" };
            camObj.Transform.Position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            // This is half the visible height: 1.28 units above and below the centre give the 2.56
            // units.
            cam.OrthographicSize = 1.28f;
            cam.ClearColor = Backdrop;

            // Left: a 256 x 256 scribble canvas shown at half size over window x 0..128.
            var left = new SceneObject("scribble", engine);
            // At 100 pixels per unit the centre falls on window x 128 - 64 = 64. The 2.56 unit
            // canvas at half scale is 128 pixels wide, which gives 0..128.
            left.Transform.Position = new Vector3(-0.64f, 0, 0);
            left.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var painter = left.AddComponent<Painter>();
            painter.penMat = new Material(Shader.Get(BuiltinShaders.Pen), "pen") { MainTexture = PaintSequence.SoftBrush(40) };
            painter.canvasMat = new Material(Shader.Get(BuiltinShaders.ScribbleCanvas), "scribble canvas");
            painter.sourceTex = Solid(64, Hidden, "hidden picture");
            painter.Init();
            var sprite = left.AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.Create(Solid(256, new Color32(255, 255, 255, 255), "canvas sprite"), new Vector2(0.5f, 0.5f));
            sprite.Material = painter.canvasMat;

            // Right: a render-texture painter's own 128 x 128 quad over window x 128..256.
            var right = new SceneObject("lines", engine);
            right.Transform.Position = new Vector3(0.64f, 0, 0);
            var lines = right.AddComponent<RenderTexturePainter>();
            lines.paintType = RenderTexturePainter.PaintType.DrawColorfulLine;
            lines.useSourceTexSize = false;
            lines.canvasWidth = 128;
            lines.canvasHeight = 128;
            lines.paintShader = Shader.Get(BuiltinShaders.Pen);
            lines.penTex = PaintSequence.SoftBrush(16);
            lines.paintColorful = [new Color(1, 0.1f, 0.1f, 1), new Color(0.1f, 0.9f, 0.2f, 1), new Color(0.1f, 0.3f, 1, 1)];
            lines.colorChangeRate = 60;
            lines.Init();

            var feeder = new SceneObject("feeder", engine).AddComponent<StrokeFeeder>();
            feeder.Scribble = painter;
            feeder.Lines = lines;
            feeder.Camera = cam;

            // Faked pointer moves use screen coordinates, so the window is put at a known place
            // and its position is read back. The wait gives up after about a second; the position
            // actually reached is what counts below.
            var home = Rl.GetWindowPosition();
            Rl.SetWindowPosition(1640, 300);
            for (int i = 0; i < 200 && Rl.GetWindowPosition() != new Vector2(1640, 300); i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            var at = Rl.GetWindowPosition();
            try
            {
                // Takes window coordinates, adds the window's screen position, and waits for the
                // window to report the new pointer place before running the frame that uses it.
                void MoveTo(int wx, int wy)
                {
                    x!.MoveTo((int)at.X + wx, (int)at.Y + wy);
                    PollUntil(() => Rl.GetMousePosition() == new Vector2(wx, wy));
                    host.RunOneFrame();
                }
                // The pointer is in place before the press, so the stroke starts at x 12 and not
                // wherever the pointer was.
                MoveTo(12, 128);
                x!.Button(1, press: true);
                PollUntil(() => Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
                host.RunOneFrame();
                // Steps of 13 pixels go from x 25 to 12 + 13 * 18 = 246. The stroke passes from
                // the left canvas to the right one between 116 (i = 8) and 129 (i = 9).
                for (int i = 1; i <= Moves; i++) MoveTo(12 + 13 * i, 128);
                x.Button(1, press: false);
                PollUntil(() => !Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
                host.RunOneFrame();
                host.Run();
            }
            finally
            {
                // A failed wait can leave the button held on the display, so it is released here
                // again whatever happened, and the shared window goes back to where it was.
                x!.Button(1, press: false);
                Rl.PollInputEvents();
                Rl.SetWindowPosition((int)home.X, (int)home.Y);
                for (int i = 0; i < 200 && Rl.GetWindowPosition() != home; i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            }
        });

        var p = Picture.Load(shot);
        // Window rows count from the top; the stroke ran along row 128.
        p.AssertNear(60, 128, Hidden, 6, "the picture scribbled into view under the stroke");
        p.AssertNear(60, 40, Backdrop, 3, "the scribble canvas away from the stroke");
        p.AssertNear(190, 40, Backdrop, 3, "beside the line canvas");
        p.AssertNear(190, 90, Backdrop, 3, "the line canvas away from the stroke: its render texture stays transparent");
        var colours = new HashSet<(int, int, int)>();
        for (int wx = 140; wx < 240; wx += 4)
        {
            // The 25 samples run from x 140 to 236, inside the line canvas and short of the
            // stroke's end at 246.
            var c = p.At(wx, 128);
            Assert.True(Math.Abs(c.R - Backdrop.R) + Math.Abs(c.G - Backdrop.G) + Math.Abs(c.B - Backdrop.B) > 60, $"the line should cover window x {wx}, found {c}");
            // Dividing by 64 sorts each channel into four bands, so slight shading does not count
            // as a new colour: 200 and 230 both give 3.
            colours.Add((c.R / 64, c.G / 64, c.B / 64));
        }
        Assert.True(colours.Count >= 3, $"the line's colour should cycle along it; saw {colours.Count} shades");
    }

    /// <summary>
    /// Polls for about two seconds at most. Raylib refreshes its mouse state only when events are
    /// polled, so waiting without PollInputEvents would never see a change.
    /// </summary>
    static void PollUntil(Func<bool> done)
    {
        for (int i = 0; i < 400 && !done(); i++)
        {
            Rl.PollInputEvents();
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "The window never saw the faked event.");
    }
}
