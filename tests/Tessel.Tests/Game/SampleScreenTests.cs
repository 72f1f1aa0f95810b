/*
 * Each test starts its own GameSession on the build shared through the fixture, brings up one
 * screen, reads rectangles by scene path and judges them with Inside, Apart, AllApart and Covers.
 * Rectangles are in screen pixels with the origin at the bottom left, and they mean something only
 * after Open or StartHome has waited for the screen. Every test ends by requiring that nothing of
 * warning level or above was logged, after the screenshot, so trouble while drawing fails it too.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Tests.Game;

/// <summary>
/// Home and every activity on the screen shapes phones and tablets have: where the key elements lie is read from
/// the scene (inside the screen, not on each other, backgrounds cropped to the screen's shape instead of stretched),
/// and a screenshot of each screen at each shape goes to the test output's "screenshots" folder.
/// </summary>
public sealed class SampleScreenTests : IClassFixture<GameContent>
{
    readonly GameContent _content;

    public SampleScreenTests(GameContent content) => _content = content;

    /// <summary>
    /// The name only labels the screenshot file, so it must be unique or one shot overwrites
    /// another. 1024 x 768 and 2048 x 1536 share one ratio at different scales, which exposes a
    /// layout that depends on the pixel count.
    /// </summary>
    public static readonly TheoryData<string, int, int> Shapes = new()
    {
        { "portrait", 720, 1280 },
        { "4x3", 1024, 768 },
        { "4x3-tablet", 2048, 1536 },
        { "16x9", 1280, 720 },
        { "19.5x9", 2340, 1080 },
    };

    static void Inside(Rect r, int width, int height, string what)
    {
        // Allows for rounding: an edge at -0.5 or at width + 0.5 still counts as inside.
        const float slack = 1;
        Assert.True(r.XMin >= -slack && r.YMin >= -slack && r.XMax <= width + slack && r.YMax <= height + slack,
            $"{what} at {r} is not inside the {width} x {height} screen");
        // An element collapsed to zero size would pass the bounds check and overlap nothing, so it
        // has to fail here.
        Assert.True(r.Width > 8 && r.Height > 8, $"{what} at {r} is too small to see");
    }

    static void Apart(Rect a, Rect b, string what)
    {
        // Rectangles overlap only when their spans cross on both axes. Taking 1 off lets
        // neighbours share a pixel: with one ending at 100, another starting at 99 is still apart,
        // one starting at 98.5 is not.
        bool overlap = a.XMin < b.XMax - 1 && b.XMin < a.XMax - 1 && a.YMin < b.YMax - 1 && b.YMin < a.YMax - 1;
        Assert.False(overlap, $"{what} overlap: {a} and {b}");
    }

    /// <summary>
    /// Compares each pair once and no item with itself, which would count as an overlap; the six
    /// items of the home screen give 15 pairs.
    /// </summary>
    static void AllApart(IReadOnlyList<(string Name, Rect Rect)> items)
    {
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++) Apart(items[i].Rect, items[j].Rect, items[i].Name + " and " + items[j].Name);
    }

    // A picture laid over the whole screen keeps its own shape: it covers the screen and is cut, never stretched.
    static void Covers(Rect r, float pictureAspect, int width, int height, string what)
    {
        Assert.True(r.XMin <= 1 && r.YMin <= 1 && r.XMax >= width - 1 && r.YMax >= height - 1, $"{what} at {r} does not cover the screen");
        // For a 16:9 picture the ratio must stay within about 1.74 to 1.81. On a 720 x 1280 screen
        // that takes a width near 2276 at full height; a picture squeezed to the screen would give
        // 0.56 and fail.
        Assert.InRange(r.Width / r.Height, pictureAspect * 0.98f, pictureAspect * 1.02f);
    }

    /// <summary>
    /// StartHome has to come first, as it waits for the home screen before App.Enter is called. The
    /// module is the Lua name whose shown flag tells that the activity is up, which is a different
    /// name from the activity's.
    /// </summary>
    static void Open(GameSession s, string activity, string module)
    {
        s.StartHome();
        s.Enter(activity);
        s.Until(activity + " did not show", () => s.Lua($"return require('{module}').shown == true") is [true, ..]);
        // The flag can be set while things still move, so about 72 more frames run before
        // positions are read.
        s.Run(1.2f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void HomeFitsWithEveryCardWholeAndTheRainbowCropped(string shape, int width, int height)
    {
        using var s = new GameSession(_content, width: width, height: height);
        s.StartHome();
        s.Run(1);
        // The four cards must stay first in this list, because the size check below picks them
        // with Take(4).
        var items = new List<(string, Rect)>();
        foreach (var card in new[] { "scribble", "lines", "shapes", "stickers" })
            items.Add((card, s.ScreenRect($"Home/Canvas/Cards/{card}/Card")));
        items.Add(("gift", s.ScreenRect("Home/Canvas/Gift")));
        items.Add(("more games", s.ScreenRect("Home/Canvas/[MoreGameButton]")));
        foreach (var (name, r) in items) Inside(r, width, height, name);
        AllApart(items);
        // Cards big enough for a small finger: at least a tenth of the short side.
        foreach (var (name, r) in items.Take(4)) Assert.True(r.Width >= Math.Min(width, height) / 10f, $"{name} is {r.Width} pixels wide");
        Covers(s.ScreenRect("Home/Canvas/Background"), 16 / 9f, width, height, "the home background");
        // Off a phone there are no game icons: the more-games button shows its own picture, not a blank square.
        var icon = s.Engine.Scenes.Find("Home/Canvas/[MoreGameButton]/IconButton")!.GetComponent<UiImage>()!;
        // A missing sprite gives null here and fails like a wrong one.
        Assert.Equal("more_games", icon.Sprite?.Name);
        s.Shot($"home-{shape}");
        Assert.Empty(s.Problems);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ScribbleShowsTheWholeCardBesideTheHomeButton(string shape, int width, int height)
    {
        using var s = new GameSession(_content, width: width, height: height);
        Open(s, "scribble", "Activities/Scribble");
        // ScreenRect gives screen pixels for UI elements and rendered objects alike, so the
        // picture outside the canvas can be compared with the button and words on it.
        var picture = s.ScreenRect("Scribble/Picture");
        Inside(picture, width, height, "the scribble card");
        var items = new List<(string, Rect)>
        {
            ("the card", picture),
            ("the home button", s.ScreenRect("Scribble/Canvas/HomeButton")),
            ("the words", s.ScreenRect("Scribble/Canvas/Hint")),
        };
        foreach (var (name, r) in items) Inside(r, width, height, name);
        AllApart(items);
        s.Shot($"scribble-{shape}");
        Assert.Empty(s.Problems);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void LinesShowTheWholePaperAndItsButtons(string shape, int width, int height)
    {
        using var s = new GameSession(_content, width: width, height: height);
        Open(s, "lines", "Activities/Lines");
        var items = new List<(string, Rect)>
        {
            ("the paper", s.ScreenRect("Lines/Sheet")),
            ("the eraser", s.ScreenRect("Lines/Canvas/Eraser")),
            ("the camera", s.ScreenRect("Lines/Canvas/Save")),
            ("the home button", s.ScreenRect("Lines/Canvas/HomeButton")),
        };
        foreach (var (name, r) in items) Inside(r, width, height, name);
        AllApart(items);
        s.Shot($"lines-{shape}");
        Assert.Empty(s.Problems);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheShapeSorterKeepsEveryPieceAndOutlineOnTheScreen(string shape, int width, int height)
    {
        using var s = new GameSession(_content, width: width, height: height);
        Open(s, "shapes", "Activities/Shapes");
        // Pieces and outlines share one list, so AllApart also proves that no piece starts out
        // lying on an outline.
        var items = new List<(string, Rect)>();
        foreach (var kind in new[] { "circle", "square", "triangle", "star" })
        {
            items.Add(("piece " + kind, s.ScreenRect($"ShapeSorter/Layer/Pieces/Piece {kind}")));
            items.Add(("outline " + kind, s.ScreenRect($"ShapeSorter/Layer/Holes/Hole {kind}")));
        }
        items.Add(("the home button", s.ScreenRect("ShapeSorter/Canvas/HomeButton")));
        foreach (var (name, r) in items) Inside(r, width, height, name);
        AllApart(items);
        s.Shot($"shapes-{shape}");
        Assert.Empty(s.Problems);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheStickerTrayAndEveryStickerInItAreOnTheScreen(string shape, int width, int height)
    {
        using var s = new GameSession(_content, width: width, height: height);
        Open(s, "stickers", "Activities/Stickers");
        // The tray stays out of the list below: the stickers lie in it, so AllApart would report
        // them as overlapping.
        var tray = s.ScreenRect("StickerBoard/Canvas/Tray");
        Inside(tray, width, height, "the tray");
        var items = new List<(string, Rect)>
        {
            ("the home button", s.ScreenRect("StickerBoard/Canvas/HomeButton")),
            ("the gift", s.ScreenRect("StickerBoard/Canvas/Gift")),
        };
        // Index 1 is the gift, so the order of the list above matters.
        Inside(items[1].Item2, width, height, "the gift");
        Apart(items[1].Item2, tray, "the gift and the tray");
        foreach (var name in new[] { "sun", "heart", "flower", "fish", "rocket" })
        {
            var r = s.ScreenRect($"StickerBoard/Canvas/Board/Sticker {name}");
            Inside(r, width, height, "the sticker " + name);
            // Only the sticker's centre has to lie in the tray; its edges may stick out.
            Assert.True(r.Center.Y > tray.YMin && r.Center.Y < tray.YMax && r.Center.X > tray.XMin && r.Center.X < tray.XMax, $"the {name} sticker at {r} is not in the tray {tray}");
            items.Add((name, r));
        }
        AllApart(items);
        Covers(s.ScreenRect("StickerBoard/Canvas/Background"), 16 / 9f, width, height, "the board's paper");
        // The stickers' pictures load from files in real time: the shot shows the board once they all came.
        s.Until("the stickers' pictures", () => new[] { "sun", "heart", "flower", "fish", "rocket" }
            .All(n => s.Engine.Scenes.Find($"StickerBoard/Canvas/Board/Sticker {n}")!.GetComponent<UiImage>()!.Sprite != null));
        s.Shot($"stickers-{shape}");
        Assert.Empty(s.Problems);
    }

    /// <summary>
    /// The first column is handed to SystemLanguage unchanged and the others are the exact texts
    /// expected on screen, in the order of the test's parameters.
    /// </summary>
    public static readonly TheoryData<string, string, string, string, string> Languages = new()
    {
        { "English", "Shape Sorter", "Drag each shape into its place!", "Round 1", "Scribble to find the picture!" },
        { "ChineseSimplified", "形状配对", "把每个形状拖到它的位置！", "第 1 轮", "涂一涂，找出图画！" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheWordsAreInTheDevicesLanguage(string language, string title, string hint, string round, string scribble)
    {
        using var s = new GameSession(_content);
        // Set before Open, so that the activity is opened with the language already in place.
        s.Engine.Settings.SystemLanguage = language;
        Open(s, "shapes", "Activities/Shapes");
        string Text(string path) => s.Engine.Scenes.Find(path)!.GetComponent<UiText>()!.Text;
        Assert.Equal((title, hint, round), (Text("ShapeSorter/Canvas/Title"), Text("ShapeSorter/Canvas/Hint"), Text("ShapeSorter/Canvas/Round")));
        // When no Chinese font is found on the machine the font comparison is skipped, and the
        // words alone decide.
        var font = s.Engine.Scenes.Find("ShapeSorter/Canvas/Title")!.GetComponent<UiText>()!.Font;
        // Chinese is drawn with an installed font that has its characters (when the machine has one).
        if (language == "ChineseSimplified" && Tessel.Device.CjkFont.Find() is { } cjk) Assert.Equal(cjk, Tessel.Engine.Rendering.SystemFonts.Resolve(font));
        s.Shot("shapes-" + language);
        Assert.Empty(s.Problems);

        // The scribble screen gets a fresh session of its own. From here on use only t:
        // GameSession.Lua goes through the static LuaManager.Instance, not through the session it
        // is called on, while s stays undisposed until the method ends.
        using var t = new GameSession(_content);
        t.Engine.Settings.SystemLanguage = language;
        Open(t, "scribble", "Activities/Scribble");
        Assert.Equal(scribble, t.Engine.Scenes.Find("Scribble/Canvas/Hint")!.GetComponent<UiText>()!.Text);
        t.Shot("scribble-" + language);
        Assert.Empty(t.Problems);
    }
}
