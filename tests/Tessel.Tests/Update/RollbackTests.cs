using Tessel.Content;
using Tessel.Engine;
using Tessel.Script;
using Tessel.Tests.Content;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>An update whose Main raises is rolled back on the next launch and not applied again.</summary>
public sealed class RollbackTests : IDisposable
{
    readonly ContentTree _tree = new();
    string Publish => Path.Combine(_tree.Root, "publish");
    string Phone => Path.Combine(_tree.Root, "phone");

    public void Dispose() => _tree.Dispose();

    void PublishMain(string body)
    {
        _tree.Write("lua/Comm/Main.lua", "function Main() " + body + " end\n");
        // The version is 1 every time, so a second call replaces the served content under the same
        // number.
        ContentPublisher.Publish(_tree.Content, Publish, 1, test: true);
    }

    UpdateDriver Launch(FaultServer server)
    {
        var paths = AppPaths.UnderRoot(Phone);
        paths.EnsureWritable();
        return new UpdateDriver(server.Url, resVersion: 0, host: new HeadlessHost(paths, Platform.Android));
    }

    static bool StartGame(UpdateDriver phone)
    {
        // LuaManager.Instance is static while a test uses several engines in turn, so this phone's
        // engine has to be current before the flag is read.
        phone.Engine.MakeCurrent();
        bool started = LuaManager.Instance.IsStarted;
        phone.Host.Run(3);
        return started;
    }

