using System.Numerics;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Launch;
using Tessel.Tests.Launch;
using Tessel.Touch;

namespace Tessel.Tests.Game;

/// <summary>
/// The sample on a simulated phone once the banner ad is up (from the first return home on): every screen's picture
/// sits above the banner, and the lowest shape-sorter piece is picked up and placed where the child sees it.
/// </summary>
public sealed class BannerPlayTests : IClassFixture<LaunchContent>
{
    readonly LaunchContent _content;

    public BannerPlayTests(LaunchContent content) => _content = content;

    static readonly string[] Kinds = ["circle", "square", "triangle", "star"];

    static LaunchSession HomeWithBanner(LaunchContent content, int width, int height)
    {
        var s = new LaunchSession(content, content.Same.Url);
        s.Engine.GetSystem<RenderSystem>().Screen.SetSize(width, height);
        s.LaunchToHome();
        // The banner comes after the first return home, as on a phone.
        s.Lua("App.Home.Open('lines')");
        s.Until("lines did not open", () => s.Lua("return require('Activities/Lines').shown == true") is [true, ..]);
        s.Lua("App.GoHome()");
        s.Until("home did not show again", () => s.Engine.Scenes.Find(MainAppLoadingPage.CanvasName) == null && s.HomeShown);
        s.Until("no banner", () => s.Phone!.Screen.IsShowing(OverlayKind.Banner));
        return s;
    }

    static Rect BannerRect(LaunchSession s)
    {
        var rect = s.Phone!.Screen.Overlays.Single(o => o.Kind == OverlayKind.Banner).Root.GetComponent<UiRect>()!;
        var c = rect.GetWorldCorners();
        return Rect.MinMax(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    // Waits until every banner camera has glided to its place above the banner.
    static void Settled(LaunchSession s) =>
        s.Until("the camera did not make room for the banner", () =>
            CameraBannerAdjust._instances.Count > 0 && CameraBannerAdjust._instances.All(c => c.m_HeightScale < 1 && Math.Abs(c.m_CurrHeightScale - c.m_HeightScale) < 0.002f));

    static Rect SpriteRect(GameEngine engine, Camera camera, string path)
    {
        var b = engine.Scenes.Find(path)!.GetComponent<SpriteRenderer>()!.WorldBounds;
        var lo = camera.WorldToScreenPoint(b.Min);
        var hi = camera.WorldToScreenPoint(b.Max);
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void WithTheBannerUpTheLowestPieceIsPickedUpWhereItShowsAndPlaced(int width, int height)
    {
        using var s = HomeWithBanner(_content, width, height);
        var banner = BannerRect(s);
        // 50 dp at the default density of 2: a 100-pixel banner along the bottom.
        Assert.Equal((0f, 100f), (banner.YMin, banner.Height));

        s.Lua("App.Home.Open('shapes')");
        s.Until("the sorter did not open", () => s.Lua("return require('Activities/Shapes').shown == true") is [true, ..]);
        Settled(s);
        s.Host.Run(90);
        var camera = (Camera)s.Lua("return ShapeSorter.Camera()")[0]!;
        var pieces = Kinds.Select(k => (Kind: k, Rect: SpriteRect(s.Engine, camera, "ShapeSorter/Layer/Pieces/Piece " + k))).ToList();
        foreach (var (kind, r) in pieces)
            Assert.True(r.YMin >= banner.YMax - 0.5f, $"the {kind} piece at {r} reaches under the banner (top {banner.YMax})");
        // Made smaller evenly, not squashed: the circle is still round.
        var circle = pieces.Single(p => p.Kind == "circle").Rect;
        Assert.InRange(circle.Width / circle.Height, 0.98f, 1.02f);
        var photo = new ScreenReader(s.Engine).Shot($"banner-shapes-{width}x{height}");
        // The banner is on the screenshot where it is said to be (its yellow, beside its label), the board above it.
        var yellow = photo.GetPixel((int)banner.XMin + 6, (int)banner.Center.Y);
        Assert.True(yellow.R > 200 && yellow.G > 150 && yellow.B < 120, $"no banner on the picture: {yellow}");

        // The lowest piece, pressed just above its lowest edge: the part a banner would have covered.
        var (lowest, at) = pieces.MinBy(p => p.Rect.YMin);
        var input = s.Engine.GetSystem<InputSystem>();
        var press = new Vector2(at.Center.X, at.YMin + at.Height * 0.2f);
        var hole = (Vector2)ToVector(s.Lua($"return ShapeSorter.HoleAt('{lowest}')"));
        void Report(Vector2 p, bool down) { input.SetPointer(p, down); s.Host.Step(); }
        Report(press, true);
        for (int i = 0; i <= 12; i++) Report(Vector2.Lerp(press, hole, i / 12f), true);
        for (int i = 0; i < 20; i++) Report(hole, true);
        Report(hole, false);
        Assert.Equal(true, s.Lua($"return ShapeSorter.IsPlaced('{lowest}')")[0]);
        Assert.Empty(s.Problems);
    }

    static Vector2 ToVector(object?[] r) => new(Convert.ToSingle(r[0]), Convert.ToSingle(r[1]));

    public static TheoryData<string, string, int, int> Screens()
    {
        var data = new TheoryData<string, string, int, int>();
        (string, string)[] screens =
        [
            ("scribble", "Scribble/Picture"), ("lines", "Lines/Sheet"), ("stickers", "StickerBoard/Canvas/Tray"),
            ("home", "Home/Canvas/Cards/shapes/Card"), ("shapes", "ShapeSorter/Layer/Pieces"),
        ];
        foreach (var (w, h) in new[] { (960, 540), (720, 1280) })
            foreach (var (screen, key) in screens) data.Add(screen, key, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void WithTheBannerUpEveryScreenSitsAboveIt(string screen, string keyElement, int width, int height)
    {
        using var s = HomeWithBanner(_content, width, height);
        if (screen != "home")
        {
            s.Lua($"App.Home.Open('{screen}')");
            s.Until(screen + " did not open", () => s.Lua($"return App.state.screen == '{screen}' and require(App.Activities['{screen}']).shown == true") is [true, ..]);
        }
        Settled(s);
        // The pieces pop in one after the other.
        s.Host.Run(90);
        var banner = BannerRect(s);
        var shots = new ScreenReader(s.Engine);
        var key = s.Engine.Scenes.Find(keyElement)!;
        // For a layer of sprites, its lowest child.
        var r = key.GetComponent<UiRect>() != null || key.GetComponent<Renderer>() != null
            ? shots.ScreenRect(key)
            : Enumerable.Range(0, key.Transform.ChildCount).Select(i => shots.ScreenRect(key.Transform.GetChild(i).SceneObject)).MinBy(x => x.YMin);
        shots.Shot($"banner-{screen}-{width}x{height}");
        Assert.True(r.YMin >= banner.YMax - 0.5f, $"{keyElement} at {r} reaches under the banner (top {banner.YMax})");
        var home = screen == "home" ? null : s.Engine.Scenes.AllRoots().Select(o => o.Transform.Find("Canvas/HomeButton")).FirstOrDefault(t => t != null);
        if (home != null) Assert.True(shots.ScreenRect(home.SceneObject).YMax <= height + 0.5f, "the home button went off the top");
        Assert.Empty(s.Problems);
    }
}
