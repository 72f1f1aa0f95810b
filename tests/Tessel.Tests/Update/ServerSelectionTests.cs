/*
 * Checks how the update client picks a content server and builds its URLs. The update tests
 * publish a small app through ServerLayout, serve it with FaultServer and let an UpdateDriver
 * phone run Update, then compare the phone's calls and logs with the requests the server saw. The
 * remaining tests need no server: they create a temporary headless host and question the client
 * instance directly.
 */
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>Server selection, URL building and the server list.</summary>
public sealed class ServerSelectionTests
{
    [Fact]
    public void AServerSlowerThanTheTimeOutIsTriedThreeTimesThenTheUpdateFails()
    {
        using var layout = new ServerLayout();
        using var server = new FaultServer(layout.Root);
        layout.WriteApp(1, "mainapp", new Dictionary<string, string> { ["a.txt"] = "a" });
        // Only the probe is slowed. It is the first request of an update, so the list must never
        // be asked for once its three tries have timed out.
        server.Set("/mainapp.zip.txt", Fault.Slow);
        using var phone = new UpdateDriver(server.Url);
        phone.Update();
        Assert.Equal(new[] { "fail:mainapp" }, phone.Calls);
        Assert.Equal(3, server.Count("/mainapp.zip.txt"));
        Assert.Equal(0, server.Count("/mainapp.txt"));
        Assert.False(DownloadSingleFiles.IsInited());
    }

    [Fact]
    public void AProbeThatFindsNothingSaysOnceWhatItAskedAndWhatCameBack()
    {
        using var layout = new ServerLayout();
        using var server = new FaultServer(layout.Root);
        // Version 2 is published; the app asks for version 1.
        layout.WriteApp(2, "mainapp", new Dictionary<string, string> { ["lua/a.txt"] = "a" });
        using var phone = new UpdateDriver(server.Url);
        phone.Update();
        Assert.Equal(new[] { "fail:mainapp" }, phone.Calls);
        lock (phone.Logs)
        {
            // Assert.Single makes a repeated message fail as well as a missing one. The log is
            // searched under its lock because the list is shared with whatever writes to it.
            var why = Assert.Single(phone.Logs, l => l.Text.StartsWith("AppUpdateAndDownloader>> no server answered for mainapp: "));
            Assert.Contains(server.Url + "ios/test/1/mainapp.zip.txt -> HTTP 404", why.Text);
        }
    }

    [Fact]
    public void AnOfflinePhoneAsksNoServerAndSaysSo()
    {
        using var layout = new ServerLayout();
        using var server = new FaultServer(layout.Root);
        layout.WriteApp(1, "mainapp", new Dictionary<string, string> { ["lua/a.txt"] = "a" });
        using var phone = new UpdateDriver(server.Url);
        phone.Engine.Settings.InternetReachability = NetworkReachability.NotReachable;
        phone.Update();
        Assert.Equal(new[] { "fail:mainapp" }, phone.Calls);
        // Content is published and the server is up, so an empty request log can only come from
        // the reachability check.
        Assert.Empty(server.Log);
        Assert.False(phone.Logged("CheckURL:"));
        Assert.True(phone.Logged("the device has no internet connection"));
    }

    [Fact]
    public void TheFirstServerThatAnswersIsTakenAndAnUnparsableListKeepsThePreviousOne()
    {
        using var layout = new ServerLayout();
        using var server = new FaultServer(layout.Root);
        layout.WriteApp(1, "mainapp", new Dictionary<string, string> { ["lua/a.txt"] = "a" });
        using var phone = new UpdateDriver(null);
        // A dead server first (nothing listens on port 9 of loopback), then the real one, under "slash" and "suffix".
        string json = "{\"test_urls\":[{\"url\":\"\"},{\"url\":\"http://127.0.0.1:9/\"},{\"url\":\"" + server.Url + "\",\"suffix\":\"k=v\"}]}";
        var seam = UpdateSeam.Current;
        // The lambda captures the variable, not its present text, so assigning json further down
        // changes what the next update receives.
        seam.GetMainAppUrls = () => json;
        phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, phone.Calls);
        Assert.Equal(server.Url, phone.Client.CurrentUrls.url);
        // The server's suffix becomes the query of the probe; file downloads carry it too,
        // followed by "&ran=".
        Assert.Contains(server.Log, l => l == "/ios/test/1/mainapp.zip.txt?k=v");
        Assert.Contains(server.Log, l => l.StartsWith("/ios/test/1/lua/a.txt?k=v&ran="));
        Assert.True(phone.Logged("Download From:" + server.Url));

        // Cut off in the middle of the array, so parsing fails. The server chosen before stays
        // current, and the second update still reaches it and finds nothing new.
        json = "{\"test_urls\": [";
        phone.Update();
        Assert.True(phone.Logged("============RemoteConfig Error=============="));
        Assert.Equal(server.Url, phone.Client.CurrentUrls.url);
        Assert.Equal(new[] { "noupdate" }, phone.Calls);
    }

    /// <summary>
    /// Doubled slashes collapse first, then each slash becomes the server's separator, in the query
    /// as well: with "_" the value "y/z" turns into "y_z". An empty separator joins the parts
    /// directly.
    /// </summary>
    [Theory]
    [InlineData("/", "", "ios/test/3/a//b.txt?ran=1", "ios/test/3/a/b.txt?ran=1")]
    [InlineData("_", "", "ios/test/3/a/b.txt?x=y/z", "ios_test_3_a_b.txt?x=y_z")]
    [InlineData("", "", "ios/test/3/a.txt", "iostest3a.txt")]
    public void RelativePartsAreEncodedWithTheServersSlash(string slash, string suffix, string relative, string encoded)
    {
        using var host = HeadlessHost.CreateTemporary();
        var client = AppUpdateAndDownloader.Instance;
        client.CurrentRemote.urls[0].slash = slash;
        client.CurrentUrls.slash = slash;
        client.CurrentUrls.suffix = suffix;
        Assert.Equal(encoded, client.EncodeURL(relative));
    }

    [Fact]
    public void TheTimeValueIsFourteenDigitsAndBuiltInServersPointNowhereReal()
    {
        // Four digits for the year and two for each of the other five parts make fourteen; single
        // digits are padded, so March is "03".
        Assert.Equal("20240305140709", AppUpdateAndDownloader.TimeValue(new DateTime(2024, 3, 5, 14, 7, 9)));
        using var host = HeadlessHost.CreateTemporary();
        var client = AppUpdateAndDownloader.Instance;
        // The top-level name "invalid" is reserved and never resolves, so a client left on its
        // defaults reaches no real host.
        Assert.Equal(new[] { "https://storage.tessel.invalid/file/pebble7/", "https://cdn.tessel.invalid/" }, client.CurrentRemote.urls.Select(u => u.url));
        Assert.Same(client.CurrentRemote.urls[0], client.CurrentUrls);
        Assert.Equal("ios/production/12/", WithDebug(false, () => client.RootPath(12)));
    }

    /// <summary>
    /// DebugMode is static, so the old value is put back even when f throws; otherwise later code
    /// would build paths for the wrong build type.
    /// </summary>
    static T WithDebug<T>(bool debug, Func<T> f)
    {
        bool was = AppConst.DebugMode;
        AppConst.DebugMode = debug;
        try { return f(); } finally { AppConst.DebugMode = was; }
    }
}