    /// <summary>A launch whose update installs a good game that starts; returns its script bundle.</summary>
    static byte[] InstallGoodAndStart(UpdateDriver phone)
    {
        phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, phone.Calls);
        Assert.True(StartGame(phone));
        // The bundle's bytes serve as the mark of the good version, compared again after a
        // rollback.
        return File.ReadAllBytes(phone.File("lua/lua_comm.bundle"));
    }

    /// <summary>The next launch's first step, which puts back an update that never started.</summary>
    UpdateDriver Relaunch(FaultServer server)
    {
        var next = Launch(server);
        next.Engine.MakeCurrent();
        // InitGame handles the pending update; tests that also want to check the server call
        // Update afterwards.
        next.Client.InitGame();
        next.RunToEnd("mainapp");
        return next;
    }

    [Fact]
    public void AnUpdateInstalledWhileTheGameRunsWaitsForAStartOfItsOwn()
    {
        PublishMain("");
        Directory.CreateDirectory(Publish);
        using var server = new FaultServer(Publish);
        byte[] good;
        using (var first = Launch(server))
        {
            good = InstallGoodAndStart(first);
            // The running game still has the old scripts: it says nothing about the new ones.
            PublishMain("error('a broken update')");
            first.Update();
            Assert.Equal(new[] { "complete:mainapp" }, first.Calls);
            first.Host.Run(3);
            // Still pending after more running: the good game in memory must not confirm scripts
            // it never loaded.
            Assert.True(new UpdateRollback(first.Persistent, "mainapp").IsPending);
        }

        // Its first start of its own fails; the launch after puts the good version back.
        using (var next = Relaunch(server))
        {
            // No rollback yet, because the update has not had a start of its own.
            Assert.Empty(next.Events);
            Assert.False(StartGame(next));
        }
        using var after = Relaunch(server);
        Assert.Equal(good, File.ReadAllBytes(after.File("lua/lua_comm.bundle")));
        Assert.Equal(new[] { "update_rollback:mainapp" }, after.Events);
    }

    [Fact]
    public void AnAppClosedOnItsLoadingPageKeepsTheUpdateWhateverHowOften()
    {
        PublishMain("");
        Directory.CreateDirectory(Publish);
        using var server = new FaultServer(Publish);
        byte[] installed;
        // Installed, then the app is closed on its loading page before the game starts.
        using (var first = Launch(server))
        {
            first.Update();
            Assert.Equal(new[] { "complete:mainapp" }, first.Calls);
            installed = File.ReadAllBytes(first.File("lua/lua_comm.bundle"));
        }
        // A child closing the app on its loading page, twice: no start began, so nothing counts against the update.
        using (var closed = Relaunch(server)) Assert.Empty(closed.Events);
        using var next = Relaunch(server);
        Assert.Empty(next.Events);
        Assert.Equal(installed, File.ReadAllBytes(next.File("lua/lua_comm.bundle")));
        Assert.True(StartGame(next));
        Assert.False(new UpdateRollback(next.Persistent, "mainapp").IsPending);
    }

    [Theory]
    [InlineData("\n", true)]
    [InlineData("\n", false)]
    [InlineData("\r\n", false)]
    public void AListRolledBackIsKnownAgainWhateverItsLineEnds(string lineEnd, bool lastLineFeed)
    {
        using var layout = new ServerLayout();
        using var server = new FaultServer(layout.Root);
        using var phone = new UpdateDriver(server.Url);
        var list = layout.WriteApp(1, "mainapp", new Dictionary<string, string> { ["lua/a.bundle"] = "a", ["mainapp/b.bundle"] = "b" }, lineEnd);
        if (!lastLineFeed) layout.WriteText(1, "mainapp.txt", list[..^lineEnd.Length]);
        phone.Update();
        Assert.True(new UpdateRollback(phone.Persistent, "mainapp").IsPending);
        // A launch that died while Main ran leaves its start begun; the next launch puts the old state back.
        new UpdateRollback(phone.Persistent, "mainapp").MarkStarting();
        phone.Calls.Clear();
        phone.Client.InitGame();
        phone.RunToEnd("mainapp");
        Assert.Contains("update_rollback:mainapp", phone.Events);
        phone.Update();
        Assert.Equal(new[] { "noupdate" }, phone.Calls);
        Assert.False(File.Exists(phone.File("lua/a.bundle")));
    }

    [Fact]
    public void AnUpdateWhoseMainRaisesIsPutBackOnTheNextLaunch()
    {
        PublishMain("");
        Directory.CreateDirectory(Publish);
        using var server = new FaultServer(Publish);
        byte[] good;
        using (var first = Launch(server)) good = InstallGoodAndStart(first);
        var goodList = File.ReadAllText(Path.Combine(Phone, "persistent", "mainapp.txt"));
        // A game that started leaves no kept files behind.
        Assert.False(Directory.Exists(Path.Combine(Phone, "persistent", ".rollback", "mainapp")));

        PublishMain("error('a broken update')");
        using (var second = Launch(server))
        {
            second.Update();
            Assert.Equal(new[] { "complete:mainapp" }, second.Calls);
            // Makes sure the broken scripts really were installed; otherwise the equality after
            // the rollback would prove nothing.
            Assert.NotEqual(good, File.ReadAllBytes(second.File("lua/lua_comm.bundle")));
            Assert.False(StartGame(second));
        }

        using var third = Relaunch(server);
        Assert.Equal(good, File.ReadAllBytes(third.File("lua/lua_comm.bundle")));
        // The list has to go back together with the files it describes, or later checks would
        // compare against the broken version's hashes.
        Assert.Equal(goodList, File.ReadAllText(third.File("mainapp.txt")));
        Assert.Equal(new[] { "update_rollback:mainapp" }, third.Events);
        Assert.True(third.Logged("never started"));

        // The same broken list is not applied again; the good version starts.
        third.Update();
        Assert.Equal(new[] { "noupdate" }, third.Calls);
        Assert.True(StartGame(third));
    }

    [Fact]
    public void KeepingAFileForARollbackLeavesTheInstalledFileInPlace()
    {
        // A process killed between keeping the old file and renaming the new one over it must find the old one whole.
        var persistent = Path.Combine(_tree.Root, "keep");
        Directory.CreateDirectory(Path.Combine(persistent, "mainapp"));
        var target = Path.Combine(persistent, "mainapp", "a.bundle");
        File.WriteAllText(target, "old");
        var store = new UpdateRollback(persistent, "mainapp");
        // The order matters: Begin opens the record, Keep saves a file before it is replaced, and
        // Commit comes once the new files are in place. The list named here is never written, so
        // Begin and RollBack must also work without one.
        store.Begin(Path.Combine(persistent, "mainapp.txt"));
        store.Keep("mainapp/a.bundle", target);
        Assert.Equal("old", File.ReadAllText(target));
        // This rewrites the same file in place, so a kept version that was only a hard link to it
        // would turn "new" as well and fail the last check.
        File.WriteAllText(target, "new");
        store.Commit("mainapp/a.bundle|x\n");
        Assert.True(store.RollBack(Path.Combine(persistent, "mainapp.txt")));
        Assert.Equal("old", File.ReadAllText(target));
    }
}
