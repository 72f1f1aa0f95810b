/*
 * Exercises the plugin facades reached through PluginManager, on a simulated phone and off it. Off
 * the device a facade answers with a fixed default and the bridge stays silent; on the phone the
 * answers come from the device profile, and calls are recorded by method name and arguments.
 * Picture saving is tested against real files below the phone's storage root, with its result
 * reported to the hub's events a frame later.
 */
using System.Numerics;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Native;

namespace Tessel.Tests.Native;

public sealed class FacadeTests
{
    /// <summary>
    /// Pairs an operation name with its default answer. A name added here also needs a case in Ask,
    /// which throws ArgumentException for one it doesn't know.
    /// </summary>
    public static TheoryData<string, object?> OffDeviceAnswers => new()
    {
        { "isTestMode", true },
        { "getAppStoreName", "AppStore" },
        { "IsSignedIn", -1 },
        { "getMainAppUrls", "" },
        { "getCountryCode", "" },
        { "isInCN", false },
        { "checkNetworkAvailable", false },
        { "densityScale", 0f },
        { "getAppStoreCode", 0 },
        { "ShowAd", false },
        { "GetBannerSize", Vector2.Zero },
        { "CanShowAdOnResume", true },
        { "IsBannerShowing", false },
        { "GetDebugMode", true },
        { "HasRated", false },
        { "SaveImage", null },
        { "getIconsPath", null },
        { "getButtonImagePath", "" },
        { "goToAppStore", false },
        { "setUserData", false },
    };

