/*
 * Runs a phone client against a local server and checks its callbacks, events, log, request counts
 * and the files left on disk. The constructor publishes the app list; a test then publishes a
 * package or file, may set a server fault, and starts a transfer. The DownloadSonApp helper
 * empties the recorders and pumps the host until the app ends, while single-file tests collect
 * callbacks in a local list that RunUntil polls. Tests of overlapping work hold the extractor
 * inside a FileFaults hook, so that the next call arrives while it is still busy.
 */
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>Sub-application packages, single files and deleting apps against a real server on 127.0.0.1.</summary>
public sealed class PackageTests : ServerTest
{

    /// <summary>
    /// Paths are relative to the package root. The constructor puts mainappraw/ in front for the
    /// app's list, and unpacking must produce the same names: game1/level.bundle in the zip is
    /// mainappraw/game1/level.bundle in the list and on the phone.
    /// </summary>
    static readonly (string, string)[] Game = { ("game1/level.bundle", "level"), ("game1/game1", "manifest") };

    public PackageTests()
    {
        // xUnit builds a new instance for each test case, so every case starts with this list for
        // version 1; the package is left to the test.
        _layout.WriteApp(1, "game1", Game.ToDictionary(g => "mainappraw/" + g.Item1, g => g.Item2));
    }

    /// <summary>
    /// The recorders are emptied first because the tests compare them with exact arrays. RunToEnd
    /// then returns once the app has ended, so files and calls can be checked straight away.
    /// </summary>
    void DownloadSonApp(string app = "game1")
    {
        _phone.Calls.Clear(); _phone.Events.Clear(); _phone.Progress.Clear();
        _phone.Client.DownloadSonApp(app, 1);
        _phone.RunToEnd(app);
    }

    /// <summary>Single files go to the server in use, so a check picks it first.</summary>
    void PickServer()
    {
        _phone.Update("game1");
        _phone.Calls.Clear();
        _server.Log.Clear();
    }

    [Fact]
    public void APackageIsStreamedCheckedAndUnpackedUnderMainappraw()
    {
        _layout.WritePackage(1, "game1", Game);
        DownloadSonApp();
        Assert.Equal(new[] { "complete:game1" }, _phone.Calls);
        Assert.Equal(new[] { "download_start:game1", "download_completed:game1" }, _phone.Events);
        Assert.Equal("level", File.ReadAllText(_phone.File("mainappraw/game1/level.bundle")));
        Assert.Equal(File.ReadAllText(Path.Combine(_layout.Version(1), "game1.txt")), File.ReadAllText(_phone.File("game1.txt")));
        Assert.True(File.Exists(_phone.File("game1.zip")));
        Assert.Equal(1f, _phone.Progress[^1]);
        Assert.All(_phone.Progress, p => Assert.InRange(p, 0f, 1f));
    }

    /// <summary>
    /// The first case states the right size with a wrong digest, so nothing but the MD5 can reject
    /// the package. The null cases leave the meta to WritePackage and break the transfer on the
    /// server.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef|{size}", "md5 mismatch")]
    [InlineData(null, "404")]
    [InlineData(null, "reset")]
    public void APackageThatFailsOrDoesNotMatchItsMetaIsDeletedAndReportedTwice(string? meta, string fault)
    {
        var zip = ServerLayout.Zip(Game);
        _layout.WritePackage(1, "game1", Game, meta?.Replace("{size}", zip.Length.ToString()));
        if (fault == "404") _server.Set("/game1.zip", Fault.NotFound);
        if (fault == "reset") _server.Set("/game1.zip", Fault.Reset);
        DownloadSonApp();
        // The fail callback arrives twice for one failed download while the fail event arrives
        // once; comparing whole arrays pins both counts.
        Assert.Equal(new[] { "fail:game1", "fail:game1" }, _phone.Calls);
        Assert.Equal(new[] { "download_start:game1", "download_fail:game1" }, _phone.Events);
        Assert.False(File.Exists(_phone.File("game1.zip")));
        Assert.False(File.Exists(_phone.File("game1.txt")));
        Assert.False(Directory.Exists(_phone.File("mainappraw/game1")));
    }

