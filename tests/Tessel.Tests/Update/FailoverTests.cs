/*
 * Checks that an update or a package download moves on to a second server when the first one
 * stalls or fails. Two fault servers publish the same folder, and the phone is given both
 * addresses in a fixed order, so any difference between them comes from the faults a test sets.
 * The request counts of each server then tell where a file came from and whether it was fetched
 * twice. Faults have to be set before the phone is driven.
 */
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>Moving to the next server when a transfer stalls or fails, without fetching finished files again.</summary>
public sealed class FailoverTests : IDisposable
{
    readonly ServerLayout _layout = new();
    readonly FaultServer _first, _second;
    readonly UpdateDriver _phone;

    static readonly Dictionary<string, string> Files = new()
    {
        ["lua/lua_comm.bundle"] = "print('two')",
        ["mainapp/home.bundle"] = "home two",
        ["mainappraw/about.txt"] = "about two",
    };

    public FailoverTests()
    {
        _first = new FaultServer(_layout.Root);
        _second = new FaultServer(_layout.Root);
        // The driver gets no address of its own; the client learns both from the JSON below, the
        // first server ahead of the second.
        _phone = new UpdateDriver(null);
        var json = "{\"test_urls\":[{\"url\":\"" + _first.Url + "\"},{\"url\":\"" + _second.Url + "\"}]}";
        UpdateSeam.Current.GetMainAppUrls = () => json;
        _layout.WriteApp(1, "mainapp", Files);
    }

    public void Dispose()
    {
        // The phone goes first so that nothing asks the servers any more, and the folder goes last
        // because both servers publish from it.
        _phone.Dispose();
        _first.Dispose();
        _second.Dispose();
        _layout.Dispose();
    }

    [Theory]
    [InlineData(Fault.Stall)]
    [InlineData(Fault.ServerError)]
    public void TheMissingFilesComeFromTheNextServer(Fault fault)
    {
        // Only this file fails, so the update needs the second server for just one of its three
        // files.
        _first.Set("about.txt", fault);
        // Long enough for the other files to finish on the first server while this one stalls, on a loaded machine too.
        _phone.Client.stallSeconds = 3f;
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal(new[] { "update_start:mainapp", "update_completed:mainapp" }, _phone.Events);
        foreach (var (p, t) in Files) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
        // The whole update counts as one move to another server, however many files were involved.
        Assert.Equal(1, _phone.Client.LastCost!.Failovers);
        Assert.Equal(1, _second.Count("about.txt"));
        // The last changed file starts first; while it stalls the others finish there and are not fetched again.
        if (fault == Fault.Stall) Assert.Equal(0, _second.Count("home.bundle") + _second.Count("lua_comm.bundle"));
        Assert.Equal(1f, _phone.Progress[^1]);
    }

    [Fact]
    public void AStaleTemporaryFromAnEarlierRunIsNotTakenForAFileOfThisOne()
    {
        // An earlier run left "about.txt_" behind; the first server fails it, so only the second can bring it.
        Directory.CreateDirectory(_phone.File("mainappraw"));
        File.WriteAllText(_phone.File("mainappraw/about.txt_"), "stale bytes of an earlier run");
        _first.Set("about.txt", Fault.ServerError);
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in Files) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
        // The one request to the second server shows that the file was really fetched; the text
        // check above shows that the stale bytes were not installed.
        Assert.Equal(1, _second.Count("about.txt"));
    }

    [Theory]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Reset)]
    public void AListThatDoesNotArriveComesFromTheNextServer(Fault fault)
    {
        // The list is the first thing needed, so its failure moves the whole update: the first
        // server is then asked for no bundle at all.
        _first.Set("/mainapp.txt", fault);
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        foreach (var (p, t) in Files) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
        Assert.Equal(File.ReadAllText(Path.Combine(_layout.Version(1), "mainapp.txt")), File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.Equal(0, _first.Count(".bundle"));
        Assert.Equal(1, _phone.Client.LastCost!.Failovers);
    }

    static readonly (string, string)[] Game = { ("game1/level.bundle", "level"), ("game1/game1", "manifest") };

    /// <summary>
    /// Publishes the package and its list, then downloads until the outcome is known. Callers set
    /// their faults first.
    /// </summary>
    void DownloadSonApp()
    {
        _layout.WritePackage(1, "game1", Game);
        _layout.WriteApp(1, "game1", Game.ToDictionary(g => "mainappraw/" + g.Item1, g => g.Item2));
        // A short limit, so that a stalled server is given up after a second.
        _phone.Client.stallSeconds = 1f;
        _phone.Client.DownloadSonApp("game1", 1);
        // A failed download reports "fail" twice, so the wait ends at the second one; stopping at
        // the first would miss the last call.
        _phone.RunUntil(() => _phone.Calls.Contains("complete:game1") || _phone.Calls.Count(c => c == "fail:game1") == 2);
    }

    [Theory]
    [InlineData(Fault.Stall)]
    [InlineData(Fault.Reset)]
    [InlineData(Fault.ServerError)]
    public void APackageComesFromTheNextServerInTheSameCall(Fault fault)
    {
        _first.Set("/game1.zip", fault);
        DownloadSonApp();
        Assert.Equal(new[] { "complete:game1" }, _phone.Calls);
        Assert.Equal(new[] { "download_start:game1", "download_completed:game1" }, _phone.Events);
        Assert.Equal("level", File.ReadAllText(_phone.File("mainappraw/game1/level.bundle")));
        Assert.True(File.Exists(_phone.File("game1.txt")));
        Assert.Equal(1, _second.Count("/game1.zip"));
        // The list after the package comes from the server that sent the package.
        Assert.Equal(0, _first.Count("/game1.txt"));
        Assert.Equal(1, _phone.Client.LastCost!.Failovers);
        // Starting over on the second server never moves the bar back.
        Assert.Equal(_phone.Progress.OrderBy(p => p), _phone.Progress);
    }

    [Fact]
    public void APackageThatFailsEverywhereIsReportedAsBefore()
    {
        // The two servers fail in different ways, so both the stall and the broken connection have
        // to lead to the same ending.
        _first.Set("/game1.zip", Fault.Stall);
        _second.Set("/game1.zip", Fault.Reset);
        DownloadSonApp();
        Assert.Equal(new[] { "fail:game1", "fail:game1" }, _phone.Calls);
        // The failure is called back twice but recorded as a single event.
        Assert.Equal(new[] { "download_start:game1", "download_fail:game1" }, _phone.Events);
        Assert.False(File.Exists(_phone.File("game1.zip")));
        Assert.False(File.Exists(_phone.File("game1.txt")));
        // The last server is asked just once; the client does not go round the servers again.
        Assert.Equal(1, _second.Count("/game1.zip"));
    }

    [Fact]
    public void WhenEveryServerFailsTheUpdateFailsAsBefore()
    {
        _first.Set("about.txt", Fault.Stall);
        // The second server answers at once that the file is missing, so no server is left that
        // could supply it.
        _second.Set("about.txt", Fault.NotFound);
        _phone.Client.stallSeconds = 1f;
        _phone.Update();
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        Assert.Equal(new[] { "update_start:mainapp", "update_fail:mainapp" }, _phone.Events);
        Assert.False(File.Exists(_phone.File("mainapp.txt")));
        // The bundle itself could be downloaded, yet it is not installed: files are put in place
        // only when the whole set has arrived.
        Assert.False(File.Exists(_phone.File("lua/lua_comm.bundle")));
    }
}