    static object? Ask(PluginManager hub, string op) => op switch
    {
        "isTestMode" => hub.internalSDk.isTestMode(),
        "getAppStoreName" => hub.internalSDk.getAppStoreName(),
        "IsSignedIn" => hub.internalSDk.IsSignedIn(),
        "getMainAppUrls" => hub.internalSDk.getMainAppUrls(),
        "getCountryCode" => hub.internalSDk.getCountryCode(),
        "isInCN" => hub.internalSDk.isInCN(),
        "checkNetworkAvailable" => hub.internalSDk.checkNetworkAvailable(),
        "densityScale" => hub.internalSDk.densityScale(),
        "getAppStoreCode" => hub.internalSDk.getAppStoreCode(),
        "ShowAd" => hub.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds),
        "GetBannerSize" => hub.adsPlugin.GetBannerSize(),
        "CanShowAdOnResume" => hub.adsPlugin.CanShowAdOnResume(),
        "IsBannerShowing" => hub.adsPlugin.IsBannerShowing(),
        "GetDebugMode" => hub.analyticsPlugin.GetDebugMode(),
        "HasRated" => hub.HasRated(),
        "SaveImage" => hub.sharePlugin.SaveImage("pics", [1, 2, 3], 3),
        "getIconsPath" => hub.moreGame.getIconsPath(),
        "getButtonImagePath" => hub.moreGame.getButtonImagePath(),
        "goToAppStore" => hub.internalSDk.goToAppStore(),
        "setUserData" => hub.internalSDk.setUserData("{}"),
        _ => throw new ArgumentException(op),
    };

    [Theory]
    [MemberData(nameof(OffDeviceAnswers))]
    public void OffTheDeviceEveryFacadeGivesItsDefaultAndNothingReachesTheBridge(string op, object? expected)
    {
        // A phone is plugged in, but a desktop app must not ask it anything.
        using var f = new PhoneFixture(platform: Platform.Desktop);
        // Drops the calls recorded while the fixture was built, so that the empty list at the end
        // speaks for the question alone.
        f.Calls.Clear();
        Assert.Equal(expected, Ask(f.Hub, op));
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void OnThePhoneTheFacadesAnswerFromTheProfile()
    {
        using var f = new PhoneFixture(new DeviceProfile { TestMode = false, Region = "CN", StoreName = "Huawei", MainAppUrls = """{"urls":[]}""", BannerWidth = 320, BannerHeight = 50, DensityScale = 1.5f });
        var hub = f.Hub;
        Assert.False(hub.internalSDk.isTestMode());
        Assert.True(hub.internalSDk.isInCN());
        Assert.Equal("Huawei", hub.internalSDk.getAppStoreName());
        Assert.Equal("""{"urls":[]}""", hub.internalSDk.getMainAppUrls());
        // The profile gives dp; the ads service answers screen pixels.
        Assert.Equal(new Vector2(480, 75), hub.adsPlugin.GetBannerSize());
        // The size takes two bridge calls, and both must carry the same single argument.
        Assert.Equal([[2720], [2720]], f.Calls.Where(c => c.Method.StartsWith("getAdBanner")).Select(c => c.Args));
        // Still false on the phone, the same answer as off the device, whereas setUserData changes
        // to true here.
        Assert.False(hub.internalSDk.goToAppStore());
        Assert.True(hub.internalSDk.setUserData("{}"));
    }

    /// <summary>
    /// The longer side is divided by the shorter, so turning the screen changes nothing: 2400 /
    /// 1080 is about 2.22 and counts as a notch, 1920 / 1080 is about 1.78 and does not. On Android
    /// the answer is false even at 2.22.
    /// </summary>
    [Theory]
    [InlineData(Platform.Desktop, 2400, 1080, true)]
    [InlineData(Platform.Desktop, 1080, 2400, true)]
    [InlineData(Platform.Desktop, 1920, 1080, false)]
    [InlineData(Platform.Android, 2400, 1080, false)]
    public void ANotchIsAScreenLongerThanTwoToOneOffTheDeviceAndNeverOnIt(Platform platform, int w, int h, bool notch)
    {
        using var f = new PhoneFixture(platform: platform);
        f.Engine.GetSystem<RenderSystem>().Screen.SetSize(w, h);
        Assert.Equal(notch, f.Hub.internalSDk.hasNotch());
    }

    [Fact]
    public void SharingSendsAnEmptySubjectExceptByEmail()
    {
        using var f = new PhoneFixture();
        var share = f.Hub.sharePlugin;
        share.ShareToAll("m", "p");
        share.ShareToFacebook("m", "p");
        share.ShareToTwitter("m", "p");
        share.ShareToEmail("s", "m", "p");
        // All four ways of sharing end in the same native method, so the recorded order is the
        // order of the calls above, and only the last one keeps its subject.
        Assert.Equal(["", "", "", "s"], f.Of("sendEmailAndFilePic").Select(c => (string)c.Args[0]!));
    }

    [Fact]
    public void PermissionFlagsCombineBitwise()
    {
        using var f = new PhoneFixture();
        f.Hub.permissiom.requestRuntimePermissions(7, (long)(PERMISSION.kReadExternalStorage | PERMISSION.kWriteExternalStorage));
        // The two flags are separate bits, 2^22 and 2^23, so their sum equals their bitwise
        // combination. The request code 7 passes through unchanged.
        Assert.Equal([7, 4194304L + 8388608L], f.Of("requestRuntimePermissionsForEngine").Single().Args);
    }

    [Fact]
    public void BothTextEventsReachSendEventAndAnEmptyMapStillGoesOut()
    {
        using var f = new PhoneFixture();
        var a = f.Hub.analyticsPlugin;
        a.SendEvent("act", "label");
        a.SendEvent("cat", "act", "label", 5L);
        a.SendEvent("empty", new Dictionary<string, string>());
        // The argument count tells the two overloads apart: action and label make 2, while
        // category, action, label and value make 4.
        Assert.Equal([2, 4], f.Of("sendEvent").Select(c => c.Args.Length));
        var map = f.Of("sendEventByMap").Single();
        Assert.Equal("empty", map.Args[0]);
        Assert.Empty(map.MapArg(1));
    }

    [Fact]
    public void SavedPicturesLandUnderTheStorageRootAndTheHubHearsTheResult()
    {
        using var f = new PhoneFixture();
        int saved = 0, failed = 0;
        f.Hub.OnImageSaveSuccessed += () => saved++;
        f.Hub.OnImageSaveFailed += () => failed++;
        var png = new Texture2D(2, 2).EncodeToPng();
        var path = f.Hub.sharePlugin.SaveImage("Pictures/Tessel", png, png.Length);
        f.Hub.internalSDk.saveToAlbum(png, png.Length, "Album");
        // The save results reach the hub's events only when a frame runs; without this step both
        // counters would still be 0.
        f.Host.Step();
        Assert.NotNull(path);
        Assert.StartsWith(f.Phone.StorageRoot + "/Pictures/Tessel/", path);
        Assert.Equal(png, File.ReadAllBytes(path!));
        Assert.Single(Directory.GetFiles(f.Phone.StorageRoot + "/Album", "*.png"));
        Assert.Equal(2, f.Of("refreshDCIM").Count);
        // Both ways of saving report through the same event, so two saves count 2 successes.
        Assert.Equal((2, 0), (saved, failed));
    }

    /// <summary>
    /// File names change only once a second, so a quick second save overwrites the first. The
    /// second picture is shorter on purpose: reading back exactly two bytes shows that nothing of
    /// the longer first file is left behind.
    /// </summary>
    [Fact]
    public void TwoSavesInOneSecondShareTheFileNameAndTheSecondWins()
    {
        using var f = new PhoneFixture();
        // A pair that falls on either side of a second gets two names and proves nothing, so it is
        // tried again, up to three times.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var first = f.Hub.sharePlugin.SaveImage("Same", [1, 1, 1], 3);
            var second = f.Hub.sharePlugin.SaveImage("Same", [2, 2], 2);
            if (first != second) continue; // the clock ticked over between the two
            Assert.Equal([2, 2], File.ReadAllBytes(second!));
            return;
        }
        Assert.Fail("Three pairs of saves each straddled a second.");
    }

    /// <summary>
    /// The first two folders climb out with "..", the second after first entering a subfolder. The
    /// others look harmless as text but pass through a symbolic link to a folder outside: as the
    /// last part, as a parent, or one level down.
    /// </summary>
    [Theory]
    [InlineData("../outside", null)]
    [InlineData("a/../../outside", null)]
    [InlineData("out", "out")]
    [InlineData("out/deeper", "out")]
    [InlineData("Pictures/out", "Pictures/out")]
    public void AFolderLeadingOutsideTheStorageRootIsRefused(string folder, string? linkToOutside)
    {
        using var f = new PhoneFixture();
        var outside = Path.Combine(f.Engine.Paths.PersistentDirectory, "outside");
        if (linkToOutside != null)
        {
            Directory.CreateDirectory(outside);
            var link = Path.Combine(f.Phone.StorageRoot, linkToOutside);
            // The link's parent has to exist first; for "Pictures/out" this creates Pictures, for
            // "out" it is the storage root itself.
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            Directory.CreateSymbolicLink(link, outside);
        }
        int failed = 0;
        f.Hub.OnImageSaveFailed += () => failed++;
        Assert.Null(f.Hub.sharePlugin.SaveImage(folder, [1, 2, 3], 3));
        f.Host.Step();
        // A refusal is reported once through the failure event as well as by the null path, so a
        // listener hears of it too.
        Assert.Equal(1, failed);
        Assert.Empty(f.Of("refreshDCIM"));
        // In the ".." cases the folder may not exist at all, while in the link cases the test made
        // it, so there it has to be empty.
        Assert.True(!Directory.Exists(outside) || Directory.GetFileSystemEntries(outside).Length == 0);
    }

    [Fact]
    public void WithoutAReceiverASaveSendsNoMessage()
    {
        using var f = new PhoneFixture();
        // Created directly instead of taken from the hub, so it has no receiver set. A save that
        // works still returns its path and one with no bytes returns null, but neither outcome is
        // sent as a message.
        var share = new ShareControllerScript();
        Assert.NotNull(share.SaveImage("x", [1], 1));
        Assert.Null(share.SaveImage("x", [], 0));
        Assert.DoesNotContain(f.Answers, a => a.Method.StartsWith("OnSaveImage"));
    }
}
