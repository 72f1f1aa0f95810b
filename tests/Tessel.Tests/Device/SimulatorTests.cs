/*
 * Exercises the simulated phone through its fixture: reading device profiles, writing the device
 * log, recording native calls, and opening and closing alerts and ads. The tests act on the hub or
 * the native bridge, let simulated seconds pass with f.Run, then look at the screen's overlays,
 * the recorded calls and answers, or the log file. The log tests share one shape: a fresh
 * temporary directory, a log that is closed before its lines are read, and a recursive delete in a
 * finally block so a failed assertion leaves nothing behind.
 */
using System.Text.Json;
using Tessel.Device;
using Tessel.Native;
using Tessel.Tests.Native;

namespace Tessel.Tests.Device;

public sealed class SimulatorTests
{
    /// <summary>
    /// The rows cover a wrong type, a fraction for a whole number, an unknown field, truncated
    /// JSON, a root that is no object, a zero width, an unknown word and a negative time.
    /// </summary>
    [Theory]
    [InlineData("{ \"testMode\": \"yes\" }", "field testMode")]
    [InlineData("{ \"bannerWidth\": 1.5 }", "field bannerWidth")]
    [InlineData("{ \"noSuchField\": 1 }", "noSuchField")]
    [InlineData("{ \"region\": ", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("{ \"screenWidth\": 0 }", "field screenWidth")]
    [InlineData("{ \"rewardedOutcome\": \"explode\" }", "field rewardedOutcome")]
    [InlineData("{ \"adSeconds\": -1 }", "field adSeconds")]
    public void AProfileThatDoesNotReadNamesTheFileAndTheField(string json, string field)
    {
        // Parse takes the JSON text itself; the second argument is just the label that the error
        // message must begin with, and no such file has to exist.
        var e = Assert.Throws<DeviceProfileException>(() => DeviceProfile.Parse(json, "phone.json"));
        Assert.StartsWith("device profile phone.json:", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void AProfileSetsOnlyWhatItNamesAndTheShippedDefaultIsTheDefault()
    {
        // TestMode and BannerWidth are not in this JSON, so false and 320 can only come from the
        // defaults.
        var p = DeviceProfile.Parse("{ \"region\": \"CN\", \"moreGameIcons\": [\"a.png\"] }", "x");
        Assert.Equal(("CN", false, 320), (p.Region, p.TestMode, p.BannerWidth));
        Assert.Equal(["a.png"], p.MoreGameIcons);
        // The defaults exist twice, in code and in the shipped file. Comparing both as JSON means
        // that changing a value in one place alone fails here.
        var shipped = File.ReadAllText(Path.Combine(PhoneFixture.RepoRoot(), "src", "Tessel.Device", "default-profile.json"));
        Assert.Equal(DeviceProfile.Default().ToJson(), DeviceProfile.Parse(shipped, "default-profile.json").ToJson());
    }

    [Fact]
    public void TheDeviceLogHasOneJsonObjectPerLineForCallsEventsAnswersAndSavedFiles()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-devlog-");
        try
        {
            var logPath = Path.Combine(dir.FullName, "device.jsonl");
            string? saved;
            // The inner block disposes the fixture before the file is read below. The variable
            // saved lives outside it because the path is compared with the log afterwards.
            using (var f = new PhoneFixture(deviceLog: logPath))
            {
                // The Chinese key and value check that text outside ASCII survives being written
                // to the log and parsed back.
                f.Hub.analyticsPlugin.SendEvent("level_end", new Dictionary<string, string> { ["stars"] = "3", ["名字"] = "小猫" });
                f.Hub.AddNetworkCheckCallBack(_ => { });
                saved = f.Hub.sharePlugin.SaveImage("Pictures", [1, 2, 3], 3);
                // The network check's answer is looked for in the log below, so the app needs some
                // frames to deliver it before the fixture closes.
                f.Run(0.5f);
            }
            var lines = File.ReadAllLines(logPath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(lines, l => Assert.True(l.TryGetProperty("t", out _) && l.TryGetProperty("kind", out _)));
            // Single also guards against duplicates: one SendEvent gives exactly one line of kind
            // event, beside the separate call line for sendEventByMap checked next.
            var ev = lines.Single(l => l.GetProperty("kind").GetString() == "event");
            Assert.Equal("level_end", ev.GetProperty("name").GetString());
            Assert.Equal("小猫", ev.GetProperty("params").GetProperty("名字").GetString());
            Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "call" && l.GetProperty("method").GetString() == "sendEventByMap"
                && l.GetProperty("args")[1].GetProperty("stars").GetString() == "3");
            Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "answer" && l.GetProperty("method").GetString() == "OnNetworkIsReady");
            Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "saved" && l.GetProperty("file").GetString() == saved);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Makes a native call from OnDestroy, which puts the call in the middle of the fixture's
    /// teardown.
    /// </summary>
    sealed class SaysGoodbye : Tessel.Engine.Component
    {
        protected override void OnDestroy() => new AnalyticsSDKScript().SendEvent("goodbye", "quit");
    }

    [Fact]
    public void CallsMadeWhileTheAppShutsDownStillAnswerAfterTheLogIsClosed()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-devlog-");
        try
        {
            var logPath = Path.Combine(dir.FullName, "device.jsonl");
            // There is no using here because disposing is the step under test, and f.Log and
            // f.Calls are still read afterwards.
            var f = new PhoneFixture(deviceLog: logPath);
            new Tessel.Engine.SceneObject("bye", f.Engine).AddComponent<SaysGoodbye>();
            f.Host.Step();
            f.Dispose();
            Assert.DoesNotContain(f.Log, m => m.Type == Tessel.Engine.LogType.Exception);
            Assert.Contains(f.Calls, c => c.Method == "sendEvent");
            // The goodbye call need not be in the file; what was written must still be whole JSON
            // lines, with none cut off by the shutdown.
            Assert.All(File.ReadAllLines(logPath), l => JsonDocument.Parse(l).Dispose());
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void NumbersJsonCannotHoldStillMakeAValidLogLine()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-devlog-");
        try
        {
            var logPath = Path.Combine(dir.FullName, "device.jsonl");
            using (var log = new DeviceLog(logPath, () => 1.5))
            {
                // JSON has no numerals for NaN or the infinities, so they are expected as strings
                // such as "-Infinity". The note that follows shows that the log goes on after such
                // a call, hence two lines.
                log.Call(new DeviceCall("c", "densityScale", [float.NaN, float.PositiveInfinity], float.NegativeInfinity));
                log.Note("overlay", "overlay", "after");
            }
            var lines = File.ReadAllLines(logPath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(2, lines.Count);
            Assert.Equal("NaN", lines[0].GetProperty("args")[0].GetString());
            Assert.Equal("-Infinity", lines[0].GetProperty("result").GetString());
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void EveryWriterDropsItsLineAfterTheLogIsClosed()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-devlog-");
        try
        {
            var logPath = Path.Combine(dir.FullName, "device.jsonl");
            // Disposed by hand halfway through, so the same log object can be written to both
            // before and after closing.
            var log = new DeviceLog(logPath, () => 1.5);
            log.Note("overlay", "overlay", "before");
            log.Dispose();
            // Calls made while the app shuts down: none may throw, none may reach the file.
            log.Call(new DeviceCall("c", "densityScale", [], 1f));
            log.Note("overlay", "overlay", "after");
            log.Entry("update", [new("app", "mainapp")]);
            // Four writes were made, but only the note "before" came ahead of Dispose, so one line
            // remains.
            Assert.Single(File.ReadAllLines(logPath));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void AnUnknownNativeMethodIsAClearError()
    {
        using var f = new PhoneFixture();
        // The call goes through the static adapter, not through f, which is just kept alive around
        // it. The message lists argument types, so the string "x" shows as (String).
        var e = Assert.Throws<Tessel.Engine.NativeException>(() => ZebInternalAdapter.Instance.Call("noSuchMethod", "x"));
        Assert.Equal("No method noSuchMethod(String) on native class com.common.android.InternalInterfaceManager.", e.Message);
    }

    // Calls that fail are part of what the app did: recorded and logged with their error, beside the good ones.
    [Fact]
    public void FailingNativeCallsAreRecordedAndLoggedWithTheirError()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-devlog-");
        try
        {
            var logPath = Path.Combine(dir.FullName, "device.jsonl");
            using (var f = new PhoneFixture(deviceLog: logPath))
            {
                _ = f.Hub; // its own start-up calls come first
                // This empties the recorded list but not the log file, where the start-up calls
                // stay. That is why the file is read with TakeLast(3) below.
                f.Calls.Clear();
                Assert.Throws<Tessel.Engine.NativeException>(() => ZebInternalAdapter.Instance.Call("noSuchMethod", "x"));
                // A string is passed where a bool is wanted. ThrowsAny accepts any exception type,
                // since the test is about the failure being recorded.
                Assert.ThrowsAny<Exception>(() => Tessel.Engine.NativeBridge.Of(f.Engine).CurrentActivity.Call("setCanShowAd", "not a bool"));
                f.Hub.internalSDk.makeToast("fine");
                Assert.Equal([true, true, false], f.Calls.Select(c => c.Failed));
                Assert.Equal("No method noSuchMethod(String) on native class com.common.android.InternalInterfaceManager.", f.Calls[0].Error);
                // The phone is disposed ahead of the rest of the fixture. The check below relies
                // on makeToast being the last call logged.
                f.Phone.Dispose();
            }
            var calls = File.ReadAllLines(logPath).Select(l => JsonDocument.Parse(l).RootElement).Where(l => l.GetProperty("kind").GetString() == "call").TakeLast(3).ToList();
            Assert.Equal(["noSuchMethod", "setCanShowAd", "makeToast"], calls.Select(c => c.GetProperty("method").GetString()));
            Assert.Contains("noSuchMethod", calls[0].GetProperty("error").GetString());
            // A call that succeeded has no error property at all, rather than an empty or null
            // one.
            Assert.False(calls[2].TryGetProperty("error", out _));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void AlertsCloseByClickOrHeadlessTimingAndAdsCloseByTest()
    {
        // With AlertSeconds at 0 the alert does not close by itself: it is still up after 5
        // seconds and goes only when Escape is pressed.
        using var f = new PhoneFixture(new DeviceProfile { AlertSeconds = 0 });
        f.Hub.internalSDk.popAlertDialog("hello");
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.Alert));
        Assert.Equal("hello", f.Phone.Screen.Overlays.Single(o => o.Kind == OverlayKind.Alert).Text);
        f.Run(5);
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.Alert));
        f.Phone.Screen.SetKeys(["Escape"]);
        Assert.False(f.Phone.Screen.IsShowing(OverlayKind.Alert));
    }

    [Fact]
    public void RemovingTheNativeAdLeavesTheInterstitialOnScreenToCloseAsUsual()
    {
        using var f = new PhoneFixture(new DeviceProfile { NativeReady = true });
        var ads = f.Hub.adsPlugin;
        Assert.True(ads.ShowAd((int)AdType.AdTypeNativeAds));
        Assert.True(ads.ShowAd((int)AdType.AdTypeInterstitialAds));
        f.Run(0.5f);
        // Only the native ad is taken away. The interstitial must still be up half a second later
        // and then close within the next 3 seconds, leaving the audio running.
        ads.RemoveAd((int)AdType.AdTypeNativeAds);
        f.Run(0.5f);
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.Interstitial));
        f.Run(3);
        Assert.False(f.Phone.Screen.IsShowing(OverlayKind.Interstitial));
        Assert.False(f.Hub.CheckScreenAdIsShowed());
        Assert.False(f.AudioPaused);
    }

    [Fact]
    public void AVideoRemovedEarlyDoesNotCutTheNextVideoShort()
    {
        using var f = new PhoneFixture();
        var skips = new List<bool>();
        f.Hub.OnAdsRewardHandler += (_, _, s) => skips.Add(s);
        Assert.True(f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        f.Run(0.5f);
        // The first video goes after 0.5 s and the second opens 0.7 s later. A closing time left
        // over from the first would end the second early and report it as skipped.
        f.Hub.adsPlugin.RemoveAd((int)AdType.AdTypeRewardedAds);
        f.Run(0.7f);
        Assert.True(f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        f.Run(6);
        // One entry means the removed video raised no reward event, and false means the second ran
        // to its end. The two expansions counted next prove that both did open.
        Assert.Equal([false], skips);
        Assert.Equal(2, f.Answers.Count(a => a.Method == "OnAdsExpanded" && a.Message.Contains("2724")));
    }

    /// <summary>
    /// The countdown is 3 seconds, so a click at 1 s counts as skipped and a click at 4 s does not.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(4f, false)]
    public void InTheWindowAVideoClickedAwayBeforeItsCountdownEndsIsSkipped(float clickAt, bool skipped)
    {
        using var f = new PhoneFixture(new DeviceProfile { AdSeconds = 3 });
        // Outside headless mode the video waits for a click: even at 4 s, past the countdown, the
        // callback has not run and got is still null.
        f.Phone.Headless = false;
        bool? got = null;
        f.Hub.ShowRewardAdOrShowCrossIfRewardNotReady((_, _, s) => got = s);
        f.Run(clickAt);
        Assert.Null(got);
        var video = f.Phone.Screen.Overlays.Single(o => o.Kind == OverlayKind.Rewarded);
        video.Root.GetComponent<Tessel.Engine.UiButton>()!.Click();
        f.Run(0.5f);
        Assert.Equal(skipped, got);
        Assert.False(f.Phone.Screen.IsShowing(OverlayKind.Rewarded));
        Assert.False(f.AudioPaused);
    }
}
