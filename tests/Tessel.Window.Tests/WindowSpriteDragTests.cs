/*
 * Builds a scene with one draggable sprite for each return effect and a grey target, then drags
 * the sprites there one by one with faked X pointer events. The scene and the whole script run on
 * the shared GL thread, which hands back the names of the drops and which sprites survived. The
 * last frame goes to a screenshot, whose pixels are then compared with the expected places. A
 * sprite's index in Effects ties together its home, its colour and its result, so all loops must
 * keep that order.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Tessel.Touch;

namespace Tessel.Window.Tests;

/// <summary>Real X pointer events drag draggable sprites onto a target; each one goes back with its own return effect.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSpriteDragTests : IDisposable
{
    static readonly Color32 Background = new(20, 20, 60, 255), TargetColor = new(128, 128, 128, 255);
    static readonly SpriteDrag.DragBackEffect[] Effects = Enum.GetValues<SpriteDrag.DragBackEffect>();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-sprite-drag-" + Guid.NewGuid().ToString("N"));

    public WindowSpriteDragTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The 256 x 256 window shows 2.56 world units: 100 pixels a unit, world (0, 0) at its centre.
    static (int X, int Y) ToWindow(Vector2 world) => ((int)MathF.Round(128 + 100 * world.X), (int)MathF.Round(128 - 100 * world.Y));

    /// <summary>
    /// Four homes to a row: index 0 is at (-0.9, -0.35), window pixel (38, 163), and index 5 at
    /// (-0.3, -0.85), pixel (98, 213). Index 8 would land on the home of index 4, so the layout
    /// holds eight effects.
    /// </summary>
    static Vector2 Home(int i) => new(-0.9f + 0.6f * (i % 4), i < 4 ? -0.35f : -0.85f);

    static readonly Vector2 TargetAt = new(0, 0.75f);

    /// <summary>
    /// Distinct colours let the screenshot tell the sprites apart. Index 7 gives (235, 90, 208); at
    /// index 8 red would reach 260 and no longer fit a byte.
    /// </summary>
    static Color32 ColorOf(int i) => new((byte)(60 + 25 * i), (byte)(230 - 20 * i), (byte)(40 + 24 * i), 255);

    static SceneObject Square(GameEngine engine, string name, Vector2 at, int pixels, Color32 color, int order)
    {
        var texture = new Texture2D(pixels, pixels);
        texture.SetPixels32(Enumerable.Repeat(color, pixels * pixels).ToArray());
        var obj = new SceneObject(name, engine);
        obj.Transform.Position = new Vector3(at, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(texture, new Vector2(0.5f));
        r.SortingOrder = order;
        // At 100 pixels a unit the collider covers exactly the drawn square, 0.3 units for a 30
        // pixel sprite.
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(pixels / 100f);
        return obj;
    }

    [SkippableFact]
    public void SpritesDraggedOntoATargetGoBackWithEachReturnEffect()
    {
        var display = VirtualDisplay.Require();
        Skip.IfNot(VirtualDisplay.IsPrivate, "Faked input runs only on the private Xvfb display the tests start (DISPLAY was set).");
        var gpu = GpuThread.Shared;
        using var x = XTest.Open(display, out var whyNot);
        Skip.If(x == null, whyNot);
        var shot = Path.Combine(_dir, "after-returns.png");

        var (drops, alive) = gpu.Run(() =>
        {
            var window = RaylibWindow.Current!;
            using var engineHost = HeadlessHost.CreateTemporary();
            var engine = engineHost.Engine;
            engine.MakeCurrent();
            var camObj = new SceneObject("Main Camera", engine) { Tag = "MainCamera" };
            camObj.Transform.Position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            // Half the visible height: 1.28 gives the 2.56 units that ToWindow counts on.
            cam.OrthographicSize = 1.28f;
            cam.ClearColor = Background;
            var target = Square(engine, "Target", TargetAt, 50, TargetColor, 0);
            var dropsOnTarget = new List<string>();
            var drags = new List<SpriteDrag>();
            for (int i = 0; i < Effects.Length; i++)
            {
                var d = Square(engine, Effects[i].ToString(), Home(i), 30, ColorOf(i), 1).AddComponent<SpriteDrag>();
                d.releaseAutoBack = true;
                d.backEffect = Effects[i];
                d.backDuring = 0.3f;
                d.sendHoverEvent = true;
                d.dragChangeScale = 1.2f;
                d.dragChangeOrder = 10;
                // Records a drop only when the target is among the colliders found, so a sprite
                // dropped back at its home adds no name.
                d.OnDropColliderAction += (s, found) => { if (found.Any(c => c.SceneObject == target)) dropsOnTarget.Add(s.SceneObject.Name); };
                drags.Add(d);
            }

            var home = Rl.GetWindowPosition();
            Rl.SetWindowPosition(1640, 16);
            // The move takes effect asynchronously, so events are polled for about a second at
            // most. The position is then read again, and pointer coordinates are based on where
            // the window really is.
            for (int i = 0; i < 200 && Rl.GetWindowPosition() != new Vector2(1640, 16); i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            var at = Rl.GetWindowPosition();
            try
            {
                // The engine takes one backend for good, so one host runs it all: the frames below, then the last
                // one, which is written out.
                const int PerSprite = 55;
                // One opening frame, then 55 for each sprite: 1 move home, 1 press, 1 held, 6
                // dragging, 15 over the target, 1 release and 30 for the return. Changing the
                // script below means changing PerSprite too.
                int scriptFrames = 1 + PerSprite * Effects.Length;
                using var host = new WindowHost(engine, window, new WindowOptions { Frames = scriptFrames + 1, ScreenshotPath = shot, Unpaced = true });
                // X wants screen coordinates, Raylib reports window ones. The frame runs only
                // after Raylib has seen the new position, otherwise the engine could still handle
                // the old one.
                void MoveTo(Vector2 world)
                {
                    var (wx, wy) = ToWindow(world);
                    x!.MoveTo((int)at.X + wx, (int)at.Y + wy);
                    WindowUiInputTests.PollUntil(() => Rl.GetMousePosition() == new Vector2(wx, wy));
                    host.RunOneFrame();
                }
                // Waits for the button state in the same way, so that the next frame sees the
                // press or release.
                void Button(bool press)
                {
                    x!.Button(1, press);
                    WindowUiInputTests.PollUntil(() => Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left) == press);
                    host.RunOneFrame();
                }
                host.RunOneFrame();
                for (int i = 0; i < Effects.Length; i++)
                {
                    MoveTo(Home(i));
                    Button(press: true);
                    host.RunOneFrame();
                    for (int step = 1; step <= 6; step++) MoveTo(Vector2.Lerp(Home(i), TargetAt, step / 6f));
                    for (int f = 0; f < 15; f++) host.RunOneFrame();
                    Button(press: false);
                    for (int f = 0; f < 30; f++) host.RunOneFrame();
                }
                // Exactly one frame must be left for Run, the one that is written to the
                // screenshot.
                Assert.Equal(scriptFrames, host.FramesRun);
                host.Run();
                // Both lists are filled here, while the engine still lives; a lazy query would
                // look at the sprites after its disposal.
                return (dropsOnTarget.ToList(), drags.Select(d => !d.IsDestroyed).ToList());
            }
            finally
            {
                // Other tests share this window, so even after a failure in mid-drag the button is
                // released and the window goes back to its old place.
                x!.Button(1, press: false);
                Rl.PollInputEvents();
                Rl.SetWindowPosition((int)home.X, (int)home.Y);
                for (int i = 0; i < 200 && Rl.GetWindowPosition() != home; i++) { Rl.PollInputEvents(); Thread.Sleep(5); }
            }
        });

        // The drop query runs after the return: the effects that put the sprite home at once drop at home.
        var jumpHome = new[] { SpriteDrag.DragBackEffect.None, SpriteDrag.DragBackEffect.Immediately, SpriteDrag.DragBackEffect.TweenScale };
        // Except keeps the order of Effects, so this also checks that each remaining sprite
        // dropped on the target once and in turn, including those that are destroyed afterwards.
        Assert.Equal(Effects.Except(jumpHome).Select(e => e.ToString()), drops);
        var p = Picture.Load(shot);
        for (int i = 0; i < Effects.Length; i++)
        {
            var e = Effects[i];
            bool destroyed = e is SpriteDrag.DragBackEffect.ScaleDestroy or SpriteDrag.DragBackEffect.FadeOutDestroy or SpriteDrag.DragBackEffect.Destroy;
            Assert.Equal(!destroyed, alive[i]);
            var (hx, hy) = ToWindow(Home(i));
            // A home shows the background when its sprite stayed on the target or was destroyed,
            // and the sprite's own colour when it returned.
            if (e == SpriteDrag.DragBackEffect.Keep) p.AssertNear(hx, hy, Background, 3, "the kept sprite's empty home");
            else p.AssertNear(hx, hy, destroyed ? Background : ColorOf(i), 3, $"the home of the {e} sprite");
        }
        var (tx, ty) = ToWindow(TargetAt);
        p.AssertNear(tx, ty, ColorOf(Array.IndexOf(Effects, SpriteDrag.DragBackEffect.Keep)), 3, "the kept sprite on the target");
        // The target reaches 25 pixels from its centre and the sprite 15, or 18 at its drag scale
        // of 1.2, so 22 pixels out only the target shows.
        p.AssertNear(tx + 22, ty, TargetColor, 3, "the target's edge beside the kept sprite");
    }
}
