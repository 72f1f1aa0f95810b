using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>The rollback store on real files: what an install keeps, and rollbacks after kills and after two updates.</summary>
public sealed class UpdateRollbackTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-rollback-test-" + Guid.NewGuid().ToString("N"));

    public UpdateRollbackTests()
    {
        Directory.CreateDirectory(_dir);
        Write("a.txt", "a0");
        Write("mainapp.txt", "L0");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string P(string rel) => Path.Combine(_dir, rel);
    void Write(string rel, string text) => File.WriteAllText(P(rel), text);
    string Read(string rel) => File.ReadAllText(P(rel));
    UpdateRollback Store => new(_dir, "mainapp");

    /// <summary>One update as the client installs it: keep, rename the new file over the old, record the list, mark it pending.</summary>
    void Install(string list, params (string Path, string Text)[] files)
    {
        var store = Store;
        store.Begin(P("mainapp.txt"));
        foreach (var (path, text) in files)
        {
            store.Keep(path, P(path));
            Write(path + "_", text);
            SafeFile.Replace(P(path + "_"), P(path));
        }
        SafeFile.WriteAllText(P("mainapp.txt"), list);
        store.Commit(list);
    }

    [Fact]
    public void KeepingAFileLeavesItInPlaceUntilTheNewOneIsRenamedOverIt()
    {
        var store = Store;
        store.Begin(P("mainapp.txt"));
        store.Keep("a.txt", P("a.txt"));
        // A process killed here still has its installed file.
        Assert.Equal("a0", Read("a.txt"));
        Install("L1", ("a.txt", "a1"));
        Assert.True(Store.RollBack(P("mainapp.txt")));
        Assert.Equal("a0", Read("a.txt"));
        Assert.Equal("L0", Read("mainapp.txt"));
    }

    [Fact]
    public void ARollbackRunAgainAfterItPutTheListBackKeepsThatList()
    {
        Install("L1", ("a.txt", "a1"));
        // Killed half-way through a rollback: the old list is back, the store still pending.
        File.Move(Path.Combine(_dir, ".rollback", "mainapp", "list"), P("mainapp.txt"), overwrite: true);
        Assert.True(Store.RollBack(P("mainapp.txt")));
        Assert.Equal("L0", Read("mainapp.txt"));
        Assert.Equal("a0", Read("a.txt"));
    }

    [Fact]
    public void TwoUpdatesBeforeAStartRollBackToTheStateBeforeTheFirst()
    {
        Install("L1", ("a.txt", "a1"), ("b.txt", "b1"));
        Install("L2", ("a.txt", "a2"), ("b.txt", "b2"));
        Assert.True(Store.RollBack(P("mainapp.txt")));
        Assert.Equal("a0", Read("a.txt"));
        // The first update added b.txt: it goes, whatever the second did to it.
        Assert.False(File.Exists(P("b.txt")));
        Assert.Equal("L0", Read("mainapp.txt"));
        Assert.True(Store.IsRefused("L2"));
    }
}
