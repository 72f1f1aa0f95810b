/*
 * Follows ad requests through the hub, from the call that asks for a video or interstitial to the
 * callback that pays, refuses or stays silent. The device profile picks how the simulated phone
 * behaves (offline, not ready, skipped, failing), and Run gives it time to answer; other tests
 * inject OnAdsExpanded, OnAdsCollapsed or OnAdsFailed themselves to fix the exact order. The hub
 * carries state between those steps: the reward status, the stored callback, the marks of ads on
 * screen, the audio pause and the retry. The asserts read that state together with the recorded
 * native calls, alerts and log lines. In the payloads 2720 is the banner, 2722 the interstitial
 * and 2724 the rewarded video.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Native;
using Tessel.Script;

namespace Tessel.Tests.Native;

public sealed class RewardRequestTests
{
    /// <summary>
    /// Alerts are compared with these texts as a whole, so they have to match the English message
    /// table that the fixture copies in.
    /// </summary>
    const string NoNetwork = "No internet connection. Please connect and try again.";
    const string NotReady = "The video is not ready yet. Please try again later.";

    [Fact]
    public void ARewardedVideoThatCompletesPaysBothCallbacksOnceAndPausesAudioWhileItShows()
    {
        using var f = new PhoneFixture();
        var got = new List<string>();
        f.Hub.OnAdsRewardHandler += (item, n, skipped) => got.Add($"event {item} {n} {skipped}");
        Assert.True(f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady((item, n, skipped) => got.Add($"action {item} {n} {skipped}")));
        // The status changes inside the request itself, before a frame has run. The video is still
        // up one second later and has closed by five seconds.
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusRewarding, f.Hub.RewardStatus);
        f.Run(1);
        Assert.True(f.AudioPaused);
        Assert.True(f.Hub.CheckScreenAdIsShowed());
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.Rewarded));
        f.Run(4);
        // The order matters: the callback passed with the request is paid before the shared event
        // is raised, and each gets a single call.
        Assert.Equal(["action reward 1 False", "event reward 1 False"], got);
        Assert.False(f.AudioPaused);
        Assert.False(f.Hub.CheckAdIsShowed(AdType.AdTypeRewardedAds));
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, f.Hub.RewardStatus);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ASkippedVideoReportsTheSkip()
    {
        using var f = new PhoneFixture(new DeviceProfile { RewardedOutcome = "skip" });
        bool? skipped = null;
        f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady((_, _, s) => skipped = s);
        f.Run(4);
        Assert.True(skipped);
    }

    /// <summary>
    /// False has two meanings here. The first request is accepted and stores its callback, but
    /// returns false because no video is ready. The second comes in the same second and is dropped
    /// whole: no native call, no second alert, and the first callback stays.
    /// </summary>
    [Fact]
    public void ASecondRequestWithinASecondIsRefusedAndKeepsTheStoredCallback()
    {
        using var f = new PhoneFixture(new DeviceProfile { RewardedReady = false });
        Action<string, int, bool> first = (_, _, _) => { }, second = (_, _, _) => { };
        Assert.False(f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady(first));
        Assert.False(f.Hub.ShowRewardAd(new() { ["k"] = "v" }, second));
        Assert.Same(first, f.Hub.OnAdsRewardAction);
        Assert.Single(f.Of("showAd"));
        Assert.Equal([NotReady], f.Alerts);
        // Once more than a second has passed, the request goes through. It still returns false for
        // want of a video, but now it replaces the stored callback and hands its map to
        // showAdWithInfo.
        f.Run(1.1f);
        Assert.False(f.Hub.ShowRewardAd(new() { ["k"] = "v" }, second));
        Assert.Same(second, f.Hub.OnAdsRewardAction);
        Assert.Equal([("k", "v")], f.Of("showAdWithInfo").Single().MapArg(1).Select(kv => (kv.Key, kv.Value!)));
    }

    [Fact]
    public void OfflineRequestsAlertAndOnlyTheInterstitialPriceCallsBackWithFalse()
    {
        using var f = new PhoneFixture(new DeviceProfile { Internet = false });
        bool rewardCalled = false;
        Assert.False(f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady((_, _, _) => rewardCalled = true));
        // The gap keeps the two requests more than a second apart, so that the second alert comes
        // from being offline and isn't swallowed as a repeated request.
        f.Run(1.1f);
        bool? paid = null;
        f.Hub.ShowInterstitialRewardAd(ok => paid = ok);
        Assert.False(rewardCalled);
        // The two kinds of request differ when offline. The rewarded callback isn't run at all,
        // while the interstitial one is told false at once and then cleared, so it can't be paid
        // later. Neither reaches showAd.
        Assert.False(paid);
        Assert.Null(f.Hub.OnInterstitialRewardAction);
        Assert.Equal([NoNetwork, NoNetwork], f.Alerts);
        Assert.Empty(f.Of("showAd"));
    }

    [Fact]
    public void AVideoPlaybackErrorShowsAnInterstitialInsteadAndItsClosePaysTheCrossReward()
    {
        using var f = new PhoneFixture(new DeviceProfile { RewardedOutcome = "fail" });
        var got = new List<string>();
        AdType? timedOut = null;
        f.Hub.OnAdsShowTimeoutHandler += t => timedOut = t;
        f.Hub.OnAdsRewardHandler += (item, n, s) => got.Add($"event {item} {n} {s}");
        f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady((item, n, s) => got.Add($"action {item} {n} {s}"));
        // One second is enough for the video to fail and the replacement interstitial to be
        // requested, which moves the status to Crossing. Nothing is paid until that interstitial
        // closes, and the item name is then "RewardCross" in place of "reward".
        f.Run(1);
        Assert.Equal(AdType.AdTypeRewardedAds, timedOut);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusCrossing, f.Hub.RewardStatus);
        f.Run(4);
        Assert.Equal(["action RewardCross 1 False", "event RewardCross 1 False"], got);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, f.Hub.RewardStatus);
        Assert.False(f.AudioPaused);
    }

    [Fact]
    public void TheInterstitialRetryGivesUpAfterFiveRefusalsAboutFiveSecondsLater()
    {
        using var f = new PhoneFixture(new DeviceProfile { InterstitialReady = false });
        bool? paid = null;
        f.Hub.ShowInterstitialRewardAd(ok => paid = ok);
        Assert.True(f.Hub.IsRetrying);
        Assert.Single(f.Of("showLoadingView"));
        // The first attempt is refused at once and five retries follow about a second apart, so
        // showAd is called 1 + 5 = 6 times. At 4.9 seconds the last retry is still to come, and by
        // 5.2 the caller has been told false. The loading view opens once and closes once for the
        // whole series, and the alert appears only at the end.
        f.Run(4.9f);
        Assert.Null(paid);
        f.Run(0.3f);
        Assert.False(paid);
        Assert.Equal(6, f.Of("showAd").Count);
        Assert.Single(f.Of("closeLoadingView"));
        Assert.Equal([NotReady], f.Alerts);
        Assert.False(f.Hub.IsRetrying);
        // Two more seconds show that no retry is left running after giving up.
        f.Run(2);
        Assert.Equal(6, f.Of("showAd").Count);
    }

    [Fact]
    public void ARetryThatGetsTheInterstitialPaysWhenItCloses()
    {
        using var f = new PhoneFixture(new DeviceProfile { InterstitialRefusals = 3 });
        bool? paid = null;
        f.Hub.ShowInterstitialRewardAd(ok => paid = ok);
        // Three refusals use up the first attempt and the retries at about one and two seconds, so
        // the retry at about three seconds gets the ad. The retry is over by then, but payment
        // waits until the interstitial closes.
        f.Run(3.1f);
        Assert.Equal(RequestRewardAdStatus.RequestInterstitialReward, f.Hub.RewardStatus);
        Assert.False(f.Hub.IsRetrying);
        Assert.Null(paid);
        f.Run(4);
        Assert.True(paid);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, f.Hub.RewardStatus);
        Assert.Empty(f.Alerts);
    }

    [Fact]
    public void AnInterstitialOnScreenWhileTheRetryWaitsStopsIt()
    {
        using var f = new PhoneFixture(new DeviceProfile { InterstitialReady = false });
        f.Hub.ShowInterstitialRewardAd(_ => { });
        f.Run(1.5f);
        int asked = f.Of("showAd").Count;
        // An interstitial reported on screen ends the retry. The six seconds that follow are
        // longer than a full retry series, so an unchanged showAd count proves it was stopped and
        // not just waiting. The loading view is left up until the close message arrives.
        f.Send("OnAdsExpanded", """{"ad_type":2722}""");
        Assert.False(f.Hub.IsRetrying);
        f.Run(6);
        Assert.Equal(asked, f.Of("showAd").Count);
        Assert.Empty(f.Of("closeLoadingView"));
        f.Send("OnAdsCollapsed", """{"ad_type":2722}""");
        Assert.Single(f.Of("closeLoadingView"));
    }

    [Fact]
    public void ARewardedVideoThatStopsTheRetryTakesTheLoadingViewDownWhenItCloses()
    {
        using var f = new PhoneFixture(new DeviceProfile { InterstitialReady = false });
        f.Hub.ShowInterstitialRewardAd(_ => { });
        f.Run(1.1f);
        // Asking for a rewarded video while the interstitial retry waits is allowed, even with a
        // null callback. The video coming on screen stops the retry but leaves the loading view
        // standing, so the video's close has to remove it or the player would be left behind it.
        Assert.True(f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        f.Run(0.5f);
        Assert.False(f.Hub.IsRetrying);
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.Loading));
        f.Run(4);
        Assert.False(f.Phone.Screen.IsShowing(OverlayKind.Rewarded));
        Assert.False(f.Phone.Screen.IsShowing(OverlayKind.Loading));
    }

    [Fact]
    public void TwoOnScreenMessagesPauseOnceAndOneCloseResumes()
    {
        using var f = new PhoneFixture();
        f.Send("OnAdsExpanded", """{"ad_type":2722}""");
        f.Engine.GetSystem<AudioSystem>().Paused = false; // a second pause would show up as paused again
        f.Send("OnAdsExpanded", """{"ad_type":2722}""");
        Assert.False(f.AudioPaused);
        // Audio is paused by hand again so that the resume can be seen; if it were already
        // running, the last assert would hold without the hub doing anything.
        f.Engine.GetSystem<AudioSystem>().Paused = true;
        f.Send("OnAdsCollapsed", """{"ad_type":2722}""");
        Assert.False(f.AudioPaused);
    }

    [Fact]
    public void ABannerCloseClearsItsMarkAndFiresTheRemoveEventsWithoutTouchingAudioOrStatus()
    {
        using var f = new PhoneFixture();
        f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady(null);
        f.Run(0.5f);
        // The banner opens and closes while the rewarded video is still showing. Its close raises
        // the two remove events in order, but it must not resume audio or reset the status, since
        // both belong to the video.
        f.Send("OnAdsExpanded", """{"ad_type":2720}""");
        Assert.True(f.Hub.CheckAdIsShowed(AdType.AdTypeBannerAds));
        var events = new List<string>();
        f.Hub.OnAdsWillRemoveHandler += t => events.Add("will " + (int)t);
        f.Hub.OnAdsRemoveHandler += t => events.Add("removed " + (int)t);
        f.Send("OnAdsCollapsed", """{"ad_type":2720}""");
        Assert.Equal(["will 2720", "removed 2720"], events);
        Assert.False(f.Hub.CheckAdIsShowed(AdType.AdTypeBannerAds));
        Assert.True(f.AudioPaused);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusRewarding, f.Hub.RewardStatus);
    }

    [Fact]
    public void OnlyTheBannerOnScreenIsNoScreenAd()
    {
        using var f = new PhoneFixture();
        // An ad that was never reported reads as not shown. After that, the banner sets only its
        // own mark, while type 2725 counts as a screen ad.
        Assert.False(f.Hub.CheckAdIsShowed(AdType.AdTypeBannerAds));
        f.Send("OnAdsExpanded", """{"ad_type":2720}""");
        Assert.False(f.Hub.CheckScreenAdIsShowed());
        f.Send("OnAdsExpanded", """{"ad_type":2725}""");
        Assert.True(f.Hub.CheckScreenAdIsShowed());
    }

    /// <summary>
    /// The error text has to fit the ad type. Two rows swap the pairs, giving the video error to
    /// the interstitial and the interstitial error to the video, and neither counts as a timeout. A
    /// missing or empty error text doesn't either.
    /// </summary>
    [Theory]
    [InlineData("""{"ad_type":2724}""")]
    [InlineData("""{"ad_type":2724,"error_msg":""}""")]
    [InlineData("""{"ad_type":2722,"error_msg":"VIDEO_PLAYBACK_ERROR"}""")]
    [InlineData("""{"ad_type":2724,"error_msg":"INTERSTITIAL_SHOWING_ERROR"}""")]
    [InlineData("""{"ad_type":2720,"error_msg":"NO_FILL"}""")]
    public void AFailureOtherThanTheTwoTimeoutsOnlyLogs(string payload)
    {
        using var f = new PhoneFixture();
        // Both ads are put on screen first, so that a handler which wrongly cleared a mark or
        // resumed audio would be caught below.
        f.Send("OnAdsExpanded", """{"ad_type":2724}""");
        f.Send("OnAdsExpanded", """{"ad_type":2722}""");
        bool timedOut = false;
        f.Hub.OnAdsShowTimeoutHandler += _ => timedOut = true;
        f.Send("OnAdsFailed", payload);
        Assert.Contains(f.Log, m => m.Text == "PluginManager>>OnAdsFailed: " + payload + "   curr_status:RequestRewardAdStatusNone");
        Assert.False(timedOut);
        Assert.True(f.AudioPaused);
        Assert.True(f.Hub.CheckAdIsShowed(AdType.AdTypeRewardedAds) && f.Hub.CheckAdIsShowed(AdType.AdTypeInterstitialAds));
    }

    [Fact]
    public void AnInterstitialShowingErrorDuringTheRewardPriceAlertsAndResumes()
    {
        using var f = new PhoneFixture(new DeviceProfile { InterstitialFails = true });
        bool? paid = null;
        AdType? timedOut = null;
        f.Hub.OnAdsShowTimeoutHandler += t => timedOut = t;
        f.Hub.ShowInterstitialRewardAd(ok => paid = ok);
        f.Run(1);
        Assert.Equal(AdType.AdTypeInterstitialAds, timedOut);
        // A failed interstitial ends in the Failed status with an alert, and the price callback
        // gets neither true nor false.
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusFailed, f.Hub.RewardStatus);
        Assert.Equal([NotReady], f.Alerts);
        Assert.Null(paid);
    }

    [Fact]
    public void AThrowingShowListenerIsLoggedWithItsGuardTextAndSkipsTheRestOfThatGuard()
    {
        using var f = new PhoneFixture();
        bool withId = false, removed = false;
        f.Hub.OnAdsShowHandler += _ => throw new InvalidOperationException("boom");
        f.Hub.OnAdsShowWithAdIdHandler += (_, _) => withId = true;
        f.Hub.OnAdsRemoveHandler += _ => removed = true;
        // The payload carries an ad_id so that the second listener has a reason to run; it stays
        // silent only because the throwing listener before it shares its guard. The remove event
        // has a guard of its own, so it still fires on the close.
        f.Send("OnAdsExpanded", """{"ad_type":2722,"ad_id":"x"}""");
        f.Send("OnAdsCollapsed", """{"ad_type":2722}""");
        Assert.Contains("PluginManager>>OnAdsShowHandler 处理有异常:boom", f.Errors);
        Assert.False(withId);
        Assert.True(removed);
    }

    [Fact]
    public void AFailingScriptListenerReachesTheSameGuardAsACSharpOne()
    {
        using var f = new PhoneFixture();
        using var lua = new Tessel.Lua.LuaState();
        lua.Classes.Add(new SystemSurface());
        lua["hub"] = f.Hub;
        // The expected log text holds the chunk name "listeners" and the number 1, so the failing
        // listener has to stay on the first line of this script. The ad type reaches Lua as a
        // number, which is why the message ends in 2722.
        lua.DoString("""
            hub.OnAdsShowHandler:Add(function(t) error("boom " .. t) end)
            hub.OnAdsShowWithAdIdHandler:Add(function() withId = true end)
            hub.OnAdsRemoveHandler:Add(function() removed = true end)
            """, "listeners");
        f.Send("OnAdsExpanded", """{"ad_type":2722,"ad_id":"x"}""");
        f.Send("OnAdsCollapsed", """{"ad_type":2722}""");
        Assert.Contains("PluginManager>>OnAdsShowHandler 处理有异常:[string \"listeners\"]:1: boom 2722", f.Errors);
        // A Lua global that was never assigned reads as null, which shows that the second listener
        // didn't run.
        Assert.Null(lua["withId"]);
        Assert.Equal(true, lua["removed"]);
    }

    /// <summary>
    /// The rows cover text that isn't JSON, JSON that isn't an object, and types that don't fit an
    /// int: a word, a fraction, a number above 2147483647 and a fraction inside a string. The
    /// exception is logged and not thrown out of the frame, and the valid message afterwards shows
    /// that the hub still listens.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[2722]")]
    [InlineData("""{"ad_type":"banner"}""")]
    [InlineData("""{"ad_type":2720.5}""")]
    [InlineData("""{"ad_type":3000000000}""")]
    [InlineData("""{"ad_type":"2720.5"}""")]
    public void APayloadThatDoesNotReadEndsItsHandlerAndTheAppGoesOn(string payload)
    {
        using var f = new PhoneFixture();
        bool shown = false;
        f.Hub.OnAdsShowHandler += _ => shown = true;
        f.Send("OnAdsExpanded", payload);
        Assert.Contains(f.Log, m => m.Type == LogType.Exception);
        Assert.False(shown);
        f.Send("OnAdsExpanded", """{"ad_type":2720}""");
        Assert.True(shown);
    }
}
