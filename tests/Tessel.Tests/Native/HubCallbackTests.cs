/*
 * Checks what the plugin hub does with messages from the native side: which callback runs, with
 * what text, and how often. Apart from the desktop and message table tests, a test builds a
 * PhoneFixture, sets callbacks on the hub that write to locals, and then acts in one of two ways.
 * It either calls a hub method and runs frames so that the simulated phone answers by itself, or
 * it injects a message with Send, which steps one frame so that the message is delivered before
 * the asserts. Callbacks have to be set before that frame, since they run inside it.
 */
using System.Globalization;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Native;

namespace Tessel.Tests.Native;

public sealed class HubCallbackTests
{
    /// <summary>
    /// The state text is compared with its case: "OK" reports the volume and "BLOWED" reports
    /// success, while "ok" lands in the failure branch just as "DENIED" does. A missing or empty
    /// state calls nothing back. The last column says whether exactly one native stop call is
    /// expected, which here goes with failure.
    /// </summary>
    [Theory]
    [InlineData("""{"volume":40}""", "", false)]
    [InlineData("""{"volume":40,"state":""}""", "", false)]
    [InlineData("""{"volume":40,"state":"OK"}""", "blowing 40", false)]
    [InlineData("""{"volume":90,"state":"BLOWED"}""", "blowed", false)]
    [InlineData("""{"state":"ok","error":"lower case"}""", "failed lower case", true)]
    [InlineData("""{"state":"DENIED","error":"no permission"}""", "failed no permission", true)]
    public void MicrophoneReportsFollowTheirStateExactly(string payload, string expected, bool stops)
    {
        using var f = new PhoneFixture();
        var got = new List<string>();
        f.Hub.OnBlowing = v => got.Add("blowing " + v);
        f.Hub.OnBlowSuccessfully = () => got.Add("blowed");
        f.Hub.OnBlowFailed = e => got.Add("failed " + e);
        f.Send("MicrophoneStatusInfo", payload);
        Assert.Equal(expected, string.Join("|", got));
        Assert.Equal(stops, f.Of("stopCheckingMicrophone").Count == 1);
    }

    [Fact]
    public void TheMicrophoneBlowsWhileTheProfileKeyIsHeld()
    {
        using var f = new PhoneFixture();
        var got = new List<string>();
        f.Hub.OnBlowSuccessfully = () => got.Add("blowed");
        f.Hub.OnBlowing = v => got.Add(v > 50 ? "loud" : "quiet");
        f.Hub.StartToCheckMicrophone();
        // Half a second without the key leaves time for about two reports at five a second, so the
        // first entry is a quiet one. The key then stays held for the remaining 1.5 seconds.
        f.Run(0.5f);
        f.Phone.Screen.SetKeys(["B"]);
        f.Run(1.5f);
        Assert.StartsWith("quiet", got[0]);
        Assert.Contains("loud", got);
        Assert.Contains("blowed", got);
    }

