/*
 * Runs updates against a local server with a simulated phone plugged into the engine, and compares
 * each update's cost object with the line it left in the device log. The constructor starts the
 * server, installs the phone with that server's address and then creates the driver. The test
 * takes LastCost after each run, through success, no update, failure and two kinds of cancelling,
 * and matches the costs to the log lines by position.
 */
using System.Text.Json;
using Tessel.App;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>What each update cost reaches the simulated phone's device log as one line, as the program plugs the phone in.</summary>
public sealed class CostReportTests : IDisposable
{
    readonly ServerLayout _layout = new("android");
    readonly FaultServer _server;
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary(Platform.Android);
    readonly UpdateDriver _phone;
    readonly string _deviceLog;

    public CostReportTests()
    {
        _server = new FaultServer(_layout.Root);
        _deviceLog = Path.Combine(_host.Engine.Paths.PersistentDirectory, "device-log.jsonl");
        var profile = DeviceProfile.Default();
        profile.MainAppUrls = UpdateSeam.SingleServerJson(_server.Url);
        DevicePlug.Install(_host.Engine, new PhoneOptions { Headless = true, DeviceLog = _deviceLog }, profile);
        _phone = new UpdateDriver(null, host: _host, fakeDevice: false);
    }

    public void Dispose()
    {
        _phone.Dispose();
        _server.Dispose();
        _layout.Dispose();
    }

    /// <summary>
    /// Reads the whole log again on each call and keeps lines of kind "update", since analytics
    /// events share the file.
    /// </summary>
    List<JsonElement> UpdateLines() => File.ReadAllLines(_deviceLog)
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("kind").GetString() == "update").ToList();

    static void AssertLineIs(UpdateCost cost, JsonElement line)
    {
        Assert.Equal(cost.App, line.GetProperty("app").GetString());
        Assert.Equal(cost.Outcome, line.GetProperty("outcome").GetString());
        Assert.Equal(cost.Requests, line.GetProperty("requests").GetInt32());
        Assert.Equal(cost.Bytes, line.GetProperty("bytes").GetInt64());
        Assert.Equal(cost.Files, line.GetProperty("files").GetInt32());
        // The log holds seconds to two decimals, so the exact time is rounded the same way before
        // comparing.
        Assert.Equal(Math.Round(cost.Elapsed.TotalSeconds, 2), line.GetProperty("seconds").GetDouble());
        foreach (var (name, value) in new[] { ("retries", cost.Retries), ("resumes", cost.Resumes), ("failovers", cost.Failovers) })
            Assert.Equal(value, line.GetProperty(name).GetInt32());
    }

    [Fact]
    public void EveryUpdateWritesOneLineWithItsFigures()
    {
        _layout.WriteApp(1, "mainapp", new Dictionary<string, string> { ["lua/a.bundle"] = "print('a')", ["mainapp/b.bundle"] = new string('b', 5000) });

        // The phone answers the server list, so these run exactly as on a device.
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        var complete = _phone.Client.LastCost!;
        Assert.Equal(2, complete.Files);
        // The second bundle alone is 5000 characters, so the total must be above that.
        Assert.True(complete.Bytes > 5000, complete.Line());

        _phone.Update();
        Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        var none = _phone.Client.LastCost!;

        _server.Set("mainapp.txt", Fault.NotFound);
        _phone.Update();
        // With the list missing, the scripts hear fail and then complete, yet the recorded outcome
        // is "fail".
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        var failed = _phone.Client.LastCost!;

        // An update that a second one replaces still says what it cost so far.
        _server.Clear();
        _phone.Client.UpdateGame("mainapp", 1);
        // This cost is taken while its update is still open. The next update replaces that run,
        // and the same object then reads "cancelled" when it is checked below.
        var cancelled = _phone.Client.LastCost!;
        _phone.Update();
        var last = _phone.Client.LastCost!;

        // So does one the scripts cancel, at once.
        _phone.Client.UpdateGame("mainapp", 1);
        _phone.Host.Step();
        // The line is written inside this call: no frame follows before the log is read.
        _phone.Client.CancelDownload();
        var stopped = _phone.Client.LastCost!;

        var lines = UpdateLines();
        Assert.Equal(6, lines.Count);
        var costs = new[] { complete, none, failed, cancelled, last, stopped };
        Assert.Equal(new[] { "complete", "noupdate", "fail", "cancelled", "noupdate", "cancelled" }, costs.Select(c => c.Outcome));
        // Lines appear in the order the updates ended, so the replaced update's line precedes that
        // of the one replacing it.
        for (int i = 0; i < costs.Length; i++) AssertLineIs(costs[i], lines[i]);
        // No frame ran between its start and its replacement, so it had sent no request.
        Assert.Equal(0, cancelled.Requests);
        // The analytics events went through the same phone.
        Assert.Contains(File.ReadAllLines(_deviceLog), l => l.Contains("\"name\":\"update_completed\"", StringComparison.Ordinal));
    }
}
