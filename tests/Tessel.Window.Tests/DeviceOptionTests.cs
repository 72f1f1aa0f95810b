/*
 * Runs the command line as a separate headless process on the demo scene and judges it from
 * outside, by exit code, printed text and files left behind. Each test works in its own temporary
 * folder, which also holds the run's data and is deleted afterwards.
 */
namespace Tessel.Window.Tests;

/// <summary>`tessel run` with the phone's options: the profile file, the device log, the platform.</summary>
public sealed class DeviceOptionTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-device-options-" + Guid.NewGuid().ToString("N"));

    public DeviceOptionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only IOException is swallowed, so a file still in use leaves the folder behind instead
        // of failing the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    TesselProcess.Result Run(params string[] args) =>
        TesselProcess.Run(null, Timeout, ["run", "--headless", "--demo", "--frames", "2", "--data", Path.Combine(_dir, "data"), .. args]);

    /// <summary>
    /// Text that is not JSON has no field to name, so that case looks for the file name.
    /// </summary>
    [Theory]
    [InlineData("{ \"testMode\": 1 }", "field testMode")]
    [InlineData("{ \"adSecs\": 3 }", "adSecs")]
    [InlineData("not json", "phone.json")]
    public void AProfileThatDoesNotReadStopsTheRunNamingTheFileAndField(string json, string message)
    {
        var profile = Path.Combine(_dir, "phone.json");
        File.WriteAllText(profile, json);
        var r = Run("--device", profile);
        // An unreadable profile exits with 1, unlike a malformed option value such as a bad
        // --size, which exits with 2.
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("tessel run: device profile " + profile, r.Errors);
        Assert.Contains(message, r.Errors);
    }

    [Theory]
    [InlineData("android", true)]
    [InlineData("ios", true)]
    [InlineData("desktop", false)]
    [InlineData("editor", false)]
    public void OnlyAPhonePlatformPlugsInTheSimulatedPhoneWithItsLog(string platform, bool phone)
    {
        var log = Path.Combine(_dir, "device.jsonl");
        var r = Run("--platform", platform, "--device-log", log);
        Assert.True(r.ExitCode == 0, r.ToString());
        // On desktop and editor the run still succeeds with --device-log given, but creates no
        // file.
        Assert.Equal(phone, File.Exists(log));
        Assert.Equal(phone, r.Output.Contains("Simulated " + platform, StringComparison.OrdinalIgnoreCase));
    }
}
