/*
 * Runs the update client of a simulated phone against a local server whose answers can be spoiled
 * on purpose. A test usually puts V1 on the phone, publishes something through `_layout`, sets
 * faults on `_server`, and then calls `_phone.Update()`, which clears the recorded calls and steps
 * frames until the check has ended. It then compares the callbacks, events, log and server
 * requests, and the real files on disk. The recurring rule is that a failed check reports "fail"
 * and then "complete", and leaves the installed files and the recorded list as they were.
 */
using Tessel.Update;
using System.Text;
using System.Text.RegularExpressions;
using Tessel.Launch;

namespace Tessel.Tests.Update;

/// <summary>The version check and file update against a real server on 127.0.0.1.</summary>
public sealed class VersionCheckTests : ServerTest
{

    /// <summary>
    /// The installed state most tests start from. Against V2 it differs in lua_comm.bundle and
    /// about.txt, so an update from here has two files to fetch.
    /// </summary>
    static readonly Dictionary<string, string> V1 = new()
    {
        ["lua/lua_comm.bundle"] = "print('one')",
        ["mainapp/home.bundle"] = "home one",
        ["mainappraw/about.txt"] = "about one",
    };

    /// <summary>
    /// home.bundle has the same text as in V1, hence the same checksum. Requests for it therefore
    /// show whether unchanged files are left alone.
    /// </summary>
    static readonly Dictionary<string, string> V2 = new()
    {
        ["lua/lua_comm.bundle"] = "print('two')",
        ["mainapp/home.bundle"] = "home one",
        ["mainappraw/about.txt"] = "about two",
    };

