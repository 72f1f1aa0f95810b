/*
 * Runs the update client into a write fault at one step of three operations: the check for a new
 * version, the download of a package and the first-run unpacking. Most cases publish content,
 * place a fault at one path, drive the operation to its end, then lift the fault and repeat the
 * operation on the same phone. A fault takes one of two forms: Block puts a real folder or file in
 * the way, while Fault makes the file seam throw for one kind of operation on one path ending. The
 * check cases start from InstallV1 and judge the result against V1 and V2. The last test fills a
 * real small disk instead.
 */
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>
/// A fault at each write step of an update (a folder in the way; through the client's file seam, a read-only folder
/// or a full disk, which also works where the tests run as root): the operation ends in its failure path, every
/// installed file is old or new and whole, and once the fault is gone the next run completes.
/// </summary>
public sealed class DiskFaultTests : ServerTest
{
    /// <summary>
    /// The home bundle has the same text in V1 and V2, so a check from one to the other has two
    /// files to replace and one that may stay.
    /// </summary>
    static readonly Dictionary<string, string> V1 = new()
    {
        ["lua/lua_comm.bundle"] = "print('one')",
        ["mainapp/home.bundle"] = "home one",
        ["mainappraw/about.txt"] = "about one",
    };

    /// <summary>
    /// Must keep the same keys as V1, because the tests walk V1 and look up V2 by the same path.
    /// </summary>
    static readonly Dictionary<string, string> V2 = new()
    {
        ["lua/lua_comm.bundle"] = "print('two')",
        ["mainapp/home.bundle"] = "home one",
        ["mainappraw/about.txt"] = "about two",
    };