    [Fact]
    public void StoppingAndRestartingTheMicrophoneQuicklyKeepsOneReportEveryFifthOfASecond()
    {
        using var f = new PhoneFixture();
        f.Hub.StartToCheckMicrophone();
        f.Run(0.1f);
        f.Hub.StopCheckingMicrophone();
        f.Hub.StartToCheckMicrophone();
        // Dropping the answers of the first 0.1 seconds leaves only those after the restart. Two
        // seconds at one report per 0.2 seconds gives 10, and the range allows one either way for
        // frame timing. If the stopped loop had lived on beside the new one, there would be about
        // 20.
        f.Answers.Clear();
        f.Run(2);
        Assert.InRange(f.Answers.Count(a => a.Method == "MicrophoneStatusInfo"), 9, 11);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    public void OnlyTheExactTextTrueAsksForAnUpgrade(string text, bool upgrade)
    {
        using var f = new PhoneFixture();
        // Starting from null tells a callback that got false from one that never ran; null would
        // fail the rows that expect false.
        bool? got = null;
        f.Hub.OnUpgradeAction = b => got = b;
        f.Send("OnNeedUpgradeVersion", text);
        Assert.Equal(upgrade, got);
    }

    [Fact]
    public void TheNetworkCallbackRunsOnceForTheSimulatorsNotice()
    {
        using var f = new PhoneFixture();
        var got = new List<string>();
        f.Hub.AddNetworkCheckCallBack(got.Add);
        // These frames let the phone send its own ready notice, whose text is "true". That uses
        // the callback up, so the second notice sent by hand adds nothing to the list.
        f.Run(0.5f);
        f.Send("OnNetworkIsReady", "again");
        Assert.Equal(["true"], got);
        Assert.Single(f.Of("setRecvName"));
    }

    [Fact]
    public void OffTheDeviceTheReadyNoticeFailsWithAWarningAndNoCallbackFollows()
    {
        // No simulated phone is installed here, so the native class named in the warning can't be
        // reached. The log listener is attached before the hub is first asked for, to catch a
        // warning raised that early.
        using var host = HeadlessHost.CreateTemporary(Platform.Desktop);
        var log = new List<LogMessage>();
        host.Engine.Log.MessageLogged += log.Add;
        bool called = false;
        PluginManager.Instance.AddNetworkCheckCallBack(_ => called = true);
        host.Run(60);
        Assert.False(called);
        Assert.Contains(log, m => m.Type == LogType.Warning && m.Text.StartsWith("PluginManager>>engineIsReady") && m.Text.Contains("com.common.android.utils.JxSDK"));
    }

    /// <summary>
    /// The value is the text between the first and second equals sign, so "a=b" reads as "a". A
    /// line without an equals sign is passed over, a repeated key takes the later value, an empty
    /// key does no harm, and spaces around the value are kept.
    /// </summary>
    [Theory]
    [InlineData("Ad_Unlock_NoNetwork=a=b\nx\nAds_loading_problem=c\n", "Ad_Unlock_NoNetwork", "a")]
    [InlineData("k=1\nk=2", "k", "2")]
    [InlineData("=\nk= spaced ", "k", " spaced ")]
    [InlineData("k=1", "missing", "")]
    public void MessageTablesReadKeyEqualsValueLines(string table, string key, string value)
    {
        var map = new Dictionary<string, string>();
        PluginManager.ReadTable(table, map);
        Assert.Equal(value, map.GetValueOrDefault(key, ""));
    }

    [Theory]
    [InlineData("English", false, "No internet connection. Please connect and try again.")]
    [InlineData("ChineseSimplified", false, "No internet connection. Please connect and try again.")]
    [InlineData("ChineseSimplified", true, "网络未连接，请连接网络后重试。")]
    [InlineData("ChineseTraditional", true, "网络未连接，请连接网络后重试。")]
    [InlineData("French", true, "No internet connection. Please connect and try again.")]
    public void TheFirstLookupFollowsTheDeviceLanguageOnlyWhenLocalizationIsOn(string language, bool localize, string text)
    {
        using var f = new PhoneFixture(new DeviceProfile { Language = language });
        // The flag has to be set before the first GetLocalization, because that lookup settles
        // which table is used. Both Chinese settings share one text, and French falls back to
        // English. An unknown key gives an empty string, not an exception.
        f.Hub.supportLocalization = localize;
        Assert.Equal(text, f.Hub.GetLocalization(PluginManager.AdUnlockNoNetwork));
        Assert.Equal("", f.Hub.GetLocalization("no such key"));
    }

    [Fact]
    public void TheHubLeavesTheProcessCulturesAlone()
    {
        // The current culture belongs to the thread, which the test runner may use again, so it is
        // saved here and put back in the finally block even when an assert fails.
        var (before, beforeDefault) = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        try
        {
            using var f = new PhoneFixture();
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            _ = f.Hub;
            Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
            Assert.Equal(beforeDefault, CultureInfo.DefaultThreadCurrentCulture);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void APickedPictureArrivesAsItsPathAndDecodedTexture()
    {
        using var f = new PhoneFixture();
        var file = Path.Combine(f.Engine.Paths.PersistentDirectory, "pick.png");
        var tex = new Texture2D(3, 2);
        File.WriteAllBytes(file, tex.EncodeToPng());
        string? path = null;
        var textures = new List<Texture2D?>();
        f.Hub.OnPickImageFromAlbum = p => path = p;
        f.Hub.OnPickTextureFromAlbum = textures.Add;
        // The doubled slashes in the payload must be collapsed by the hub, since the path callback
        // is expected to give the plain file path again.
        f.Send("OnPickImageFinished", System.Text.Json.JsonSerializer.Serialize(new { path = file.Replace("/persistent/", "//persistent//") }));
        Assert.Equal(file, path);
        Assert.Equal((3, 2), (textures.Single()!.Width, textures.Single()!.Height));

        // An empty message and a path to a missing file both still call the texture callback, with
        // null, so a listener waiting for a picture hears about the failure.
        textures.Clear();
        f.Send("OnPickImageFinished", "");
        f.Send("OnPickImageFinished", """{"path":"/no/such/picture.png"}""");
        Assert.Equal([null, null], textures);
    }

    [Fact]
    public void APermissionRequestIsAnsweredWithItsCode()
    {
        using var f = new PhoneFixture(new DeviceProfile { PermissionsGranted = false });
        (bool, string)? got = null;
        f.Hub.OnPermissionAction = (ok, code) => got = (ok, code);
        f.Hub.RequestPermission();
        f.Run(0.5f);
        var call = f.Of("requestRuntimePermissionsForEngine").Single();
        // The request code goes out as the int 100 and comes back as the text "100". The second
        // argument is a long, and the comparison would fail against an int of the same value.
        Assert.Equal([100, 8388608L], call.Args);
        Assert.Equal((false, "100"), got);
    }

    [Fact]
    public void NewsBlastAndRatingScreensTrackTheirVisibility()
    {
        using var f = new PhoneFixture();
        f.Hub.internalSDk.doNewsBlast();
        f.Hub.RateUs();
        f.Run(0.5f);
        Assert.True(f.Hub.newsblastIsShow);
        Assert.True(f.Hub.isShowRate);
        // No message is sent by hand: two seconds after opening, the phone's own closing answers
        // have cleared both flags.
        f.Run(1.5f);
        Assert.False(f.Hub.newsblastIsShow);
        Assert.False(f.Hub.isShowRate);
    }

    [Fact]
    public void TheNetworkCallbackOnlyOnceAndUserDataCallbacksAreOneShot()
    {
        using var f = new PhoneFixture();
        var got = new List<string>();
        // A callback added this way is used up by the first message, so "b" is dropped.
        // OnRestoreUserSuccess is a plain property that stays set, so both "c" and "d" reach it.
        f.Hub.AddUserDataCallBack(got.Add);
        f.Send("OnUserDataIsReady", "a");
        f.Send("OnUserDataIsReady", "b");
        f.Hub.OnRestoreUserSuccess = s => got.Add("restored " + s);
        f.Send("OnRestoreUserDataSuccessfully", "c");
        f.Send("OnRestoreUserDataSuccessfully", "d");
        Assert.Equal(["a", "restored c", "restored d"], got);
    }
}
