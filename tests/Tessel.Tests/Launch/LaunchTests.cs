/*
 * Runs the sample's launch from its first frame to the home screen and checks what it leaves
 * behind: log lines, events, unpacked files, Lua values and the state of the launch controller. A
 * test picks its case through the server address, platform or internet flag given to
 * LaunchSession, then drives the session with Start and Until, or with LaunchToHome. Until's
 * conditions also serve to sample values while the launch is moving. The content servers are
 * shared through the class fixture, while the installed files belong to a session's root folder.
 */
using System.Globalization;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Promo;
using Tessel.Script;

namespace Tessel.Tests.Launch;

/// <summary>Whole launches of the sample on a simulated phone, frame by frame, against real content servers.</summary>
public sealed class LaunchTests : IClassFixture<LaunchContent>
{
    readonly LaunchContent _content;

    public LaunchTests(LaunchContent content) => _content = content;

    /// <summary>
    /// Doubles as a check: it fails unless exactly one "home_loading_finish" event exists and
    /// "time_spent" is its only parameter, which is why some tests call it and drop the result.
    /// Parsing is culture-invariant, so a machine that writes decimals with a comma reads the same
    /// number.
    /// </summary>
    static float TimeSpent(LaunchSession s)
    {
        var e = Assert.Single(s.Events, e => e.Name == "home_loading_finish");
        Assert.Equal(["time_spent"], e.Params.Keys);
        return float.Parse(e.Params["time_spent"]!, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void FirstRunUnpacksShowsTheLaunchPageAndStartsTheGame()
    {
        using var s = new LaunchSession(_content, _content.Same.Url);
        s.Start();
        // Listeners from before the game is entered are dropped; later ones hear the next return to the foreground.
        Assert.False(s.Logged("======Enter Game========"));
        var resumed = new List<string>();
        GlobalManager.Instance.onAppResume += () => resumed.Add("before");
        s.Until("no launch page", () => s.Controller != null);
        GlobalManager.Instance.onAppResume += () => resumed.Add("after");
        // One pause and one resume make a single return to the foreground, so a listener called
        // twice would fail the comparison below just as a surviving "before" would.
        s.Engine.SetPaused(true);
        s.Engine.SetPaused(false);
        s.Host.Run(2);
        Assert.Equal(["after"], resumed);
        var c = s.Controller!;
        // The shipped packages are unpacked before the launch page shows.
        foreach (var f in new[] { "mainapp.txt", "lua/lua_comm.bundle", "mainapp/mainapp_home.bundle", "mainappraw/about.txt" })
            Assert.True(File.Exists(Path.Combine(s.Persistent, f)), f + " was not unpacked");
        Assert.True(c.loadingBarGroup!.SceneObject.ActiveSelf);
        Assert.False(c.luaCom!.ActiveSelf);
        s.Until("the update did not end", () => c.Finish != null);
        Assert.Equal(LaunchFinish.Updated, c.Finish);
        s.Until("the home screen did not show", () => s.HomeShown);
        Assert.Equal(0.8f, c.loadingslider!.Value, 3);
        Assert.True(c.timeLine!.Enabled);
        // The lower bound is the shortest possible time for an updated launch: 0.5 s of bar plus
        // the smallest share of 0.1 s, with a span of zero. The upper bound only leaves room for a
        // slow machine.
        Assert.InRange(TimeSpent(s), 0.6f, 5f);
        int[] order = new[] { "======Enter Game========", "AddNetworkCheckCallBack", "Network is OK", "MainAppLauch 更新完成", ">>>>>>>>>>endTime:", "^^^DelayShow1-2:" }
            .Select(s.IndexOfLog).ToArray();
        // Checked before the order, because a negative index for a missing first message would
        // still count as sorted.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.Order(), order);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void SecondRunDoesNotUnpackAgainAndReportsOneLoadingTime()
    {
        string root;
        DateTime unpackedAt;
        // The first session is closed before the second opens on the same root, so the second
        // finds the installed files with nobody else using them.
        using (var first = new LaunchSession(_content, _content.Same.Url))
        {
            root = first.Root;
            first.LaunchToHome();
            unpackedAt = File.GetLastWriteTimeUtc(Path.Combine(first.Persistent, "lua", "lua_comm.bundle"));
        }
        // Puts a gap between the two runs, so that a file unpacked again would get a different
        // write time and fail the equality below.
        Thread.Sleep(20);
        using var s = new LaunchSession(_content, _content.Same.Url, root: root);
        s.LaunchToHome();
        Assert.Equal(unpackedAt, File.GetLastWriteTimeUtc(Path.Combine(s.Persistent, "lua", "lua_comm.bundle")));
        Assert.Equal(LaunchFinish.Updated, s.Controller!.Finish);
        TimeSpent(s);
        // The device log has the loading time, then the home screen, in that order.
        var events = s.DeviceLog().Where(l => l.GetProperty("kind").GetString() == "event").Select(l => l.GetProperty("name").GetString()).ToList();
        int loaded = events.IndexOf("home_loading_finish");
        // IndexOf gives -1 for a missing event, which would pass the comparison on its own, hence
        // the separate check for zero or more.
        Assert.True(loaded >= 0 && loaded < events.LastIndexOf("screen"), string.Join(", ", events));
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void ChangedFilesAreDownloadedWithTheBarMovingAndTheGameRunsThem()
    {
        using var s = new LaunchSession(_content, _content.Changed.Url);
        s.Start();
        s.Until("no launch page", () => s.Controller != null);
        var c = s.Controller!;
        var seen = new List<float>();
        // The condition also samples the bar: whenever it is evaluated during the update it stores
        // the slider's value, so the last entry is where the bar stood just before the update
        // ended.
        s.Until("the update did not end", () =>
        {
            if (c.State == LaunchState.Updating) seen.Add(c.loadingslider!.Value);
            return c.Finish != null;
        });
        Assert.Equal(LaunchFinish.Updated, c.Finish);
        // The bar moved into 0.2 .. 0.6 while the file came, and rests at 0.6 until the last tween.
        Assert.Contains(seen, v => v > 0.2f && v <= 0.6f);
        Assert.Equal(0.6f, seen[^1], 2);
        s.Until("the home screen did not show", () => s.HomeShown);
        // The edition is nil in the launches that install nothing new, so 2 shows that the
        // downloaded script is the one running, not merely that it reached the disk.
        Assert.Equal(2L, s.Lua("return App.Home.edition")[0]);
        var shipped = File.ReadAllText(Path.Combine(_content.Build.StreamingAssets, "mainapp.txt"));
        var installed = File.ReadAllText(Path.Combine(s.Persistent, "mainapp.txt"));
        Assert.NotEqual(shipped, installed);
        TimeSpent(s);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void UnreachableServerFailsTheUpdateAndTheGameStartsOnWhatIsInstalled()
    {
        // Nothing is expected to listen on this loopback port, so the update fails without leaving
        // the machine.
        using var s = new LaunchSession(_content, "http://127.0.0.1:9/");
        s.LaunchToHome();
        Assert.Equal(LaunchFinish.Failed, s.Controller!.Finish);
        Assert.True(s.Logged("MainAppLauch 更新失败"));
        Assert.True(s.Logged("^^^DelayShow1-2:"));
        Assert.Null(s.Lua("return App.Home.edition")[0]);
        // A failed update costs 0.5 s of bar and a fixed 0.2 s, plus however long the attempt
        // took, so only the lower bound is known.
        Assert.True(TimeSpent(s) >= 0.7f);
    }

    [Fact]
    public void OfflineSkipsTheUpdate()
    {
        // The server does hold changed files. A nil edition at the end therefore means the update
        // was skipped, not that there was nothing to fetch.
        using var s = new LaunchSession(_content, _content.Changed.Url, internet: false);
        s.LaunchToHome();
        Assert.Equal(LaunchFinish.Offline, s.Controller!.Finish);
        Assert.True(s.Logged("^^^DelayShow1-1:"));
        // This text begins both the success and the failure message, so neither outcome may have
        // been logged.
        Assert.False(s.Logged("MainAppLauch 更新"));
        // No internet: 0.5 s of bar, 0.2 s, and the near-zero span from the notice.
        Assert.InRange(TimeSpent(s), 0.7f, 0.8f);
        Assert.Null(s.Lua("return App.Home.edition")[0]);
    }

    [Fact]
    public void EachActivityOpensAndTheWayHomeStartsTheGameAgain()
    {
        using var s = new LaunchSession(_content, _content.Same.Url);
        s.LaunchToHome();
        foreach (var activity in new[] { "scribble", "lines", "shapes", "stickers" })
        {
            // Taken anew in each round, since going home replaces the Lua host. Waiting for this
            // one to be destroyed keeps the later wait from being met by the game that is being
            // left.
            var host = LuaManager.Instance;
            // As a tap on its card does (the sticker board is downloaded first).
            s.Lua($"App.Home.Open('{activity}')");
            s.Until(activity + " did not open", () => s.Lua($"return App.state.screen == '{activity}' and require(App.Activities['{activity}']).shown == true") is [true, ..]);
            s.Host.Run(60);
            s.Lua("App.GoHome()");
            s.Until("no loading page", () => s.Engine.Scenes.Find(MainAppLoadingPage.CanvasName) != null);
            s.Until("home did not show again", () => host.IsDestroyed && s.HomeShown);
            Assert.Null(s.Engine.Scenes.Find(MainAppLoadingPage.CanvasName));
        }
        var screens = s.Events.Where(e => e.Name == "screen").Select(e => e.Params.Values.First()).ToList();
        // One "home" from the launch, then a pair for each of the four activities: 1 + 4 × 2 = 9
        // entries. A screen reported twice or left out breaks the sequence.
        Assert.Equal(new[] { "home", "scribble", "home", "lines", "home", "shapes", "home", "stickers", "home" }, screens);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void TheStickerBoardIsDownloadedOnTheFirstVisitWithABarAndUsedFromThenOn()
    {
        using var s = new LaunchSession(_content, _content.Same.Url);
        s.LaunchToHome();
        Assert.Equal(true, s.Lua("return require('Activities/Stickers').NeedsDownload()")[0]);
        var bar = s.Engine.Scenes.Find("Home/Canvas/Cards/stickers")!.Transform.Find("Progress")!.SceneObject;
        s.Lua("App.Home.Open('stickers')");
        // No frame is run between opening and this check, so the bar has to appear within the call
        // to Open itself.
        Assert.True(bar.ActiveSelf);
        s.Until("the board did not open", () => s.Lua("return App.state.screen")[0] as string == "stickers"
            && s.Lua("return require('Activities/Stickers').shown == true") is [true, ..]);
        Assert.True(File.Exists(Path.Combine(s.Persistent, "mainappraw", "stickers", "board.bundle")));
        Assert.Contains(s.Events, e => e.Name == "download_completed");
        // Home again: the board opens from the installed copy, without a download.
        s.Lua("App.GoHome()");
        s.Until("home did not show again", () => s.Engine.Scenes.Find(MainAppLoadingPage.CanvasName) == null && s.HomeShown);
        // Counted before the second visit and compared after it, so the download of the first
        // visit doesn't matter.
        int downloads = s.Events.Count(e => e.Name == "download_start");
        Assert.Equal(false, s.Lua("return require('Activities/Stickers').NeedsDownload()")[0]);
        s.Lua("App.Home.Open('stickers')");
        s.Until("the board did not open again", () => s.Lua("return require('Activities/Stickers').shown == true") is [true, ..]);
        Assert.Equal(downloads, s.Events.Count(e => e.Name == "download_start"));
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void TheGiftUnlocksTheRocketThroughARewardedVideoAndMoreGamesCyclesItsIcons()
    {
        using var s = new LaunchSession(_content, _content.Same.Url);
        s.LaunchToHome();
        Assert.Equal(false, s.Lua("return require('Activities/Stickers').IsUnlocked('rocket')")[0]);
        s.Lua("App.Home.AskForGift()");
        s.Until("no reward came", () => s.Lua("return App.Home.giftGiven == true") is [true, ..]);
        Assert.Equal(true, s.Lua("return require('Activities/Stickers').IsUnlocked('rocket')")[0]);
        Assert.True(File.Exists(Path.Combine(s.Persistent, "data.db")));

        var more = s.Engine.Scenes.Find("Home/Canvas/[MoreGameButton]")!.GetComponent<Tessel.Promo.MoreGameButton>()!;
        var shown = new HashSet<int>();
        s.Until("the more-games icons did not cycle", () =>
        {
            // A negative index means no icon is showing and is left out. Two different indices in
            // the set prove a change, where two sightings of one icon would not.
            if (more.ShowingIconIndex >= 0) shown.Add(more.ShowingIconIndex);
            return shown.Count >= 2;
        });
    }

    [Theory]
    [InlineData(Platform.Editor)]
    [InlineData(Platform.Desktop)]
    public void OffAPhoneTheLaunchStartsTheGameWithoutNetworkWaitUpdateOrEvent(Platform platform)
    {
        // The changed server is used on purpose: had an update run, the edition would no longer be
        // nil.
        using var s = new LaunchSession(_content, _content.Changed.Url, platform: platform);
        s.LaunchToHome();
        Assert.Null(s.Controller!.Finish);
        // The controller reaches Done while Finish stays null, so code that waits for Finish would
        // wait forever on these platforms.
        Assert.Equal(LaunchState.Done, s.Controller.State);
        Assert.False(s.Logged("AddNetworkCheckCallBack"));
        Assert.Null(s.Lua("return App.Home.edition")[0]);
        Assert.Empty(s.Events);
    }

    /// <summary>
    /// The expected time is 0.5 s of bar, plus the span, plus a share that depends on the outcome.
    /// Offline and Failed add a fixed 0.2 s, so 0.5 + 1.25 + 0.2 = 1.95. Updated adds a random 0.1
    /// to 0.2 s, so 0.5 + 0.5 gives 1.1 to 1.2.
    /// </summary>
    [Theory]
    // finish, span (s), lowest and highest "time_spent"
    [InlineData(LaunchFinish.Offline, 0.0, 0.7, 0.7)]
    [InlineData(LaunchFinish.Failed, 1.25, 1.95, 1.95)]
    [InlineData(LaunchFinish.Updated, 0.5, 1.1, 1.2)]
    public void LoadingTimeIsTheBarsTweenTheSpanAndTheVariantsShare(LaunchFinish finish, double span, double low, double high)
    {
        // The fixed seed makes a failing draw repeatable. The many rounds matter only for Updated,
        // whose share is random, and the 1e-5 margin absorbs float rounding.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
            Assert.InRange(MainAppLaunchController.LoadingTime(0.5f, TimeSpan.FromSeconds(span), finish, random), (float)low - 1e-5f, (float)high + 1e-5f);
    }
}
