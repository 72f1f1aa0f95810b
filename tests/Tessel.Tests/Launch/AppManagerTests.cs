/*
 * Exercises GlobalManager, ModuleManager and Messenger, mostly on a simulated phone. InScene puts
 * the app in a scene with a chosen build index, which decides about ads: index 0 is a launch scene
 * and gets none, while index 1 is a game scene. The fixture records the calls made to the phone,
 * and the tests read them back by name with Of to count ads and screen views.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Native;
using Tessel.Tests.Native;

namespace Tessel.Tests.Launch;

public sealed class AppManagerTests
{
    /// <summary>
    /// Adds every scene up to the index so that it exists: for 1 it adds scene0 and scene1, then
    /// loads scene1. The caller disposes the fixture.
    /// </summary>
    static PhoneFixture InScene(int buildIndex, DeviceProfile? profile = null)
    {
        var f = new PhoneFixture(profile);
        for (int i = 0; i <= buildIndex; i++) f.Engine.Scenes.AddToBuild("scene" + i);
        f.Engine.Scenes.Load(buildIndex);
        return f;
    }

    [Fact]
    public void ReturningToTheForegroundInAGameSceneShowsAnInterstitialAndTellsTheListeners()
    {
        using var f = InScene(1);
        var got = new List<string>();
        GlobalManager.Instance.onAppResume += () => got.Add("resume");
        GlobalManager.Instance.onInterstitialWillShow += () => got.Add("interstitial");
        // Pausing and then resuming is what makes a return to the foreground. The resume listeners
        // must hear of it before the interstitial ones.
        f.Engine.SetPaused(true);
        f.Engine.SetPaused(false);
        f.Run(0.5f);
        Assert.Equal(["resume", "interstitial"], got);
        Assert.Contains(f.Log, m => m.Text == "OnApplicationWillEnterForeground: will show interstitial.");
        Assert.True(f.Hub.CheckAdIsShowed(AdType.AdTypeInterstitialAds));

        // A second return while it is up shows no second ad.
        f.Engine.SetPaused(true);
        f.Engine.SetPaused(false);
        f.Run(0.2f);
        Assert.Equal(["resume", "interstitial", "resume"], got);
        // Counted over both returns, so the second one added no call.
        Assert.Single(f.Of("showAd"), c => (int)c.Args[0]! == 2722);
    }

    /// <summary>
    /// Each row has one reason for no ad, with the other two conditions in its favour: a launch
    /// scene, the switch off, or no interstitial ready. The resume listeners are still told once.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    public void NoResumeAdInLaunchScenesWhenSwitchedOffOrWhenNoneIsReady(int scene, bool resumeShowAd, bool ready)
    {
        using var f = InScene(scene, new DeviceProfile { InterstitialReady = ready });
        GlobalManager.Instance.resumeShowAd = resumeShowAd;
        int resumed = 0, shown = 0;
        GlobalManager.Instance.onAppResume += () => resumed++;
        GlobalManager.Instance.onInterstitialWillShow += () => shown++;
        GlobalManager.Instance.OnApplicationWillEnterForeground();
        Assert.Equal((1, 0), (resumed, shown));
    }

    [Fact]
    public void TheManagerAppliesItsSettingsOnceAndASecondOneGoesAway()
    {
        using var f = new PhoneFixture();
        var first = GlobalManager.Instance;
        Assert.Equal((60, false), (f.Engine.Settings.TargetFrameRate, f.Engine.Settings.MultiTouchEnabled));
        // Moved away from the manager's 60, so that a second manager applying the settings again
        // would show.
        f.Engine.Settings.TargetFrameRate = 30;
        var other = new SceneObject("copy", f.Engine);
        other.AddComponent<GlobalManager>();
        // Checked without running a frame: the second manager removes its object as soon as it is
        // added.
        Assert.True(other.IsDestroyed);
        Assert.Same(first, GlobalManager.Instance);
        Assert.Equal(30, f.Engine.Settings.TargetFrameRate);
    }

    /// <summary>
    /// The result follows the ad and not the name: "b" is new and sends its screen view, yet
    /// returns false because no ad was asked for. Entering "a" again sends nothing, and neither
    /// does an empty name.
    /// </summary>
    [Fact]
    public void EnteringAModuleSendsAScreenViewOnlyForANewName()
    {
        using var f = InScene(1);
        var modules = ModuleManager.Instance;
        Assert.False(modules.EnterModule(""));
        Assert.Empty(f.Of("sendScreenEvent"));
        f.Run(0.1f);
        Assert.True(modules.EnterModule("a", true));
        Assert.False(modules.EnterModule("a", true));
        Assert.False(modules.EnterModule("b"));
        Assert.Equal(["a", "b"], f.Of("sendScreenEvent").Select(c => (string)c.Args[0]!));
        Assert.Single(f.Of("showAd"), c => (int)c.Args[0]! == 2722);
    }

    /// <summary>
    /// The same call that returns true in scene 1 returns false here and shows no ad.
    /// </summary>
    [Fact]
    public void NoModuleAdInALaunchScene()
    {
        using var f = InScene(0);
        Assert.False(ModuleManager.Instance.EnterModule("a", true));
        Assert.DoesNotContain(f.Of("showAd"), c => (int)c.Args[0]! == 2722);
    }

    [Fact]
    public void TheMessageHubCleanUpKeepsOnlyPermanentTypes()
    {
        using var host = HeadlessHost.CreateTemporary();
        var got = new List<string>();
        Messenger.AddListener("keep", x => got.Add("keep " + x));
        Messenger.AddListener("drop", x => got.Add("drop " + x));
        // Has to come before the scene change, since listeners of unmarked types do not outlast
        // the steps below.
        Messenger.MarkAsPermanent("keep");
        var helper = host.Engine.Scenes.Find("MessengerHelper");
        Assert.NotNull(helper);
        host.Engine.Scenes.AddToBuild("next");
        host.Engine.Scenes.Load("next");
        Assert.False(helper!.IsDestroyed);
        // The broadcasts come after both the scene load and this switch-off, so the test does not
        // tell which of them drops the listener.
        helper.SetActive(false);
        Messenger.Broadcast("keep", 1);
        // A type left without listeners can still be broadcast; an exception here would fail the
        // test.
        Messenger.Broadcast("drop", 2);
        Assert.Equal(["keep 1"], got);
    }
}
