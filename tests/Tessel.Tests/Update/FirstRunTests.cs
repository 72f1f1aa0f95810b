/*
 * Fills the asset directory with small zip packages and a file list, runs the client's InitGame
 * over them, and checks what lands in the client's own storage. Ship writes the packages and Init
 * performs one launch, so a test calls Ship first and then Init, and repeats Init for a later
 * launch. The driver lives as long as the test object, so files and the MiniVersion preference
 * left by one Init are what the next one finds.
 */
using System.IO.Compression;
using Tessel.Engine;
using Tessel.Launch;

namespace Tessel.Tests.Update;

/// <summary>First-run unpacking of the packages shipped in the read-only asset directory.</summary>
public sealed class FirstRunTests : IDisposable
{
    readonly UpdateDriver _phone = new(null, resVersion: 3);
    string Assets => _phone.Engine.Paths.AssetDirectory;

    public void Dispose() => _phone.Dispose();

    void Ship(string lua = "lua one", string main = "main one", bool brokenRaw = false, bool list = true)
    {
        Directory.CreateDirectory(Assets);
        File.WriteAllBytes(Path.Combine(Assets, "lua.zip"), ServerLayout.Zip(new[] { ("lua/lua.bundle", lua) }));
        // Repeats lua/lua.bundle with a different text, so the text that survives shows that this
        // archive was unpacked after lua.zip.
        File.WriteAllBytes(Path.Combine(Assets, "mainapp.zip"), ServerLayout.Zip(new[] { ("mainapp/home.bundle", main), ("lua/lua.bundle", lua + " (later archive wins)") }));
        File.WriteAllBytes(Path.Combine(Assets, "mainappraw.zip"), brokenRaw ? "not a zip"u8.ToArray() : ServerLayout.Zip(new[] { ("mainappraw/about.txt", "about") }));
        if (list) File.WriteAllText(Path.Combine(Assets, "mainapp.txt"), "lua/lua.bundle|1\nmainapp/home.bundle|2\n");
    }

    void Init()
    {
        // Drops the callbacks of an earlier launch, so that a test can compare Calls with the
        // result of this one alone.
        _phone.Calls.Clear();
        _phone.Engine.MakeCurrent();
        _phone.Client.InitGame();
        _phone.RunToEnd("mainapp");
    }

    [Fact]
    public void TheFirstRunUnpacksInOrderAndRecordsTheList_TheSecondDoesNothing()
    {
        Ship();
        Init();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("lua one (later archive wins)", File.ReadAllText(_phone.File("lua/lua.bundle")));
        Assert.Equal("about", File.ReadAllText(_phone.File("mainappraw/about.txt")));
        Assert.Equal(File.ReadAllText(Path.Combine(Assets, "mainapp.txt")), File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.Equal(3, _phone.Engine.Preferences.GetInt("MiniVersion"));
        Assert.False(File.Exists(_phone.File("lua.zip")));

        // A marker: unpacking again would put "main one" back over it.
        File.WriteAllText(_phone.File("mainapp/home.bundle"), "updated since");
        Init();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("updated since", File.ReadAllText(_phone.File("mainapp/home.bundle")));
    }

    [Fact]
    public void ABuildWithAHigherResVersionUnpacksAgain()
    {
        Ship();
        Init();
        Ship(main: "main two");
        // 4 is above the 3 that the first Init recorded, which is what makes the next launch
        // unpack again.
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 4}");
        Init();
        Assert.Equal("main two", File.ReadAllText(_phone.File("mainapp/home.bundle")));
        Assert.Equal(4, _phone.Engine.Preferences.GetInt("MiniVersion"));
    }

    [Theory]
    [InlineData("broken archive")]
    [InlineData("no list")]
    [InlineData("entry outside")]
    public void ABrokenBuildReportsCompletionLogsAndRecordsNothing(string fault)
    {
        Ship(brokenRaw: fault == "broken archive", list: fault != "no list");
        // The harmless entry stands before the escaping one, so a.txt would be left behind if
        // entries were written as they were met.
        if (fault == "entry outside")
            File.WriteAllBytes(Path.Combine(Assets, "mainappraw.zip"), ServerLayout.Zip(new[] { ("mainappraw/a.txt", "a"), ("../escaped.txt", "x") }));
        Init();
        // Completion is reported even on failure, so only the error log and the missing records
        // tell the two apart.
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Contains(_phone.Logs, l => l.Type == LogType.Error && l.Text.Contains("AppUpdateAndDownloader>>"));
        Assert.False(File.Exists(_phone.File("mainapp.txt")));
        Assert.Equal(0, _phone.Engine.Preferences.GetInt("MiniVersion"));
        // One level above the persistent directory is where "../escaped.txt" would land.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_phone.Persistent)!, "escaped.txt")));
        Assert.False(File.Exists(_phone.File("mainappraw/a.txt")));
    }
}
