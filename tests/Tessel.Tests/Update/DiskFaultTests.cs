namespace Tessel.Tests.Update;

/// <summary>
/// A folder in the way of each write step of an update: the operation ends in its failure path, every installed file
/// is old or new and whole, and once the obstacle is gone the next run completes. (Folders stand in for a read-only
/// or full disk: the tests run as root, where permissions do not stop a write.)
/// </summary>
public sealed class DiskFaultTests : ServerTest
{
    static readonly Dictionary<string, string> V1 = new()
    {
        ["lua/lua_comm.bundle"] = "print('one')",
        ["mainapp/home.bundle"] = "home one",
        ["mainappraw/about.txt"] = "about one",
    };

    static readonly Dictionary<string, string> V2 = new()
    {
        ["lua/lua_comm.bundle"] = "print('two')",
        ["mainapp/home.bundle"] = "home one",
        ["mainappraw/about.txt"] = "about two",
    };

    void InstallV1()
    {
        string list = "";
        foreach (var (p, t) in V1)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_phone.File(p))!);
            File.WriteAllText(_phone.File(p), t);
            list += p + "|" + ServerLayout.Md5(System.Text.Encoding.UTF8.GetBytes(t)) + "\n";
        }
        File.WriteAllText(_phone.File("mainapp.txt"), list);
    }

    // A folder with a file in it where the step writes a file, so neither a rename nor a delete of a file can
    // clear it; where the step makes a folder (a name ending in "/"), a file.
    string Block(string rel)
    {
        var path = _phone.File(rel.TrimEnd('/'));
        if (rel.EndsWith('/'))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "in the way");
            return path;
        }
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "in-the-way"), "x");
        return path;
    }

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
        InstallV1();
        _layout.WriteApp(1, "mainapp", V2);
        var dir = Block(blocked);
        _phone.Update();

        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in V1)
        {
            if (_phone.File(p) == dir) continue;
            var now = File.ReadAllText(_phone.File(p));
            Assert.True(now == t || now == V2[p], $"{step}: {p} is neither version whole");
        }
        Assert.Contains(_phone.Logs, l => l.Type >= Tessel.Engine.LogType.Error);

        Unblock(dir);
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in V2) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
    }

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
        _phone.Calls.Clear();
        _phone.Client.DownloadSonApp("game1", 1);
        _phone.RunToEnd("game1");
        Assert.True(_phone.Calls.Count > 0 && _phone.Calls.All(c => c == "fail:game1"), step + ": " + string.Join(", ", _phone.Calls));
        Assert.Contains("download_fail:game1", _phone.Events);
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
        var assets = _phone.Engine.Paths.AssetDirectory;
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "lua.zip"), ServerLayout.Zip(new[] { ("lua/lua.bundle", "lua") }));
        File.WriteAllBytes(Path.Combine(assets, "mainapp.zip"), ServerLayout.Zip(new[] { ("mainapp/home.bundle", "home") }));
        File.WriteAllBytes(Path.Combine(assets, "mainappraw.zip"), ServerLayout.Zip(new[] { ("mainappraw/about.txt", "about") }));
        File.WriteAllText(Path.Combine(assets, "mainapp.txt"), "lua/lua.bundle|1\n");
        var dir = Block(blocked);
        _phone.Calls.Clear();
        _phone.Client.InitGame();
        _phone.RunToEnd("mainapp");
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal(0, _phone.Engine.Preferences.GetInt("MiniVersion"));
        Assert.Contains(_phone.Logs, l => l.Type >= Tessel.Engine.LogType.Error && l.Text.Contains(blocked));

        Unblock(dir);
        _phone.Calls.Clear();
        _phone.Client.InitGame();
        _phone.RunToEnd("mainapp");
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("home", File.ReadAllText(_phone.File("mainapp/home.bundle")));
        Assert.Equal("lua/lua.bundle|1\n", File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.Equal(1, _phone.Engine.Preferences.GetInt("MiniVersion"));
        _ = step;
    }
}
