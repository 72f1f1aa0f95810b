/*
 * Checks the promotional button that cycles through game icons, against a simulated phone whose
 * native calls are recorded. Button fills the phone's profile, creates the button and steps one
 * frame; a test then moves time on and reads the button's state or the recorded calls. Icons named
 * by a file path load through real file requests, while other names are looked up in the resource
 * folder. The button is a single instance reached through static members, so a test needs its own
 * PhoneFixture and has to dispose it.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Promo;
using Tessel.Tests.Native;

namespace Tessel.Tests.Promo;

public sealed class MoreGameButtonTests
{
    /// <summary>
    /// Writes a picture and returns its full path. Tests tell pictures apart by width: 4 for a
    /// default icon, 8 for the button picture, other sizes where a test sets them.
    /// </summary>
    static string Png(string dir, string name, int w = 4, int h = 4)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(path, new Texture2D(w, h).EncodeToPng());
        return path;
    }

    /// <summary>
    /// The icons callback receives the picture directory, because that path is known only once the
    /// fixture exists. The profile has to be filled before the button is created, and the single
    /// step lets the button start. The caller disposes the returned fixture.
    /// </summary>
    static (PhoneFixture F, MoreGameButton B) Button(Func<string, List<string>> icons, bool buttonImage = true)
    {
        var f = new PhoneFixture();
        var dir = Path.Combine(f.Engine.Paths.PersistentDirectory, "moregames");
        f.Phone.Profile.MoreGameIcons = icons(dir);
        if (buttonImage) f.Phone.Profile.MoreGameButtonImage = Png(dir, "button", 8, 8);
        var b = MoreGameButton.ShowMoreGameBtn().GetComponent<MoreGameButton>()!;
        f.Host.Step();
        return (f, b);
    }

    /// <summary>
    /// The icon indexes reported to the native side, oldest first. An index is reported even when
    /// its picture cannot be found, so this list says what was chosen and not what is visible.
    /// </summary>
    static List<int> Shown(PhoneFixture f) => f.Of("moreGameIconChanged").Select(c => (int)c.Args[0]!).ToList();

    // Icon files load through real file requests, which take real time: wait by the clock, not by a frame count.
    static bool RunUntil(HeadlessHost host, Func<bool> done) => Tessel.Tests.Resources.Frames.RunUntil(host, done);

    [Fact]
    public void StartingShowsTheButtonPictureRegistersAndReportsTheShow()
    {
        var (f, b) = Button(dir => [Png(dir, "a")]);
        using var _ = f;
        // Other classes may register a receiver name too, so the calls are narrowed to the class
        // whose name ends in MoreGames.
        Assert.Equal(["[MoreGameButton]"], f.Of("setRecvName").Where(c => c.Class.EndsWith("MoreGames")).Select(c => (string)c.Args[0]!));
        var ev = f.Of("sendEventByMap").Single();
        Assert.Equal(("moregame_show", "show", "yes"), ((string)ev.Args[0]!, ev.MapArg(1)[0].Key, ev.MapArg(1)[0].Value));
        var front = b.Transform.Find("FrontImage")!.SceneObject;
        Assert.True(front.ActiveSelf);
        Assert.Equal(8, front.GetComponent<UiImage>()!.Sprite!.Texture.Width);
    }

    /// <summary>
    /// The live surface count is taken at the same point of each visit, with icon and button
    /// picture loaded. The first visit sets the baseline, so a picture left behind by one visit
    /// would raise the count of the next.
    /// </summary>
    [Fact]
    public void ADestroyedButtonFreesThePicturesItLoadedAndANewOneStartsFromTheSameCount()
    {
        var (f, b) = Button(dir => [Png(dir, "a", 128, 128)]);
        using var _ = f;
        var backend = (CpuRenderBackend)f.Engine.GetSystem<RenderSystem>().Backend;
        int before = 0;
        for (int visit = 0; visit < 3; visit++)
        {
            // Each visit of the home screen makes a button; leaving it destroys the button.
            if (visit > 0)
            {
                b = MoreGameButton.ShowMoreGameBtn().GetComponent<MoreGameButton>()!;
                f.Host.Step();
            }
            Assert.True(RunUntil(f.Host, () => b.IconSprite != null));
            f.Host.Step();
            var icon = b.IconSprite!;
            var front = b.Transform.Find("FrontImage")!.SceneObject.GetComponent<UiImage>()!.Sprite!;
            Assert.Equal(128, icon.Texture.Width);
            if (visit == 0) before = backend.LiveSurfaces;
            else Assert.Equal(before, backend.LiveSurfaces);
            EngineObject.Destroy(b.SceneObject);
            f.Host.Step();
            Assert.All(new EngineObject[] { icon, icon.Texture, front, front.Texture }, o => Assert.True(o.IsDestroyed, o + " was left behind"));
        }
    }

    [Fact]
    public void WithoutAButtonPictureTheFrontStaysHidden()
    {
        var (f, b) = Button(dir => [], buttonImage: false);
        using var _ = f;
        Assert.False(b.Transform.Find("FrontImage")!.SceneObject.ActiveSelf);
        Assert.Empty(Shown(f));
    }

    [Fact]
    public void OneIconShowsOnceWithoutAFadeAndStays()
    {
        var (f, b) = Button(dir => [Png(dir, "a")]);
        using var _ = f;
        // Icon files load through a real file request, which takes real time.
        Assert.True(RunUntil(f.Host, () => b.IconSprite != null));
        Assert.Equal([0], Shown(f));
        Assert.Equal(1f, b.Transform.Find("IconButton")!.SceneObject.GetComponent<UiImage>()!.Color.A);
        Assert.NotNull(b.IconSprite);
        // Time runs on long after the first showing; with one icon there is nothing to change to,
        // so no second report may come.
        f.Run(12);
        Assert.Equal([0], Shown(f));
        Assert.NotNull(b.IconSprite);
    }

    [Fact]
    public void TwoIconsAlternateStrictly()
    {
        var (f, _) = Button(dir => [Png(dir, "a"), Png(dir, "b")]);
        using var __ = f;
        // Six reports give five neighbouring pairs. With two indexes, no equal neighbours means 0,
        // 1, 0, 1 or the reverse.
        Assert.True(RunUntil(f.Host, () => Shown(f).Count >= 6));
        var shown = Shown(f);
        for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
    }

    [Fact]
    public void EmptyPiecesOfTheNativeListAreDropped()
    {
        // Empty entries stand at the start, in the middle and at the end, so five entries have to
        // shrink to two with their order kept.
        var (f, _) = Button(dir => ["", Png(dir, "a"), "", Png(dir, "b"), ""]);
        using var __ = f;
        var list = f.Hub.moreGame.getIconsPath()!;
        Assert.Equal(["a.png", "b.png"], list.Select(Path.GetFileName));
    }

    [Fact]
    public void AnIconThatIsNoFileComesFromTheResourceFolder()
    {
        var (f, b) = Button(dir => ["icons/fromres"]);
        using var _ = f;
        Png(Path.Combine(f.Engine.Paths.ResourceDirectory, "icons"), "fromres", 6, 6);
        // The picture is written after the button has started, because the resource directory is
        // known from the fixture; the refresh comes after the file so that it can be found.
        f.Hub.moreGame.refresh();
        f.Run(0.6f);
        Assert.Equal(6, b.IconSprite!.Texture.Width);
        Assert.Equal(new System.Numerics.Vector2(1, 1), b.IconSprite.Pivot);
    }

    [Fact]
    public void ResourceIconsTakeEachOthersPlaceWithoutPilingUpSprites()
    {
        var (f, b) = Button(dir => ["icons/one", "icons/two"]);
        using var _ = f;
        Png(Path.Combine(f.Engine.Paths.ResourceDirectory, "icons"), "one", 6, 6);
        Png(Path.Combine(f.Engine.Paths.ResourceDirectory, "icons"), "two", 7, 7);
        f.Hub.moreGame.refresh();
        var seen = new List<Sprite>();
        Assert.True(RunUntil(f.Host, () =>
        {
            // Four different sprites from two pictures mean that showing a picture again makes a
            // new sprite. The ones replaced must therefore be destroyed, or they would add up with
            // the cycle.
            if (b.IconSprite is { } s && !seen.Contains(s)) seen.Add(s);
            return seen.Count >= 4;
        }));
        f.Host.Step();
        // Only the icon on show is alive; the resource folder's textures stay the folder's.
        Assert.All(seen.Take(seen.Count - 1), s => Assert.True(s.IsDestroyed));
        Assert.False(seen[^1].IsDestroyed);
        Assert.Same(seen[^1], b.IconSprite);
        // This differs from icons loaded from files, whose textures are destroyed together with
        // the button.
        Assert.All(seen, s => Assert.False(s.Texture.IsDestroyed));
        EngineObject.Destroy(b.SceneObject);
        f.Host.Step();
        Assert.True(seen[^1].IsDestroyed);
    }

    [Fact]
    public void AMissingIconLeavesThePreviousIconOnScreen()
    {
        var (f, b) = Button(dir => [Png(dir, "a"), "icons/none"]);
        using var _ = f;
        // Index 1 has no picture. Skipping the first report makes sure that index 0 was shown
        // before it; had 1 come first, there would be no earlier icon to keep.
        Assert.True(RunUntil(f.Host, () => b.IconSprite != null && Shown(f).Skip(1).Contains(1)));
        f.Run(1);
        Assert.Equal([0, 1], Shown(f).TakeLast(2));
        Assert.Equal(4, b.IconSprite!.Texture.Width);
        Assert.Equal(1f, b.Transform.Find("IconButton")!.SceneObject.GetComponent<UiImage>()!.Color.A, 3);
    }

    [Fact]
    public void ATapBeforeAnyIconReportsIndexZeroAndTheIndexedEventReplacesTheNativeCall()
    {
        var (f, b) = Button(dir => []);
        using var _ = f;
        b.Tap();
        Assert.Equal([0], f.Of("clickedMoreGameButton").Select(c => (int)c.Args[0]!));
        int? indexed = null;
        b.OnMoreGameButtonClickedWithIndex += i => indexed = i;
        b.Tap();
        Assert.Equal(0, indexed);
        // Still one native call after two taps: the second went to the indexed event instead.
        Assert.Single(f.Of("clickedMoreGameButton"));
    }

    [Fact]
    public void TheNativePageOpeningAndClosingRaiseTheButtonsEvents()
    {
        var (f, b) = Button(dir => [Png(dir, "a")]);
        using var _ = f;
        var got = new List<string>();
        b.OnMoreGameAppear += () => got.Add("appear");
        b.OnMoreGameDisappear += () => got.Add("disappear");
        b.OnMoreGameButtonClicked += () => got.Add("clicked");
        b.Tap();
        f.Run(0.5f);
        Assert.Equal(["clicked", "appear"], got);
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.MoreGames));
        // Nothing here closes the page. The simulated phone does so by itself as time runs on,
        // which raises the disappear event.
        f.Run(1.5f);
        Assert.Equal(["clicked", "appear", "disappear"], got);
    }

    /// <summary>
    /// The button started with three icons. A native list cut to 0 or 1 entries limits what it may
    /// show, while a list grown to 5 adds nothing to its own three.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void TheIndexStaysValidWhenTheNativeListChangesUnderARunningCycle(int nativeCount)
    {
        var (f, b) = Button(dir => [Png(dir, "a"), Png(dir, "b"), Png(dir, "c")]);
        using var _ = f;
        // Showing the first entry: a native list of one then leaves nothing else to draw.
        Assert.True(RunUntil(f.Host, () => b.ShowingIconIndex == 0));
        var icons = f.Phone.MoreGames.Icons;
        // Read before entries are removed, since a count of 0 leaves no first icon.
        var dir = Path.GetDirectoryName(icons[0])!;
        if (nativeCount < 3) icons.RemoveRange(nativeCount, 3 - nativeCount);
        else for (int i = 3; i < nativeCount; i++) icons.Add(Png(dir, "extra" + i));
        // A showing already under way when the list changed may still land; the cycles after it must keep to the list.
        f.Run(6);
        int before = Shown(f).Count;
        f.Run(16);
        Assert.DoesNotContain(f.Log, m => m.Type >= LogType.Error);
        // The upper bound is 2 for a count of 5 and 0 for a count of 1. For 0 it is -1, which no
        // index satisfies, so there the test passes only if nothing more was shown.
        Assert.All(Shown(f).Skip(before), i => Assert.InRange(i, 0, Math.Min(nativeCount, 3) - 1));
    }

    [Fact]
    public void DisablingStopsTheCycleAndEnablingShowsAgain()
    {
        var (f, b) = Button(dir => [Png(dir, "a"), Png(dir, "b")]);
        using var _ = f;
        f.Run(0.5f);
        b.SceneObject.SetActive(false);
        // -1 stands for no icon on show, and it is set as soon as the object is disabled, without
        // a frame in between.
        Assert.Equal(-1, b.ShowingIconIndex);
        int before = Shown(f).Count;
        f.Run(11);
        Assert.Equal(before, Shown(f).Count);
        b.SceneObject.SetActive(true);
        f.Run(0.5f);
        Assert.Equal(before + 1, Shown(f).Count);
    }

    [Fact]
    public void TheButtonIsOneInstanceAndASecondOneDestroysItself()
    {
        using var f = new PhoneFixture();
        // Asking IsInited creates nothing; the first use of Instance does.
        Assert.False(MoreGameButton.IsInited);
        var first = MoreGameButton.Instance;
        Assert.True(MoreGameButton.IsInited);
        Assert.Same(first, MoreGameButton.Instance);
        Assert.Same(first.SceneObject, MoreGameButton.ShowMoreGameBtn());

        var copy = new SceneObject("another", f.Engine).AddComponent<MoreGameButton>();
        var beside = first.SceneObject.AddComponent<MoreGameButton>();
        // No step has run, so a surplus button removes itself while it is being added. One on its
        // own object takes that object along.
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.True(beside.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed); // the one beside it took only itself away
        f.Host.Step();
        // The two surplus buttons must not have registered with the native side.
        Assert.Single(f.Of("setRecvName"), c => c.Class.EndsWith("MoreGames"));

        Tessel.Engine.EngineObject.DestroyNow(first.SceneObject);
        Assert.False(MoreGameButton.IsInited);
        Assert.NotSame(first, MoreGameButton.Instance);
    }
}
