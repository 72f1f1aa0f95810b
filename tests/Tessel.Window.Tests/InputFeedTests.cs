using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Window.Tests;

/// <summary>Real X pointer and key events reach the engine's input system through the window: y flipped, touches simulated.</summary>
[Collection(WindowCollection.Name)]
public sealed class InputFeedTests
{
    /// <summary>Polls the window's events until <paramref name="done"/> holds (events from another connection arrive a little later).</summary>
    static void PollUntil(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            Rl.PollInputEvents();
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "The window never saw the faked event.");
    }

    [SkippableFact]
    public void MouseAndTheTwoFingerSimulationReachTheInputSystem()
    {
        var display = VirtualDisplay.Require();
        // Faked events move the real pointer and click: only on a display of our own, never on someone's desktop.
        Skip.IfNot(VirtualDisplay.IsPrivate, "Faked input runs only on the private Xvfb display the tests start (DISPLAY was set).");
        var gpu = GpuThread.Shared;
        using var x = XTest.Open(display, out var whyNot);
        Skip.If(x == null, whyNot);
        gpu.Run(() =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var input = host.Engine.GetSystem<InputSystem>();
            var feeder = new RaylibInputFeeder();
            var at = Rl.GetWindowPosition();
            int h = Rl.GetScreenHeight(), w = Rl.GetScreenWidth();
            void Frame() { feeder.Feed(input); host.Step(); }
            try
            {
                x!.MoveTo((int)at.X + 60, (int)at.Y + 50);
                PollUntil(() => Rl.GetMousePosition() == new Vector2(60, 50));
                Frame();
                // Window y grows down from the top; the input system's grows up from the bottom.
                Assert.Equal(new Vector2(60, h - 50), input.MousePosition);
                Assert.False(input.IsPointerHeld);

                x.Button(1, press: true);
                PollUntil(() => Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
                Frame();
                Assert.True(input.PointerWentDown);
                Assert.Equal(0, input.TouchCount);

                x.Key(XTest.ControlL, press: true);
                PollUntil(() => Rl.IsKeyDown(Raylib_cs.KeyboardKey.LeftControl));
                Frame();
                Assert.Equal(2, input.TouchCount);
                Assert.True(input.TryGetTouch(0, out var f0) && f0.Phase == TouchPhase.Began && f0.Position == new Vector2(60, h - 50));
                Assert.True(input.TryGetTouch(1, out var f1) && f1.Phase == TouchPhase.Began && f1.Position == new Vector2(w - 60, 50));

                x.Key(XTest.ControlL, press: false);
                PollUntil(() => !Rl.IsKeyDown(Raylib_cs.KeyboardKey.LeftControl));
                Frame();
                Assert.True(input.TryGetTouch(0, out f0) && f0.IsDown, "finger 0 stays down while the button is held");
                Assert.True(input.TryGetTouch(1, out f1) && f1.Phase == TouchPhase.Ended);

                x.Button(1, press: false);
                PollUntil(() => !Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
                Frame();
                Assert.True(input.TryGetTouch(0, out f0) && f0.Phase == TouchPhase.Ended);
                Assert.True(input.PointerReleased);
            }
            finally
            {
                x!.Key(XTest.ControlL, press: false);
                x.Button(1, press: false);
                Rl.PollInputEvents();
            }
        });
    }
}
