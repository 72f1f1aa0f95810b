using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Sample;
using Tessel.Touch;

namespace Tessel.Tests.Game;

public sealed class ShapeSorterTests : IClassFixture<GameContent>
{
    static readonly string[] Kinds = ["circle", "square", "triangle", "star"];
    readonly GameContent _content;

    public ShapeSorterTests(GameContent content) => _content = content;

    [Fact]
    public void TheGameStartsWithABoardOfFourPiecesUnderTheirOutlines()
    {
        using var s = new GameSession(_content);
        var host = s.Start();

        Assert.True(host.IsStarted);
        Assert.Equal(1L, s.Round);
        var board = s.Engine.Scenes.Find("ShapeSorter");
        Assert.NotNull(board);
        foreach (var kind in Kinds)
        {
            // Sprites with colliders; a piece is dragged by its SpriteDrag.
            var pieceObject = s.Engine.Scenes.Find("ShapeSorter/Layer/Pieces/Piece " + kind);
            Assert.NotNull(pieceObject);
            Assert.NotNull(pieceObject.GetComponent<SpriteRenderer>());
            Assert.NotNull(pieceObject.GetComponent<SpriteDrag>());
            var holeObject = s.Engine.Scenes.Find("ShapeSorter/Layer/Holes/Hole " + kind);
            Assert.NotNull(holeObject);
            Assert.NotNull(holeObject.GetComponent<CircleCollider2D>());
            var piece = s.PieceAt(kind);
            var hole = s.HoleAt(kind);
            // Pieces in the bottom row, outlines higher up, all on the 1280 x 720 screen.
            Assert.InRange(piece.X, 0, 1280);
            Assert.InRange(piece.Y, 0, 300);
            Assert.InRange(hole.Y, 360, 560);
            Assert.False(s.IsPlaced(kind));
        }
        var round = s.Engine.Scenes.Find("ShapeSorter/Canvas/Round")!.GetComponent<UiText>()!;
        Assert.Equal("Round 1", round.Text);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void EachPieceIsDrawnInItsOwnColourWhereTheGameSaysItIs()
    {
        using var s = new GameSession(_content);
        s.Start();
        var render = s.Engine.GetSystem<RenderSystem>();
        var target = new RenderTexture(1280, 720, name: "Board picture");
        ((CpuRenderBackend)render.Backend).RenderFrameInto(render.BuildFrame(), target);
        var picture = render.Draw.CopyToTexture(target, 0, 0, 1280, 720);

        foreach (var kind in Kinds)
        {
            var at = s.PieceAt(kind);
            var seen = picture.GetPixel((int)at.X, (int)at.Y);
            // The nearest of the four piece colours is the piece's own (the centre has some light on it).
            var nearest = Kinds.MinBy(k => Distance(seen, SampleArt.ShapeColor(k)));
            Assert.Equal(kind, nearest);
        }
        Assert.Empty(s.Problems);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    [InlineData(2400, 1080)]
    public void OnAPortraitOrOddScreenTheWholeBoardShowsAndPlays(int width, int height)
    {
        using var s = new GameSession(_content);
        var render = s.Engine.GetSystem<RenderSystem>();
        render.Screen.SetSize(width, height);
        s.Start();
        foreach (var kind in Kinds)
        {
            // Whole pieces and outlines (170 canvas units wide at most) stay inside the screen.
            foreach (var at in new[] { s.PieceAt(kind), s.HoleAt(kind) })
            {
                Assert.InRange(at.X, 60, width - 60);
                Assert.InRange(at.Y, 60, height - 60);
            }
        }
        var target = new RenderTexture(width, height, name: "Board picture");
        ((CpuRenderBackend)render.Backend).RenderFrameInto(render.BuildFrame(), target);
        var picture = render.Draw.CopyToTexture(target, 0, 0, width, height);
        // The background covers the screen: sky at the top corners, meadow at the bottom ones.
        foreach (var x in new[] { 2, width - 3 })
        {
            var sky = picture.GetPixel(x, height - 3);
            var meadow = picture.GetPixel(x, 2);
            Assert.True(sky.B > sky.G && sky.B > 200, $"sky at ({x}, top) is {sky}");
            Assert.True(meadow.G > meadow.R && meadow.G > meadow.B, $"meadow at ({x}, bottom) is {meadow}");
        }
        var hole = s.HoleAt("circle");
        s.Drag(s.PieceAt("circle"), hole, touch: false);
        Assert.True(s.IsPlaced("circle"));
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void AWindowTurnedMidGameRefitsTheSpritesAndTheyStillPlay()
    {
        using var s = new GameSession(_content);
        var render = s.Engine.GetSystem<RenderSystem>();
        s.Start();
        s.Drag(s.PieceAt("square"), s.HoleAt("square"), touch: false);
        Assert.True(s.IsPlaced("square"));
        s.Run(0.6f);
        var wide = s.HoleAt("circle");
        render.Screen.SetSize(720, 1280);
        s.Run(0.2f);
        // Laid out anew two by two: the placed piece went with its outline.
        Assert.True(Vector2.Distance(s.PieceAt("square"), s.HoleAt("square")) < 2, $"the placed square is at {s.PieceAt("square")}, its outline at {s.HoleAt("square")}");
        // The layer is sized again with the canvas: the row of outlines fits the narrow screen.
        foreach (var kind in Kinds)
            foreach (var at in new[] { s.PieceAt(kind), s.HoleAt(kind) })
            {
                Assert.InRange(at.X, 40, 720 - 40);
                Assert.InRange(at.Y, 40, 1280 - 40);
            }
        Assert.NotEqual(wide, s.HoleAt("circle"));
        // Two columns.
        Assert.Equal(2, Kinds.Select(k => MathF.Round(s.HoleAt(k).X)).Distinct().Count());
        s.Drag(s.PieceAt("circle"), s.HoleAt("circle"), touch: true);
        Assert.True(s.IsPlaced("circle"));
        Assert.Empty(s.Problems);
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APieceDroppedOnItsOutlineSnapsInAndOneDroppedElsewhereGoesBack(bool touch)
    {
        using var s = new GameSession(_content);
        s.Start();
        var homeSquare = s.PieceAt("square");
        var square = s.Engine.Scenes.Find("ShapeSorter/Layer/Pieces/Piece square")!.GetComponent<SpriteRenderer>()!;
        int restOrder = square.SortingOrder;

        // Wrong outline: back home, not placed, drawn above the outlines again.
        s.Drag(homeSquare, s.HoleAt("star"), touch);
        Assert.False(s.IsPlaced("square"));
        Assert.True(Vector2.Distance(homeSquare, s.PieceAt("square")) > 100f, "the square did not follow the pointer");
        s.Run(1f);
        Assert.True(Vector2.Distance(homeSquare, s.PieceAt("square")) < 1f, $"square at {s.PieceAt("square")}, home {homeSquare}");
        Assert.Equal(restOrder, square.SortingOrder);

        // Empty sky: back home too.
        s.Drag(homeSquare, new Vector2(640, 650), touch);
        s.Run(1f);
        Assert.False(s.IsPlaced("square"));
        Assert.True(Vector2.Distance(homeSquare, s.PieceAt("square")) < 1f);

        // Its own outline, dropped a little off centre: snapped to the outline's centre.
        var hole = s.HoleAt("circle");
        s.Drag(s.PieceAt("circle"), hole + new Vector2(30, -25), touch);
        Assert.True(s.IsPlaced("circle"));
        s.Run(1f);
        Assert.True(Vector2.Distance(hole, s.PieceAt("circle")) < 1f, $"circle at {s.PieceAt("circle")}, hole {hole}");

        // A placed piece stays put when pressed and dragged again.
        s.Drag(hole, new Vector2(640, 100), touch);
        s.Run(0.5f);
        Assert.True(Vector2.Distance(hole, s.PieceAt("circle")) < 1f);
        // The square still does not fit the circle's outline; after two trips home it is still drawn as before.
        s.Drag(homeSquare, hole, touch);
        s.Run(1f);
        Assert.False(s.IsPlaced("square"));
        Assert.Equal(restOrder, square.SortingOrder);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void AHeldPieceIsLiftedAndTheOutlineUnderItGrows()
    {
        using var s = new GameSession(_content);
        s.Start();
        var piece = s.Engine.Scenes.Find("ShapeSorter/Layer/Pieces/Piece star")!;
        var hole = s.Engine.Scenes.Find("ShapeSorter/Layer/Holes/Hole star")!;
        var restScale = piece.Transform.LocalScale.X;
        var restOrder = piece.GetComponent<SpriteRenderer>()!.SortingOrder;
        Vector2 from = s.PieceAt("star"), to = s.HoleAt("star");

        // Pressed, then held still for the frame in which the drag begins (the grab offset is taken there).
        s.Input.SetPointer(from, true);
        s.Host.Step();
        for (int i = 0; i <= 30; i++)
        {
            s.Input.SetPointer(Vector2.Lerp(from, to, Math.Min(1f, i / 10f)), true);
            s.Host.Step();
        }
        // Held over its outline: bigger, drawn above the rest, and the outline swells to say "here".
        Assert.True(piece.Transform.LocalScale.X > restScale * 1.1f, $"held scale {piece.Transform.LocalScale.X}");
        Assert.True(piece.GetComponent<SpriteRenderer>()!.SortingOrder > restOrder + 50);
        Assert.True(hole.Transform.LocalScale.X > 1.05f, $"outline scale {hole.Transform.LocalScale.X}");

        s.Input.SetPointer(to, false);
        s.Host.Step();
        s.Run(0.6f);
        Assert.True(s.IsPlaced("star"));
        Assert.Equal(restOrder, piece.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(1f, hole.Transform.LocalScale.X, 0.01f);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void TappingAPlacedPieceWigglesItAndTappingNothingTwinkles()
    {
        using var s = new GameSession(_content);
        s.Start();
        s.Drag(s.PieceAt("circle"), s.HoleAt("circle"), touch: false);
        s.Run(1f);
        var placed = s.Engine.Scenes.Find("ShapeSorter/Layer/Pieces/Piece circle")!.Transform;
        var at = s.PieceAt("circle");

        void Tap(Vector2 p)
        {
            s.Input.SetPointer(p, true);
            s.Host.Step();
            s.Input.SetPointer(p, false);
            s.Host.Step();
        }
        Tap(at);
        s.Run(0.1f);
        Assert.NotEqual(0f, placed.LocalEulerAngles.Z, 1f);
        s.Run(1f);
        // It stays in its outline, upright again.
        Assert.True(Vector2.Distance(at, s.PieceAt("circle")) < 1f);
        Assert.Equal(0f, placed.LocalEulerAngles.Z, 0.01f);

        // The sky between the outlines and the title: one star under the finger, gone a moment later.
        var sparkles = s.Engine.Scenes.Find("ShapeSorter/Layer/Sparkles")!.Transform;
        var sky = new Vector2(640, 600);
        Tap(sky);
        Assert.Equal(1, sparkles.ChildCount);
        var cam = s.Engine.Scenes.Find("ShapeSorter/Main Camera")!.GetComponent<Camera>()!;
        var star = cam.WorldToScreenPoint(sparkles.GetChild(0).Position);
        Assert.True(Vector2.Distance(sky, new Vector2(star.X, star.Y)) < 1f, $"star at {star}");
        s.Run(1f);
        Assert.Equal(0, sparkles.ChildCount);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void ATouchTakenAwayMidDragSendsThePieceHome()
    {
        using var s = new GameSession(_content);
        s.Start();
        var home = s.PieceAt("triangle");
        s.Input.SetTouches([new TouchSample(3, home)]);
        s.Host.Step();
        s.Host.Step();
        // Lifted: the piece follows the finger, catching up over a few frames.
        s.Input.SetTouches([new TouchSample(3, home + new Vector2(200, 220))]);
        for (int i = 0; i < 10; i++) s.Host.Step();
        Assert.True(Vector2.Distance(home, s.PieceAt("triangle")) > 100f);

        s.Input.CancelTouches();
        s.Run(1f);

        Assert.False(s.IsPlaced("triangle"));
        Assert.True(Vector2.Distance(home, s.PieceAt("triangle")) < 1f, $"triangle at {s.PieceAt("triangle")}, home {home}");
        // And it can be dragged again afterwards.
        s.Drag(home, s.HoleAt("triangle"), touch: true);
        Assert.True(s.IsPlaced("triangle"));
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void AFullBoardIsCheeredAndANewShuffledRoundFollows()
    {
        using var s = new GameSession(_content);
        s.Start();

        foreach (var kind in Kinds) s.Drag(s.PieceAt(kind), s.HoleAt(kind), touch: false);
        Assert.All(Kinds, k => Assert.True(s.IsPlaced(k)));
        s.Run(1f);
        var sparkles = s.Engine.Scenes.Find("ShapeSorter/Layer/Sparkles")!.Transform;
        Assert.True(sparkles.ChildCount >= 8, $"{sparkles.ChildCount} sparkles");
        Assert.Equal("Well done!", s.Engine.Scenes.Find("ShapeSorter/Canvas/Hint")!.GetComponent<UiText>()!.Text);
        Assert.Equal(1L, s.Round);

        s.Run(4.5f);
        Assert.Equal(2L, s.Round);
        Assert.Equal(0, sparkles.ChildCount);
        Assert.Equal("Round 2", s.Engine.Scenes.Find("ShapeSorter/Canvas/Round")!.GetComponent<UiText>()!.Text);
        Assert.All(Kinds, k => Assert.False(s.IsPlaced(k)));
        // One set of pieces and outlines: the old round's objects are gone.
        Assert.Equal(4, s.Engine.Scenes.Find("ShapeSorter/Layer/Pieces")!.Transform.ChildCount);
        Assert.Equal(4, s.Engine.Scenes.Find("ShapeSorter/Layer/Holes")!.Transform.ChildCount);
        // No piece starts right under its own outline.
        Assert.All(Kinds, k => Assert.NotEqual(s.HoleAt(k).X, s.PieceAt(k).X, 0.5f));

        // The new round plays like the first.
        s.Drag(s.PieceAt("star"), s.HoleAt("star"), touch: true);
        Assert.True(s.IsPlaced("star"));
        Assert.Empty(s.Problems);
    }
}