    /// <summary>Puts version 1 on the phone as if installed, with its recorded list.</summary>
    string InstallV1(string lineEnd = "\n")
    {
        // The list holds one "path|md5" line per file. The exact text is returned so that a test
        // can later prove the recorded list was not rewritten.
        string list = "";
        foreach (var (p, t) in V1)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_phone.File(p))!);
            File.WriteAllText(_phone.File(p), t);
            list += p + "|" + ServerLayout.Md5(System.Text.Encoding.UTF8.GetBytes(t)) + lineEnd;
        }
        // The recorded list sits in the root of the persistent directory under the application's
        // name, and the next check compares the server's list with it.
        File.WriteAllText(_phone.File("mainapp.txt"), list);
        return list;
    }

    /// <summary>
    /// Checks the named files by content only; extra files on the phone go unnoticed, so tests that
    /// care about leftovers look for them separately.
    /// </summary>
    void AssertInstalled(Dictionary<string, string> files)
    {
        foreach (var (p, t) in files) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
    }

    [Fact]
    public void ChangedFilesAreFetchedInstalledAndRecorded_AndTheNextCheckFindsNothing()
    {
        InstallV1();
        // WriteApp returns the list text it published, which must end up on the phone unchanged.
        var list = _layout.WriteApp(1, "mainapp", V2);
        _phone.Update();

        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal(new[] { "update_start:mainapp", "update_completed:mainapp" }, _phone.Events);
        AssertInstalled(V2);
        Assert.Equal(list, File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.Equal(1f, _phone.Progress[^1]);
        // Only the two changed files were fetched, each with its checksum as "ran=", the list with the time.
        Assert.Equal(0, _server.Count("home.bundle"));
        Assert.Contains(_server.Log, l => l.StartsWith("/ios/test/1/lua/lua_comm.bundle?ran=" + ServerLayout.Md5("print('two')"u8.ToArray())));
        Assert.Contains(_server.Log, l => Regex.IsMatch(l, @"^/ios/test/1/mainapp\.txt\?ran=\d{14}$"));
        // A new file is first written under its name plus "_" and then renamed over the old one,
        // so a remaining "_" file would mean an unfinished install.
        Assert.False(File.Exists(_phone.File("lua/lua_comm.bundle_")));
        // One cost line: probe, list, its roll-out file and patch list (none here) and two files.
        var cost = _phone.Client.LastCost!;
        Assert.Equal((6, 2, 0), (cost.Requests, cost.Files, cost.Retries));
        // The server's own log is an independent count: a request the client forgot to count would
        // show here.
        Assert.Equal(_server.Log.Count, cost.Requests);
        // The two file bodies come to 12 + 9 = 21 bytes, so the total only passes if more than the
        // files' own contents, such as the list, is counted.
        Assert.True(cost.Bytes > "print('two')about two".Length);
        Assert.Single(_phone.Logs, l => l.Text.StartsWith("AppUpdateAndDownloader>> cost: app=mainapp outcome=complete requests=6 "));

        _phone.Update();
        Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        Assert.Empty(_phone.Events);
        // LastCost now describes the second check alone: two requests instead of six, because
        // nothing more is asked for once the list matches the recorded one.
        Assert.Equal((2, 0), (_phone.Client.LastCost!.Requests, _phone.Client.LastCost.Files));
    }

    /// <summary>
    /// Server and phone have the same list here, so comparing lists alone would end in "noupdate".
    /// The client must also look whether the listed files exist.
    /// </summary>
    [Fact]
    public void AFileWhoseChecksumMatchesButIsMissingIsFetchedAgain()
    {
        InstallV1();
        _layout.WriteApp(1, "mainapp", V1);
        File.Delete(_phone.File("mainapp/home.bundle"));
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertInstalled(V1);
        Assert.Equal(1, _server.Count("home.bundle"));
    }

    /// <summary>
    /// In each case the other changed file can be fetched without a fault, yet it must not be
    /// installed either: an update goes in whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("lua_comm.bundle", Fault.NotFound)]
    [InlineData("lua_comm.bundle", Fault.ServerError)]
    [InlineData("lua_comm.bundle", Fault.ShortBody)]
    [InlineData("lua_comm.bundle", Fault.Reset)]
    [InlineData("about.txt", Fault.Reset)]
    public void AFileThatFailsLeavesEveryInstalledFileAndTheRecordedListAsTheyWere(string file, Fault fault)
    {
        var recorded = InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        _server.Set(file, fault);
        _phone.Update();

        // "complete" follows "fail", so a completion alone does not prove that anything was
        // installed.
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        Assert.Equal(new[] { "update_start:mainapp", "update_fail:mainapp" }, _phone.Events);
        AssertInstalled(V1);
        Assert.Equal(recorded, File.ReadAllText(_phone.File("mainapp.txt")));
        // Nothing of a failed check stays behind.
        Assert.Empty(Directory.EnumerateFiles(_phone.Persistent, "*_", SearchOption.AllDirectories));

        // Once the server is mended, the next check completes.
        _server.Clear();
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertInstalled(V2);
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Reset)]
    public void AListThatCannotBeFetchedFailsThenCompletes(Fault fault)
    {
        var recorded = InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        _server.Set("/mainapp.txt", fault);
        _phone.Update();
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        // No event at all, not even update_start: without a list it is not known whether there is
        // anything to update.
        Assert.Empty(_phone.Events);
        Assert.True(_phone.Logged("AppUpdateAndDownload>> 更新失败:" + _server.Url));
        AssertInstalled(V1);
        Assert.Equal(recorded, File.ReadAllText(_phone.File("mainapp.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APortalAnsweringEveryFileWithAPageIsCaughtWhenTheListsCarryMd5s(bool listsCarryMd5)
    {
        var recorded = InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        // This replaces the configuration the driver set, so both versions are repeated. The
        // switch is spelled out because a C# bool would be formatted as "True", which is not valid
        // JSON.
        AppConst.SetConfig($"{{\"wrapVersion\": 1, \"resVersion\": 1, \"listsCarryMd5\": {(listsCarryMd5 ? "true" : "false")}}}");
        _server.Set(".bundle", Fault.Html);
        _server.Set(".txt", Fault.Html);
        // The two broad patterns above also cover the lists, so these are exempted afterwards;
        // otherwise the check would fail at the list and never reach the files.
        _server.Set("/mainapp.txt", Fault.None);
        _server.Set("/mainapp.zip.txt", Fault.None);
        _phone.Update();
        if (listsCarryMd5)
        {
            Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
            Assert.Equal("update_fail:mainapp", _phone.Events[^1]);
            AssertInstalled(V1);
            Assert.Equal(recorded, File.ReadAllText(_phone.File("mainapp.txt")));
        }
        else
        {
            // Without the switch the lists' checksums are only compared as text: the page is installed.
            Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
            Assert.StartsWith("<html>", File.ReadAllText(_phone.File("lua/lua_comm.bundle")));
        }
    }

    [Fact]
    public void ACompletionCallbackMayStartTheNextUpdateAtOnce()
    {
        InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        _layout.WriteApp(1, "game1", new Dictionary<string, string> { ["mainappraw/game1/a.txt"] = "a" });
        // This takes the place of the driver's own handler, so it has to record the call itself.
        // RunToEnd depends on that entry to notice the end.
        _phone.Client.OnComplete = app =>
        {
            _phone.Calls.Add("complete:" + app);
            // Without the test for "mainapp", the completion of game1 would start game1 again.
            if (app == "mainapp") _phone.Client.UpdateGame("game1", 1);
        };
        _phone.Client.UpdateGame("mainapp", 1);
        _phone.RunToEnd("game1");
        Assert.Equal(new[] { "complete:mainapp", "complete:game1" }, _phone.Calls);
        AssertInstalled(V2);
        Assert.Equal("a", File.ReadAllText(_phone.File("mainappraw/game1/a.txt")));
        Assert.DoesNotContain(_phone.Logs, l => l.Type >= Tessel.Engine.LogType.Error);
    }

    /// <summary>
    /// None of these bodies has a line with a "|", the empty one included. Taking them for an empty
    /// list would wrongly report that there is nothing to update.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<!DOCTYPE html><html><body>Please log in to the network</body></html>\n")]
    [InlineData("\n<html>\n<body>sign in</body>\n</html>\n")]
    [InlineData("welcome to the hotel network\n")]
    public void AnAnswerThatIsNoListIsAFailedUpdateNotNoUpdate(string body)
    {
        var recorded = InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        _layout.WriteText(1, "mainapp.txt", body);
        _phone.Update();
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        // update_fail comes without an update_start, unlike a failure while fetching files,
        // because the answer is turned down before any file is asked for.
        Assert.Equal(new[] { "update_fail:mainapp" }, _phone.Events);
        AssertInstalled(V1);
        Assert.Equal(recorded, File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.Equal(0, _server.Count("lua_comm.bundle"));
    }

    /// <summary>
    /// Both the recorded and the served list end their lines with CR LF. The unchanged file must
    /// still match its entry, and the second check must find the list it recorded itself.
    /// </summary>
    [Fact]
    public void AListWithCrLfLineEndsInstallsAndThenMatchesItself()
    {
        InstallV1("\r\n");
        _layout.WriteApp(1, "mainapp", V2, lineEnd: "\r\n");
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertInstalled(V2);
        Assert.Equal(0, _server.Count("home.bundle"));
        _phone.Update();
        Assert.Equal(new[] { "noupdate" }, _phone.Calls);
    }

    [Fact]
    public void ALineWithoutABarOrOfTwoCharactersIsSkipped()
    {
        InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        var dir = _layout.Version(1);
        // Then a flood of lines without a bar, one of them 10 MB: a few are named, cut short, and the rest counted.
        var flood = string.Concat(Enumerable.Range(0, 10_000).Select(i => "flood-" + i + "\n")) + new string('z', 10 << 20) + "\n";
        // The expected count is 1 (no-bar-in-this-line) + 10,000 flood lines + 1 long line =
        // 10,002. The blank line and "x" are too short to count and are dropped silently.
        File.AppendAllText(Path.Combine(dir, "mainapp.txt"), "\r\nx\nno-bar-in-this-line\n" + flood);
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertInstalled(V2);
        Assert.True(_phone.Logged("no-bar-in-this-line"));
        Assert.True(_phone.Logged("10002 list lines without \"|\" skipped in all"));
        // All log text together must stay within 1,048,576 characters, so the line of 10,485,760
        // cannot have been logged whole. The lock is the one the driver takes when it adds a
        // message.
        lock (_phone.Logs) Assert.InRange(_phone.Logs.Sum(l => (long)l.Text.Length), 0, 1 << 20);
    }

    /// <summary>
    /// Searching all patches anew for each line would take up to 100,000 × 100,000 = 10 billion
    /// comparisons. RunToEnd throws a TimeoutException after 30 seconds, which is what enforces the
    /// deadline.
    /// </summary>
    [Fact]
    public void AListOfAHundredThousandLinesWithAsManyPatchesEndsWithinTheDeadline()
    {
        InstallV1();
        // None of the files is on the server: the check fails at its first file, after matching every line to the patches.
        var sb = new StringBuilder();
        var patches = new List<PatchList.Entry>();
        for (int i = 0; i < 100_000; i++)
        {
            var md5 = ServerLayout.Md5(Encoding.UTF8.GetBytes("file " + i));
            sb.Append("lua/f").Append(i.ToString("D6")).Append(".bundle|").Append(md5).Append('\n');
            patches.Add(new PatchList.Entry("lua/f" + i.ToString("D6") + ".bundle", new string('0', 32), md5, 10, 100));
        }
        _layout.WriteText(1, "mainapp.txt", sb.ToString());
        _layout.WriteText(1, PatchList.FileName("mainapp"), PatchList.Write(patches));
        _layout.WriteText(1, "mainapp.zip.txt", "0|0");
        _phone.Calls.Clear();
        _phone.Client.UpdateGame("mainapp", 1);
        _phone.RunToEnd("mainapp", seconds: 30);
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        AssertInstalled(V1);
        Assert.DoesNotContain(Directory.GetFiles(_phone.Persistent, "*", SearchOption.AllDirectories), f => f.EndsWith('_') || f.EndsWith('~'));
    }

    /// <summary>
    /// The first three paths leave the persistent directory; "/tmp/outside.txt" does so because
    /// Path.Combine drops its first part when the second is rooted. The others stay inside but name
    /// the phone's own data, the rollback store or a folder that is not this application's.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("lua/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("preferences.json")]
    [InlineData("data.db")]
    [InlineData("device-log.jsonl")]
    [InlineData(".rollback/mainapp/pending")]
    [InlineData("game1/level.bundle")]
    public void AListedPathLeadingOutsideTheContentFoldersIsRefused(string path)
    {
        var recorded = InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        // The checksum is well formed, so only the path can be the reason for refusal. One such
        // line fails the whole update, although the V2 entries before it are good.
        File.AppendAllText(Path.Combine(_layout.Version(1), "mainapp.txt"), path + "|0123456789abcdef0123456789abcdef\n");
        _phone.Update();
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        Assert.True(_phone.Logged("refused the listed path"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_phone.Persistent)!, "outside.txt")));
        AssertInstalled(V1);
        Assert.Equal(recorded, File.ReadAllText(_phone.File("mainapp.txt")));
    }

    [Fact]
    public void AListedPathIsAskedForAsWrittenNeverUnescaped()
    {
        InstallV1();
        // "%2e%2e" unescaped would be "..", and the request would climb to the version root's decoy.
        var files = new Dictionary<string, string>(V1) { ["lua/%2e%2e/x.bundle"] = "the listed file" };
        _layout.WriteApp(1, "mainapp", files);
        // With "%2e%2e" read as "..", lua/%2e%2e/x.bundle would become x.bundle in the version
        // folder, which is where this decoy lies.
        _layout.WriteText(1, "x.bundle", "a decoy one folder up");
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("the listed file", File.ReadAllText(_phone.File("lua/%2e%2e/x.bundle")));
        Assert.Equal(0, _server.Log.Count(l => l.StartsWith("/ios/test/1/x.bundle")));
    }

    [Fact]
    public void AStallInTheListFailsWithinTheStallSetting()
    {
        var recorded = InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        _server.Set("/mainapp.txt", Fault.Stall);
        _phone.Client.stallSeconds = 1f;
        _phone.Calls.Clear();
        _phone.Client.UpdateGame("mainapp", 1);
        // Well below the web loader's own 30 s: the client's setting decides.
        _phone.RunToEnd("mainapp", seconds: 20);
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        Assert.Equal(recorded, File.ReadAllText(_phone.File("mainapp.txt")));
    }

    [Fact]
    public void ASecondUpdateStopsTheFirstWithoutItsCallbacks()
    {
        InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        _server.Set("lua_comm.bundle", Fault.Slow);
        _phone.Client.UpdateGame("mainapp", 1);
        // Waits until the first update's transfer has reached the server, so that the second
        // really interrupts one under way. Only then is the fault cleared, which lets the second
        // update run at normal speed.
        _phone.RunUntil(() => _server.Count("lua_comm.bundle") > 0);
        _server.Clear();
        _phone.Calls.Clear();
        _phone.Client.UpdateGame("mainapp", 1);
        _phone.RunToEnd("mainapp");
        // The first update's transfer was stopped by the second: the server sees it given up, never served.
        Assert.True(_server.WaitSlowEnded(TimeSpan.FromSeconds(30)));
        Assert.Equal((1, 0), (_server.SlowAborted, _server.SlowServed));
        // Ten more frames give a late callback of the stopped update time to appear before the
        // calls are compared.
        _phone.Host.Run(10);
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertInstalled(V2);
        // Once for each update: the first had got past this request before it was stopped.
        Assert.Equal(2, _server.Count("/mainapp.zip.txt"));
    }

    /// <summary>
    /// The limit itself still goes file by file: 30 changed files mean 30 single requests and no
    /// package, 31 mean one package and no single file.
    /// </summary>
    [Theory]
    [InlineData(30, "complete:game1", 30)]
    [InlineData(31, "complete:game1", 0)]
    public void ASubApplicationWithMoreThanThirtyChangedFilesSwitchesToItsPackage(int changed, string outcome, int filesFetched)
    {
        var files = Enumerable.Range(0, changed).ToDictionary(i => $"mainappraw/game1/f{i:00}.txt", i => "file " + i);
        _layout.WriteApp(1, "game1", files);
        // Paths in the package lack the "mainappraw/" prefix: mainappraw/game1/f00.txt is packed
        // as game1/f00.txt, but must be unpacked to the same place a single download would use.
        _layout.WritePackage(1, "game1", files.Select(f => (f.Key.Replace("mainappraw/", ""), f.Value)));
        _phone.Update("game1");
        Assert.Equal(outcome, _phone.Calls[^1]);
        Assert.Equal(filesFetched, _server.Log.Count(l => l.Contains("/game1/f")));
        Assert.Equal(changed > 30 ? 1 : 0, _server.Count("/game1.zip"));
        foreach (var (p, t) in files) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
    }

    [Fact]
    public void WithUpdateModeOffTheCheckCompletesOneFrameLaterWithoutARequest()
    {
        // The driver turns the mode on when it is built, so it has to be turned off afterwards.
        // The empty server log shows that not even the probe is sent.
        AppConst.UpdateMode = false;
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Empty(_server.Log);
    }
}