    /// <summary>
    /// Puts version one on the phone by hand, without the client or a server: the files first, then
    /// the list with one "path|md5" line for each, which is what the next check compares against.
    /// </summary>
    void InstallV1()
    {
        string list = "";
        foreach (var (p, t) in V1)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_phone.File(p))!);
            File.WriteAllText(_phone.File(p), t);
            // WriteAllText writes UTF-8 without a byte order mark, so hashing the UTF-8 bytes of
            // the text gives the hash of the file as it lies on disk.
            list += p + "|" + ServerLayout.Md5(System.Text.Encoding.UTF8.GetBytes(t)) + "\n";
        }
        File.WriteAllText(_phone.File("mainapp.txt"), list);
    }

    // A folder with a file in it where the step writes a file, so neither a rename nor a delete of a file can
    // clear it; where the step makes a folder (a name ending in "/"), a file.
    string Block(string rel)
    {
        // The slash has to go before the parent is taken: for ".rollback/mainapp/" the folder
        // ".rollback" is made and "mainapp" becomes a file, whereas with the slash kept
        // GetDirectoryName would return "mainapp" itself.
        var path = _phone.File(rel.TrimEnd('/'));
        if (rel.EndsWith('/'))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "in the way");
            return path;
        }
        // CreateDirectory throws where a file has the name, so an installed file is removed first.
        // Its old content is lost, which is why the check test leaves the blocked path out of its
        // comparison.
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "in-the-way"), "x");
        return path;
    }

    /// <summary>
    /// Takes the path that Block returned and clears either form, so the retry finds nothing at
    /// that name.
    /// </summary>
    static void Unblock(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
    }

    // Where the step writes: a temporary download, the rename into place, the recorded list, the rollback store.
    public static TheoryData<string, string> CheckSteps => new()
    {
        { "temporary file", "lua/lua_comm.bundle_" },
        { "rename into place", "mainappraw/about.txt" },
        { "recorded list", "mainapp.txt" },
        { "rollback store", ".rollback/mainapp/" },
    };

    [Theory]
    [MemberData(nameof(CheckSteps))]
    public void AFaultAtAWriteStepOfACheckEndsInItsFailurePath(string step, string blocked)
    {
        // The order matters: Block has to come after the install, since it replaces an installed
        // file and InstallV1 could not write over the folder.
        InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        var dir = Block(blocked);
        _phone.Update();

        // A failed check still ends in "complete", so the game can go on with what is installed;
        // the failure is told apart only by the "fail" before it.
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in V1)
        {
            // Only the "rename into place" case meets this: its path is now a folder and cannot be
            // read as text. The comparison works because Block returns the same string that File
            // gives for a name without a slash.
            if (_phone.File(p) == dir) continue;
            var now = File.ReadAllText(_phone.File(p));
            // Each file is judged alone. One may already be new while another is still old, but a
            // text that is neither means a file was left half written.
            Assert.True(now == t || now == V2[p], $"{step}: {p} is neither version whole");
        }
        Assert.Contains(_phone.Logs, l => l.Type >= Tessel.Engine.LogType.Error);

        Unblock(dir);
        _phone.Update();
        // Calls is not cleared by hand here, so this counts on Update to start the list over;
        // otherwise the "fail" of the first run would still be in it.
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in V2) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
    }

    /// <summary>
    /// The names are those inside the package. Once installed they lie under "mainappraw/", so
    /// "game1/level.bundle" becomes "mainappraw/game1/level.bundle"; the tests add that prefix for
    /// the published app list but not for the package.
    /// </summary>
    static readonly (string, string)[] Game = { ("game1/level.bundle", "level"), ("game1/game1", "manifest") };

    // A package's steps: its file, the extraction, its recorded list.
    [Theory]
    [InlineData("package file", "game1.zip.partial")]
    [InlineData("extraction", "mainappraw/game1/level.bundle")]
    [InlineData("recorded list", "game1.txt")]
    public void AFaultAtAWriteStepOfAPackageEndsInItsFailurePath(string step, string blocked)
    {
        _layout.WriteApp(1, "game1", Game.ToDictionary(g => "mainappraw/" + g.Item1, g => g.Item2));
        _layout.WritePackage(1, "game1", Game);
        var dir = Block(blocked);
        // The client is called directly here, not through Update, so the list of calls is emptied
        // by hand before each run.
        _phone.Calls.Clear();
        _phone.Client.DownloadSonApp("game1", 1);
        _phone.RunToEnd("game1");
        // All is true for an empty list, hence the count as well. How often the failure is
        // reported is left open; what matters is that no "complete" is among the calls.
        Assert.True(_phone.Calls.Count > 0 && _phone.Calls.All(c => c == "fail:game1"), step + ": " + string.Join(", ", _phone.Calls));
        Assert.Contains("download_fail:game1", _phone.Events);
        // The recorded list marks a package as installed, so it must not exist after a failure.
        // File.Exists is false for a folder too, so this also holds where the blocking folder has
        // this name.
        Assert.False(File.Exists(_phone.File("game1.txt")));

        Unblock(dir);
        _phone.Calls.Clear();
        _phone.Client.DownloadSonApp("game1", 1);
        _phone.RunToEnd("game1");
        Assert.Equal(new[] { "complete:game1" }, _phone.Calls);
        Assert.Equal("level", File.ReadAllText(_phone.File("mainappraw/game1/level.bundle")));
    }

    // First-run unpacking: the copy of a package, an extracted file, the recorded list.
    [Theory]
    [InlineData("copy", "lua.zip")]
    [InlineData("extraction", "mainapp/home.bundle")]
    [InlineData("recorded list", "mainapp.txt")]
    public void AFaultAtAWriteStepOfTheFirstRunStillCompletes(string step, string blocked)
    {
        // Builds the content shipped with the app: three packages and the list. These lie in the
        // asset folder, while the blocked path is in the phone's own files, so the source stays
        // readable and only the copy or extraction fails.
        var assets = _phone.Engine.Paths.AssetDirectory;
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "lua.zip"), ServerLayout.Zip(new[] { ("lua/lua.bundle", "lua") }));
        File.WriteAllBytes(Path.Combine(assets, "mainapp.zip"), ServerLayout.Zip(new[] { ("mainapp/home.bundle", "home") }));
        File.WriteAllBytes(Path.Combine(assets, "mainappraw.zip"), ServerLayout.Zip(new[] { ("mainappraw/about.txt", "about") }));
        // The list is compared with this exact text after the second run, which shows that it is
        // carried over unchanged.
        File.WriteAllText(Path.Combine(assets, "mainapp.txt"), "lua/lua.bundle|1\n");
        var dir = Block(blocked);
        _phone.Calls.Clear();
        _phone.Client.InitGame();
        _phone.RunToEnd("mainapp");
        // Unlike a check or a package, the first run reports no "fail": it completes, and the
        // fault shows only in the log and in the preference below.
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        // "MiniVersion" is the record that unpacking succeeded. Left at 0, it makes the next
        // InitGame unpack again; set too early, the missing files would never be filled in.
        Assert.Equal(0, _phone.Engine.Preferences.GetInt("MiniVersion"));
        // The log line has to name the blocked path, so that the step that failed can be found
        // from the log alone.
        Assert.Contains(_phone.Logs, l => l.Type >= Tessel.Engine.LogType.Error && l.Text.Contains(blocked));

        Unblock(dir);
        _phone.Calls.Clear();
        _phone.Client.InitGame();
        _phone.RunToEnd("mainapp");
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("home", File.ReadAllText(_phone.File("mainapp/home.bundle")));
        Assert.Equal("lua/lua.bundle|1\n", File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.Equal(1, _phone.Engine.Preferences.GetInt("MiniVersion"));
        // The step only labels the case in the test's name; the discard counts as its use.
        _ = step;
    }

    // ---- through the file seam: a read-only folder and a full disk ----

    static Exception? Raise(string kind, string path) => kind switch
    {
        "read-only" => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        "full disk" => new IOException($"No space left on device : '{path}'"),
        // Not a file-system error at all: the operation's guard must still end it.
        _ => new InvalidOperationException($"an unexpected fault at '{path}'"),
    };

    /// <summary>
    /// These are the names Raise switches on. A name it does not know falls to its last arm, so a
    /// misspelt "full disk" would quietly test the unexpected fault instead.
    /// </summary>
    static readonly string[] Kinds = ["read-only", "full disk", "unexpected"];

    // Step, the operation it does, and the end of the paths it touches.
    static readonly (string Step, string Op, string PathEnd)[] CheckSeamSteps =
    [
        ("temporary file", "write", "/lua/lua_comm.bundle_"),
        ("rename into place", "rename", "/mainappraw/about.txt"),
        ("recorded list", "write", "/mainapp.txt"),
        ("rollback store", "write", "/.rollback/mainapp/list"),
        ("rollback copy", "write", "/.rollback/mainapp/files/lua/lua_comm.bundle"),
    ];

    /// <summary>
    /// Crosses each step with each kind: 5 steps and 3 kinds give 15 cases. Only the two names are
    /// passed on, and the test looks up the operation and path by step, so step names must be
    /// unique.
    /// </summary>
    public static TheoryData<string, string> CheckSeamCases()
    {
        var d = new TheoryData<string, string>();
        foreach (var (step, _, _) in CheckSeamSteps) foreach (var k in Kinds) d.Add(step, k);
        return d;
    }

    /// <summary>
    /// The fault lasts until the result is disposed, and a null from the callback lets the
    /// operation through. The callback keeps no count, so a repeated attempt at the same path fails
    /// as well. Path endings start with "/" so that they match whole names: "/game1.txt" does not
    /// match "mygame1.txt".
    /// </summary>
    IDisposable Fault(string op, string pathEnd, string kind) =>
        FileFaults.Inject(_phone.Persistent, (o, path) => o == op && path.EndsWith(pathEnd, StringComparison.Ordinal) ? Raise(kind, path) : null);

    [Theory]
    [MemberData(nameof(CheckSeamCases))]
    public void ADiskFaultAtAWriteStepOfACheckEndsInItsFailurePath(string step, string kind)
    {
        // Single throws if a step is missing from the table or is there twice, so a bad case stops
        // here and does not run without its fault.
        var (_, op, end) = CheckSeamSteps.Single(s => s.Step == step);
        InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        // The using covers this one statement, so the fault is already lifted when the assertions
        // and the second update run.
        using (Fault(op, end, kind)) _phone.Update();

        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in V1)
        {
            // The seam leaves the real files alone, so every path of V1 can be read here and none
            // is skipped as in the test with a blocking folder.
            var now = File.ReadAllText(_phone.File(p));
            Assert.True(now == t || now == V2[p], $"{step}, {kind}: {p} is neither version whole");
        }
        var list = File.ReadAllText(_phone.File("mainapp.txt"));
        Assert.DoesNotContain("print('two')", list);
        Assert.Contains(_phone.Logs, l => l.Type >= Tessel.Engine.LogType.Error);

        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in V2) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
    }

    /// <summary>
    /// Extraction takes two steps, a write under the name with "~" and a rename to the real name,
    /// so each has its own row. A rename is matched by the name it moves to.
    /// </summary>
    static readonly (string Step, string Op, string PathEnd)[] PackageSeamSteps =
    [
        ("package file", "write", "/game1.zip.partial"),
        ("extraction", "write", "/mainappraw/game1/level.bundle~"),
        ("extraction rename", "rename", "/mainappraw/game1/game1"),
        ("recorded list", "write", "/game1.txt"),
    ];

    /// <summary>
    /// 4 steps and 3 kinds give 12 cases, looked up by step name in the same way as the check
    /// cases.
    /// </summary>
    public static TheoryData<string, string> PackageSeamCases()
    {
        var d = new TheoryData<string, string>();
        foreach (var (step, _, _) in PackageSeamSteps) foreach (var k in Kinds) d.Add(step, k);
        return d;
    }

    [Theory]
    [MemberData(nameof(PackageSeamCases))]
    public void ADiskFaultAtAWriteStepOfAPackageEndsInItsFailurePath(string step, string kind)
    {
        var (_, op, end) = PackageSeamSteps.Single(s => s.Step == step);
        _layout.WriteApp(1, "game1", Game.ToDictionary(g => "mainappraw/" + g.Item1, g => g.Item2));
        _layout.WritePackage(1, "game1", Game);
        _phone.Calls.Clear();
        // Both calls belong inside the using: DownloadSonApp only begins the work, and the writes
        // happen while RunToEnd drives it.
        using (Fault(op, end, kind))
        {
            _phone.Client.DownloadSonApp("game1", 1);
            _phone.RunToEnd("game1");
        }
        Assert.True(_phone.Calls.Count > 0 && _phone.Calls.All(c => c == "fail:game1"), step + ": " + string.Join(", ", _phone.Calls));
        Assert.Contains("download_fail:game1", _phone.Events);
        // Even where the package arrived and was partly extracted, the missing list keeps it from
        // counting as installed.
        Assert.False(File.Exists(_phone.File("game1.txt")));
        // Nothing half-written under a real name.
        foreach (var (rel, text) in Game)
            if (File.Exists(_phone.File("mainappraw/" + rel))) Assert.Equal(text, File.ReadAllText(_phone.File("mainappraw/" + rel)));

        _phone.Calls.Clear();
        _phone.Client.DownloadSonApp("game1", 1);
        _phone.RunToEnd("game1");
        // The log says which step failed, should the retry not complete.
        Assert.True(_phone.Calls.SequenceEqual(new[] { "complete:game1" }), _phone.Story());
        Assert.Equal("level", File.ReadAllText(_phone.File("mainappraw/game1/level.bundle")));
    }

    /// <summary>
    /// Operation, path ending and kind are given directly here, without a table; the kinds must
    /// still be spelt as Raise knows them.
    /// </summary>
    [Theory]
    [InlineData("write", "/lua.zip", "read-only")]
    [InlineData("write", "/lua.zip", "full disk")]
    [InlineData("write", "/mainapp/home.bundle~", "full disk")]
    [InlineData("rename", "/mainappraw/about.txt", "read-only")]
    [InlineData("write", "/mainapp.txt", "full disk")]
    public void ADiskFaultDuringTheFirstRunStillCompletesAndTheNextLaunchUnpacks(string op, string end, string kind)
    {
        var assets = _phone.Engine.Paths.AssetDirectory;
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "lua.zip"), ServerLayout.Zip(new[] { ("lua/lua.bundle", "lua") }));
        File.WriteAllBytes(Path.Combine(assets, "mainapp.zip"), ServerLayout.Zip(new[] { ("mainapp/home.bundle", "home") }));
        File.WriteAllBytes(Path.Combine(assets, "mainappraw.zip"), ServerLayout.Zip(new[] { ("mainappraw/about.txt", "about") }));
        File.WriteAllText(Path.Combine(assets, "mainapp.txt"), "lua/lua.bundle|1\n");
        _phone.Calls.Clear();
        using (Fault(op, end, kind))
        {
            _phone.Client.InitGame();
            _phone.RunToEnd("mainapp");
        }
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        // The run completed but the preference stays 0, and that alone sends the second InitGame
        // back to unpacking.
        Assert.Equal(0, _phone.Engine.Preferences.GetInt("MiniVersion"));

        _phone.Calls.Clear();
        _phone.Client.InitGame();
        _phone.RunToEnd("mainapp");
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        // Both files are checked because the fault may have hit either one, or a step before or
        // after them.
        Assert.Equal(("home", "about"), (File.ReadAllText(_phone.File("mainapp/home.bundle")), File.ReadAllText(_phone.File("mainappraw/about.txt"))));
        Assert.Equal(1, _phone.Engine.Preferences.GetInt("MiniVersion"));
    }

    /// <summary>
    /// The unpacking itself succeeds here and only the save of the preference fails. The block is
    /// never lifted, as the test ends by reading what a later launch would find.
    /// </summary>
    [Fact]
    public void APreferenceThatCannotBeSavedLeavesTheNextLaunchToUnpackAgain()
    {
        var assets = _phone.Engine.Paths.AssetDirectory;
        Directory.CreateDirectory(assets);
        foreach (var (zip, entry) in new[] { ("lua.zip", "lua/lua.bundle"), ("mainapp.zip", "mainapp/home.bundle"), ("mainappraw.zip", "mainappraw/about.txt") })
            File.WriteAllBytes(Path.Combine(assets, zip), ServerLayout.Zip(new[] { (entry, "x") }));
        File.WriteAllText(Path.Combine(assets, "mainapp.txt"), "lua/lua.bundle|1\n");
        // A folder under the store's file name makes the save fail; it has to be there before
        // InitGame starts.
        Block(Tessel.Engine.PreferenceStore.FileName);
        _phone.Calls.Clear();
        _phone.Client.InitGame();
        _phone.RunToEnd("mainapp");
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.True(_phone.Logged("Preferences: could not save"));
        // The next launch reads the old "MiniVersion" from the file and unpacks again: the preference is written last.
        Assert.Equal("lua/lua.bundle|1\n", File.ReadAllText(_phone.File("mainapp.txt")));
        // A new store over the same folder reads what is really on disk, whatever the running
        // engine's store holds in memory.
        var saved = new Tessel.Engine.PreferenceStore(_phone.Persistent, _phone.Engine.Log);
        Assert.Equal(0, saved.GetInt("MiniVersion"));
    }

    /// <summary>
    /// Runs a command and returns its exit code, or -1 if it could not be started or is still
    /// running after ten seconds. Callers need only compare with 0. Arguments go through
    /// ArgumentList, so none needs quoting.
    /// </summary>
    static int Run(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args[1..]) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(10_000);
            // ExitCode throws while the process is running, so HasExited is asked first.
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    [SkippableFact]
    public void AReallyFullDiskFailsTheCheckAndOnceThereIsRoomTheNextCompletes()
    {
        // A real disk of 1 MB (a tmpfs mount, where the machine allows it; the seam cases above run everywhere).
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "mounting a small disk needs root on Linux");
        var mount = Path.Combine(Path.GetTempPath(), "tessel-full-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        // The skip comes before the try, so the finally block runs only for a mount that
        // succeeded.
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount) == 0, "no tmpfs mount here");
        try
        {
            var paths = Tessel.Engine.AppPaths.UnderRoot(mount);
            paths.EnsureWritable();
            // Declared inside the try, so the phone is disposed before the finally block takes the
            // disk away from under it.
            using var phone = new UpdateDriver(_server.Url, host: new Tessel.Engine.HeadlessHost(paths));
            // The same steps as InstallV1, repeated because that method writes to the shared phone
            // and not to this one on the small disk.
            string list = "";
            foreach (var (p, t) in V1)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(phone.File(p))!);
                File.WriteAllText(phone.File(p), t);
                list += p + "|" + ServerLayout.Md5(System.Text.Encoding.UTF8.GetBytes(t)) + "\n";
            }
            File.WriteAllText(phone.File("mainapp.txt"), list);
            // The new script bundle is twice the disk.
            var big = new Dictionary<string, string>(V2) { ["lua/lua_comm.bundle"] = "print('two')--" + new string('x', 2 << 20) };
            // The new bundle is 14 + 2,097,152 = 2,097,166 bytes against a disk of 1,048,576, so
            // it cannot fit even with everything else removed.
            _layout.WriteApp(1, "mainapp", big);
            phone.Update();
            Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, phone.Calls);
            foreach (var (p, t) in V1)
            {
                var now = File.ReadAllText(phone.File(p));
                Assert.True(now == t || now == big[p], $"{p} is neither version whole");
            }
            // The old list must survive to the letter: had it been emptied or replaced, the next
            // check would compare against a version that is not installed.
            Assert.Equal(list, File.ReadAllText(phone.File("mainapp.txt")));
            // Names ending in "_" are unfinished downloads and those ending in "~" unfinished
            // writes; left behind, they would go on taking up room on a disk that is already full.
            Assert.Empty(Directory.EnumerateFiles(phone.Persistent, "*_", SearchOption.AllDirectories));
            Assert.Empty(Directory.EnumerateFiles(phone.Persistent, "*~", SearchOption.AllDirectories));

            // A remount changes the size of a tmpfs and keeps its content, so the second update
            // starts from the state the failure left.
            Assert.Equal(0, Run("mount", "-o", "remount,size=16m", mount));
            phone.Update();
            Assert.Equal(new[] { "complete:mainapp" }, phone.Calls);
            foreach (var (p, t) in big) Assert.Equal(t, File.ReadAllText(phone.File(p)));
        }
        finally
        {
            // The lazy unmount detaches the folder even if something on it is still open, so that
            // the folder can then be deleted.
            Run("umount", "-l", mount);
            try { Directory.Delete(mount, recursive: true); } catch (IOException) { }
        }
    }
}