    [Theory]
    [InlineData(true, "bigger")]
    [InlineData(false, "bigger")]
    [InlineData(true, "huge")]
    [InlineData(false, "huge")]
    public void APackagePassingItsMetaSizeIsStoppedDeletedAndFails(bool resume, string kind)
    {
        // The meta says the real size less one byte; a hostile server may also announce 2 GB and stream on.
        var zip = ServerLayout.Zip(Game);
        _layout.WritePackage(1, "game1", Game, ServerLayout.Md5(zip) + "|" + (zip.Length - 1));
        if (kind == "huge") _server.Set("/game1.zip", Fault.Huge);
        _phone.Client.resumeDownloads = resume;
        long before = _phone.Client.TotalBytesFetched;
        DownloadSonApp();
        Assert.Equal(new[] { "fail:game1", "fail:game1" }, _phone.Calls);
        Assert.Equal("download_fail:game1", _phone.Events[^1]);
        Assert.False(File.Exists(_phone.File("game1.zip")));
        // Even with resuming on, the partial file must go: a body already longer than its meta
        // allows cannot become valid by adding bytes.
        Assert.False(File.Exists(_phone.File("game1.zip.partial")));
        long fetched = _phone.Client.TotalBytesFetched - before;
        // With a zip of 300 bytes the meta says 299, and the client must give up with at most 299
        // taken in. Checking the size after the whole body had arrived would count 300 and fail
        // here.
        Assert.True(fetched < zip.Length, $"{fetched} bytes taken in before the client stopped");
    }

