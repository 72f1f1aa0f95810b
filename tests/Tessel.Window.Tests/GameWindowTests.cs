using static Tessel.Window.Tests.LiveChecks;
using System.Text.RegularExpressions;
using Tessel.Engine;

namespace Tessel.Window.Tests;

/// <summary>The sample game in `tessel run` as a real process: through the launch to the home screen, the shape sorter opened with a tap, a piece dragged with real X pointer events drops into its outline; the run is stopped once the game says so.</summary>
public sealed class GameWindowTests : IDisposable
{
    const int Width = 1280, Height = 720;
    // The board's slots (canvas units from the centre, at a scale of 1 in a 1280 x 720 window) in window pixels.
    static readonly int[] SlotX = [235, 505, 775, 1045];
    const int HoleY = 300, PieceY = 580;
    const int SIGTERM = 15;
    // The middle of the home screen's shape sorter card, and its colour.
    const int ShapesCardX = 785, ShapesCardY = 370;
    static readonly Color32 ShapesCard = new(90, 200, 110, 255);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-game-window-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void PieceDraggedOntoItsOutlineStaysThere()
    {
        _ = VirtualDisplay.Require();
        Skip.IfNot(VirtualDisplay.IsPrivate, "Faked input runs only on a private Xvfb display (DISPLAY was set).");
        // A display of its own: no other test's window can cover the game's.
        var started = VirtualDisplay.StartServer("", out var whyNot);
        Skip.If(started == null, whyNot);
        var (server, display) = started!.Value;
        TesselChild? game = null;
        try
        {
            using var x = XTest.Open(display, out whyNot);
            Skip.If(x == null, whyNot);
            using var screen = XScreen.Open(display, out whyNot)!;

            // No frame count: the run goes on until the piece is placed, then it is stopped.
            var run = game = TesselChild.Start(display, "run", "--size", $"{Width}x{Height}", "--data", Path.Combine(_dir, "data"));

            // The launch ends on the home screen: the shape sorter's green card is tapped.
            (int X, int Y)? home = null;
            bool HomeShows() => (home = screen.FindWindow(Width, Height)) is { } h && Near(screen.At(h.X + ShapesCardX, h.Y + ShapesCardY), ShapesCard, 30);
            Assert.True(WaitFor(() => run.HasExited || HomeShows(), TimeSpan.FromSeconds(60)) && !run.HasExited, "The home screen never showed.\n" + run);
            Thread.Sleep(500);
            x!.MoveTo(home!.Value.X + ShapesCardX, home.Value.Y + ShapesCardY);
            Thread.Sleep(200);
            x.Button(1, press: true);
            Thread.Sleep(150);
            x.Button(1, press: false);

            // The window is placed after it opens, so it is looked for again until its picture shows the pieces
            // popped in on the meadow (the first slot's piece is the one dragged; its colour is read off the screen).
            (int X, int Y)? found = null;
            bool PieceShows()
            {
                if ((found = screen.FindWindow(Width, Height)) is not { } f) return false;
                var meadow = screen.At(f.X + SlotX[0], f.Y + PieceY - 120);
                return !Near(screen.At(f.X + SlotX[0], f.Y + PieceY), meadow, 40) && !Near(meadow, new Color32(0, 0, 0, 255), 10);
            }
            Assert.True(WaitFor(() => run.HasExited || PieceShows(), TimeSpan.FromSeconds(60)) && !run.HasExited, "The game's window never showed its pieces.\n" + run);
            Thread.Sleep(1000);
            var (wx, wy) = found!.Value;
            Color32 At(int px, int py) => screen.At(wx + px, wy + py);
            void Pointer(int px, int py, int pauseMs) { x!.MoveTo(wx + px, wy + py); Thread.Sleep(pauseMs); }
            var piece = At(SlotX[0], PieceY);

            // No piece starts below its own outline, so it belongs to one of the other three. The game says when a
            // piece is in its place.
            var placed = new Regex(@"Shape sorter: the (circle|square|triangle|star) is in its place");
            int? placedAt = null;
            for (int slot = 1; slot < SlotX.Length && placedAt == null && !run.HasExited; slot++)
            {
                Pointer(SlotX[0], PieceY, 200);
                x!.Button(1, press: true);
                Thread.Sleep(300);
                // Several steps, so the game sees the piece travel.
                for (int step = 1; step <= 8; step++)
                    Pointer(SlotX[0] + (SlotX[slot] - SlotX[0]) * step / 8, PieceY + (HoleY - PieceY) * step / 8, 60);
                // The lifted piece trails the pointer a little; resting lets it catch up before the release, also
                // at the low frame rate of a busy machine.
                Thread.Sleep(1200);
                x.Button(1, press: false);
                // A right drop is told at once; a wrong one springs back home (0.5 s of game time, longer on a busy machine).
                WaitFor(() => run.HasExited || run.Printed(placed) || Near(At(SlotX[0], PieceY), piece, 24), TimeSpan.FromSeconds(3));
                if (run.Printed(placed)) placedAt = slot;
                // The flight home ends with a little overshoot; until it has, the piece cannot be picked up.
                else Thread.Sleep(1000);
            }
            Assert.False(run.HasExited, "The game ended before the piece was placed.\n" + run);
            Assert.True(placedAt != null, $"The piece ({piece}) fitted none of the outlines.\n{run}");

            // The window shows it in its outline and gone from the meadow, and it stays there.
            bool InItsOutline() => Near(At(SlotX[placedAt!.Value], HoleY), piece, 24) && !Near(At(SlotX[0], PieceY), piece, 24);
            Assert.True(WaitFor(InItsOutline, TimeSpan.FromSeconds(5)), $"The piece ({piece}) was told placed but does not show in outline {placedAt}.\n{run}");
            Thread.Sleep(1000);
            Assert.True(InItsOutline(), $"The piece ({piece}) left outline {placedAt} again.");

            run.Signal(SIGTERM);
            run.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.True(run.ExitCode == 0, $"tessel run exited with {run.ExitCode}.\n{run}");
        }
        finally
        {
            game?.Dispose();
            VirtualDisplay.Stop(server);
        }
    }
}
