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
        _phone = new UpdateDriver(null);
        var json = "{\"test_urls\":[{\"url\":\"" + _first.Url + "\"},{\"url\":\"" + _second.Url + "\"}]}";
        UpdateSeam.Current.GetMainAppUrls = () => json;
        _layout.WriteApp(1, "mainapp", Files);
    }

    public void Dispose()
    {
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
        _first.Set("about.txt", fault);
        DownloadSingleFiles.Instance.stallSeconds = 1f;
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal(new[] { "update_start:mainapp", "update_completed:mainapp" }, _phone.Events);
        foreach (var (p, t) in Files) Assert.Equal(t, File.ReadAllText(_phone.File(p)));
        Assert.Equal(1, _phone.Client.LastCost!.Failovers);
        Assert.Equal(1, _second.Count("about.txt"));
        // The last changed file starts first; while it stalls the others finish there and are not fetched again.
        if (fault == Fault.Stall) Assert.Equal(0, _second.Count("home.bundle") + _second.Count("lua_comm.bundle"));
        Assert.Equal(1f, _phone.Progress[^1]);
    }

    [Fact]
    public void WhenEveryServerFailsTheUpdateFailsAsBefore()
    {
        _first.Set("about.txt", Fault.Stall);
        _second.Set("about.txt", Fault.NotFound);
        DownloadSingleFiles.Instance.stallSeconds = 1f;
        _phone.Update();
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        Assert.Equal(new[] { "update_start:mainapp", "update_fail:mainapp" }, _phone.Events);
        Assert.False(File.Exists(_phone.File("mainapp.txt")));
        Assert.False(File.Exists(_phone.File("lua/lua_comm.bundle")));
    }
}