    /// <summary>
    /// Entries unpack under mainappraw, so both names climb to the folder above the phone's own:
    /// mainappraw/../../evil.txt goes up two levels, and mainappraw/game1/../../../evil.txt goes up
    /// three from one level deeper.
    /// </summary>
    [Theory]
    [InlineData("../../evil.txt")]
    [InlineData("game1/../../../evil.txt")]
    public void APackageWithAnEntryLeadingOutsideWritesNothingAndFails(string entry)
    {
        // The bad entry comes last, after two good ones, so the missing game1 directory below
        // shows that a refusal leaves none of the good entries behind either.
        _layout.WritePackage(1, "game1", Game.Append((entry, "evil")));
        DownloadSonApp();
        // A refused entry reports fail once, unlike a failed transfer, which reports it twice.
        Assert.Equal(new[] { "fail:game1" }, _phone.Calls);
        Assert.Equal("download_fail:game1", _phone.Events[^1]);
        Assert.True(_phone.Logged("refused the entry"));
        Assert.False(Directory.Exists(_phone.File("mainappraw/game1")));
        Assert.False(File.Exists(_phone.File("game1.txt")));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(_phone.Persistent)!, "evil.txt", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A size with a stray letter, an empty size and a meta without a separator: each gives no
    /// number to hold the download to, so it runs to completion.
    /// </summary>
    [Theory]
    [InlineData("{md5}|12x")]
    [InlineData("{md5}|")]
    [InlineData("no bar at all")]
    public void AMetaWithoutAUsableSizeIsIgnoredAndTheDownloadGoesOn(string meta)
    {
        var zip = ServerLayout.Zip(Game);
        _layout.WritePackage(1, "game1", Game, meta.Replace("{md5}", ServerLayout.Md5(zip)));
        DownloadSonApp();
        Assert.Equal(new[] { "complete:game1" }, _phone.Calls);
        Assert.Equal("level", File.ReadAllText(_phone.File("mainappraw/game1/level.bundle")));
    }

    [Fact]
    public void EmptyNameGivesNoCallbackAndUpdateModeOffFails()
    {
        _phone.Client.DownloadSonApp("", 1);
        _phone.Host.Run(20);
        Assert.Empty(_phone.Calls);
        AppConst.UpdateMode = false;
        DownloadSonApp();
        Assert.Equal(new[] { "fail:game1" }, _phone.Calls);
        // The log was not cleared in between, so it covers both calls: neither the empty name nor
        // the switched-off mode sent a request.
        Assert.Empty(_server.Log);
    }

    [Fact]
    public void ASingleFileReplacesTheOldOneOnlyAfterAWholeTransfer()
    {
        _layout.WriteText(1, "pics/a.png", "new picture");
        PickServer();
        Directory.CreateDirectory(_phone.File("pics"));
        File.WriteAllText(_phone.File("pics/a.png"), "old picture");
        var calls = new List<string>();

        _server.Set("/pics/a.png", Fault.ShortBody);
        _phone.Client.DownloadAFile("mainapp", "pics/a.png", "pics/a.png", null, () => calls.Add("done"), () => calls.Add("fail"));
        _phone.RunUntil(() => calls.Count > 0);
        Assert.Equal(new[] { "fail" }, calls);
        Assert.Equal("old picture", File.ReadAllText(_phone.File("pics/a.png")));
        Assert.False(File.Exists(_phone.File("pics/a.png_")));

        _server.Clear();
        calls.Clear();
        _phone.Client.DownloadAFile("mainapp", "pics/a.png", _phone.File("pics/a.png"), null, () => calls.Add("done"), () => calls.Add("fail"));
        _phone.RunUntil(() => calls.Count > 0);
        Assert.Equal(new[] { "done" }, calls);
        Assert.Equal("new picture", File.ReadAllText(_phone.File("pics/a.png")));
    }

    [Fact]
    public void ASingleFileWhoseResumedRangeStartsAtTheWrongOffsetIsNotAppended()
    {
        // The pattern repeats after 256 bytes, and 50,000 is no multiple of that, so a misplaced
        // range shows. Offset 50,000 holds 350,000 mod 256 = 48, whereas a range starting at 0
        // would put 0 there.
        var picture = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        Directory.CreateDirectory(Path.Combine(_layout.Version(1), "pics"));
        File.WriteAllBytes(Path.Combine(_layout.Version(1), "pics/b.png"), picture);
        PickServer();
        Directory.CreateDirectory(_phone.File("pics"));
        var calls = new List<string>();
        void Fetch()
        {
            calls.Clear();
            _phone.Client.DownloadAFile("mainapp", "pics/b.png", "pics/b.png", null, () => calls.Add("done"), () => calls.Add("fail"));
            _phone.RunUntil(() => calls.Count > 0);
        }
        // The bytes of an earlier cut, with the validator the server gave then.
        File.WriteAllBytes(_phone.File("pics/b.png.partial"), picture[..50_000]);
        // The state beside a partial file has two lines, the full URL and then the validator. Both
        // are written by hand so that the client finds something it can resume.
        File.WriteAllText(_phone.File("pics/b.png.partial.validator"), _server.Url + "ios/test/1/pics/b.png\n\"same\"");
        // A 206 that starts at 0 instead of where the partial file ends must not be glued onto it.
        _server.Clear();
        _server.Set("/b.png", Fault.WrongRange);
        Fetch();
        // Failing is allowed, and so is recovering with the exact picture; installing any other
        // content is not. The file is read just when the download did not fail, since it may not
        // exist otherwise.
        Assert.True(calls.SequenceEqual(new[] { "fail" }) || File.ReadAllBytes(_phone.File("pics/b.png")).SequenceEqual(picture),
            "a range from the wrong offset was installed: " + string.Join(",", calls) + " " + (File.Exists(_phone.File("pics/b.png")) ? new FileInfo(_phone.File("pics/b.png")).Length : -1));
        _server.Clear();
        Fetch();
        Assert.Equal(new[] { "done" }, calls);
        Assert.Equal(picture, File.ReadAllBytes(_phone.File("pics/b.png")));
    }

    [Fact]
    public void ASingleFileDuringAPackageKeepsItsOwnStateAndCancelReachesBoth()
    {
        _layout.WritePackage(1, "game1", Game);
        _layout.WriteText(1, "pics/a.png", "a picture");
        PickServer();
        var calls = new List<string>();
        // Both transfers overlap: the package is slow, the file arrives while it waits.
        _server.Set("/game1.zip", Fault.Slow);
        _phone.Client.DownloadSonApp("game1", 1);
        _phone.RunUntil(() => _server.Count("/game1.zip") > 0);
        _phone.Client.DownloadAFile("mainapp", "pics/a.png", "pics/a.png", null, () => calls.Add("done"), () => calls.Add("fail"));
        _phone.RunUntil(() => calls.Count > 0);
        Assert.Equal(new[] { "done" }, calls);
        Assert.Equal("a picture", File.ReadAllText(_phone.File("pics/a.png")));
        // The package's operation still names its own app.
        Assert.Equal("game1", _phone.Client.LastCost!.App);

        // A slow single file and the slow package: one cancel stops both transfers, and neither reports.
        _server.Set("/pics/a.png", Fault.Slow);
        _phone.Client.DownloadAFile("mainapp", "pics/a.png", "pics/b.png", null, () => calls.Add("done 2"), () => calls.Add("fail 2"));
        // The first download of a.png is still in the log, so the second request is the one that
        // takes the count above 1.
        _phone.RunUntil(() => _server.Count("/pics/a.png") > 1);
        _phone.Client.CancelDownload();
        // Waits once for each slow transfer; the counts then show both broken off and neither
        // served to its end.
        Assert.True(_server.WaitSlowEnded(TimeSpan.FromSeconds(30)) && _server.WaitSlowEnded(TimeSpan.FromSeconds(30)));
        Assert.Equal((2, 0), (_server.SlowAborted, _server.SlowServed));
        _phone.Host.Run(10);
        Assert.Equal(new[] { "done" }, calls);
        Assert.Empty(_phone.Calls);
        Assert.Equal("cancelled", _phone.Client.LastCost!.Outcome);
    }

    [Fact]
    public void ASecondPackageCallWaitsForTheFirstsExtractorBeforeItTouchesThePackage()
    {
        _layout.WritePackage(1, "game1", Game);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int blocked = 0;
        // The first extractor stops in the middle of its first entry until the test lets it go.
        using var hold = FileFaults.Inject(_phone.Persistent, (_, path) =>
        {
            // Extraction writes to a name ending in ~. Exchange returns 0 to the first caller
            // alone, so the second extractor, writing the same name, passes through instead of
            // blocking.
            if (path.EndsWith("/level.bundle~", StringComparison.Ordinal) && Interlocked.Exchange(ref blocked, 1) == 0)
            {
                entered.Set();
                release.Wait(TimeSpan.FromSeconds(30));
            }
            return null;
        });
        _phone.Calls.Clear();
        _phone.Client.DownloadSonApp("game1", 1);
        _phone.RunUntil(() => entered.IsSet);
        Assert.True(_phone.Client.isUnZip);

        _phone.Client.DownloadSonApp("game1", 1);
        // The second call probes and announces itself, but leaves the package alone while the first worker runs.
        _phone.RunUntil(() => _phone.Events.Count(e => e == "download_start:game1") == 2);
        _phone.Host.Run(10);
        // A second request now would mean the zip was being replaced while the first worker was
        // still reading it.
        Assert.Equal(1, _server.Count("/game1.zip"));
        Assert.True(File.Exists(_phone.File("game1.zip")));

        release.Set();
        _phone.RunToEnd("game1");
        // One completion for two calls: the call that was overtaken does not report.
        Assert.Equal(new[] { "complete:game1" }, _phone.Calls);
        foreach (var (rel, text) in Game) Assert.Equal(text, File.ReadAllText(_phone.File("mainappraw/" + rel)));
        Assert.False(_phone.Client.isUnZip);
    }

    [Fact]
    public void ShutdownStopsTheExtractorAndWaitsForItBeforeTheEngineIsGone()
    {
        _layout.WritePackage(1, "game1", Game);
        using var entered = new ManualResetEventSlim();
        // A slow disk: the extractor's first write takes half a second.
        using var slow = FileFaults.Inject(_phone.Persistent, (_, path) =>
        {
            if (path.EndsWith("/level.bundle~", StringComparison.Ordinal) && !entered.IsSet)
            {
                entered.Set();
                // The event is set before the sleep, so Dispose below begins while the write is
                // still held up.
                Thread.Sleep(500);
            }
            return null;
        });
        var client = _phone.Client;
        client.DownloadSonApp("game1", 1);
        _phone.RunUntil(() => entered.IsSet);
        Assert.True(client.isUnZip);
        _phone.Host.Dispose();
        // The worker was asked to stop and had stopped before the engine (and its folder) went.
        Assert.False(client.isUnZip);
    }

    /// <summary>
    /// Both lead to outside.png beside the phone's folder. The absolute form starts with the
    /// allowed folder's own path, so comparing prefixes before resolving the dots would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("{persistent}/../outside.png")]
    public void ASingleFileWhoseLocalPathLeadsOutsideIsRefused(string local)
    {
        _layout.WriteText(1, "pics/a.png", "new picture");
        PickServer();
        var calls = new List<string>();
        _phone.Client.DownloadAFile("mainapp", "pics/a.png", local.Replace("{persistent}", _phone.Persistent), null, () => calls.Add("done"), () => calls.Add("fail"));
        _phone.RunUntil(() => calls.Count > 0);
        Assert.Equal(new[] { "fail" }, calls);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_phone.Persistent)!, "outside.png")));
        Assert.Equal(0, _server.Count("a.png"));
    }

    [Fact]
    public void APackageWhoseLocalCopyMatchesItsMetaIsNotFetchedAgain()
    {
        var zip = _layout.WritePackage(1, "game1", Game);
        Directory.CreateDirectory(Path.Combine(_layout.Version(1), "x"));
        File.WriteAllBytes(Path.Combine(_layout.Version(1), "x/game1.zip"), zip);
        _layout.WriteText(1, "x/game1.zip.txt", ServerLayout.Md5(zip) + "|" + zip.Length);
        PickServer();
        File.WriteAllBytes(_phone.File("game1.zip"), zip);
        var calls = new List<string>();
        _phone.Client.DownloadAFile("game1", "x/game1.zip", "game1.zip", null, () => calls.Add("done"), () => calls.Add("fail"), isZip: true);
        _phone.RunUntil(() => calls.Count > 0);
        Assert.Equal(new[] { "done" }, calls);
        // Done alone could also come from a fresh download; the log line and the zero request
        // count show that the local copy was accepted.
        Assert.True(_phone.Logged("Download...和本地相同:"));
        Assert.Equal(0, _server.Count("/game1.zip"));
    }

    [Fact]
    public void DeleteAppRemovesOnlyTheLowerCaseNamesFiles()
    {
        // The names cover the app's list, directories and zips, plus two near misses: Game1.txt
        // differs in case and game10.txt merely begins with game1. Keeping game1.txt and Game1.txt
        // apart needs a case-sensitive file system.
        foreach (var f in new[] { "game1.txt", "game1/a", "game1raw/b", "game1lua.zip", "game1.zip", "game1raw.zip", "Game1.txt", "game10.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_phone.File(f))!);
            File.WriteAllText(_phone.File(f), "x");
        }
        _phone.Client.DeleteApp("GaMe1");
        var left = Directory.EnumerateFileSystemEntries(_phone.Persistent).Select(Path.GetFileName).Where(n => n!.StartsWith("game", StringComparison.OrdinalIgnoreCase)).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Game1.txt", "game10.txt" }, left);
        _phone.Client.DeleteApp("..");
        Assert.True(Directory.Exists(_phone.Persistent));
    }

    [Fact]
    public void AnAppIsInstalledWhenItsListAndDirectoryExist()
    {
        Assert.False(_phone.Client.IsAppIsInstalled("game2"));
        File.WriteAllText(_phone.File("game2.txt"), "");
        Assert.False(_phone.Client.IsAppIsInstalled("game2"));
        Directory.CreateDirectory(_phone.File("game2"));
        Assert.True(_phone.Client.IsAppIsInstalled("game2"));
        Assert.False(_phone.Client.IsAppIsInstalled("../game2"));
    }

    /// <summary>
    /// Read as offset plus scale times the step's own fraction, step 2 of 3 runs from 0.1 to 0.5
    /// and step 3 from 0.5 to 0.9. A single step takes the whole bar, and step 4 gets a zero slice
    /// with a total of 3 or 5 alike.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f, 1f)]
    [InlineData(1, 3, 0f, 0.1f)]
    [InlineData(2, 3, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(1, 2, 0f, 0.4f)]
    [InlineData(3, 5, 0.5f, 0.4f)]
    [InlineData(4, 3, 0f, 0f)]
    [InlineData(4, 5, 0f, 0f)]
    public void WeightedProgressSlices(int step, int total, float offset, float scale) =>
        Assert.Equal((offset, scale), AppUpdateAndDownloader.ProgressSlice(step, total));
}
