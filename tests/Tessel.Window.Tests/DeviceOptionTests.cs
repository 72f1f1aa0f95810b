/*
 * Starts the tessel command as child processes and checks how the phone options change its exit
 * code, output and device log. Short demo runs go through Run and are judged after they end; the
 * full launch is started as a live child, watched for a line of output and then stopped by a
 * signal. xUnit builds a new instance for each case, so each one works in its own temporary
 * directory, deleted in Dispose.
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
        // Only an IOException is swallowed, so a file still in use leaves the directory behind
        // instead of failing the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Two headless demo frames are enough here, as the options under test act at startup; the
    /// caller's options are appended last.
    /// </summary>
    TesselProcess.Result Run(params string[] args) =>
        TesselProcess.Run(null, Timeout, ["run", "--headless", "--demo", "--frames", "2", "--data", Path.Combine(_dir, "data"), .. args]);

    /// <summary>
    /// The cases are a wrong value type, an unknown field and text that isn't JSON; the last has no
    /// field to name, so only the file name is expected.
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
        // The directory is new for this case, so a log found here can only come from this run.
        Assert.Equal(phone, File.Exists(log));
        Assert.Equal(phone, r.Output.Contains("Simulated " + platform, StringComparison.OrdinalIgnoreCase));
    }

    public static TheoryData<string, string[], bool> Phones => new()
    {
        // how the phone was chosen, extra options, whether it is the SDK's test phone
        { "the default phone", [], false },
        { "--test-mode", ["--test-mode"], true },
        { "a profile with testMode", ["--device", "test-phone.json"], true },
    };

    [Theory]
    [MemberData(nameof(Phones))]
    public void TheDefaultPhoneIsAsShippedAndTheTestPhoneIsAskedFor(string phone, string[] options, bool testPhone)
    {
        File.WriteAllText(Path.Combine(_dir, "test-phone.json"), "{ \"testMode\": true }");
        var log = Path.Combine(_dir, "device.jsonl");
        // The whole launch against the built-in content server: its version check, then the game; then a stop.
        var args = new List<string> { "run", "--headless", "--data", Path.Combine(_dir, "data"), "--device-log", log };
        // Phones is static and can't know the instance's directory, so a bare name such as
        // test-phone.json is made a full path here; other options pass unchanged.
        args.AddRange(options.Select(o => o.EndsWith(".json", StringComparison.Ordinal) ? Path.Combine(_dir, o) : o));
        using (var run = TesselChild.Start(null, [.. args]))
        {
            run.WaitForLine(new System.Text.RegularExpressions.Regex("^>>>>>>>>>>endTime:"), Timeout);
            // Signal 15 is SIGTERM; the run has no frame limit, so this ends it, and exit code 0
            // is still required.
            run.Signal(15);
            run.WaitForExit(Timeout);
            Assert.True(run.ExitCode == 0, phone + ": " + run);
            var root = testPhone ? "/android/test/1/" : "/android/production/1/";
            // (?m) lets ^ match at the start of any output line, and \d+ accepts whatever port the
            // server got.
            Assert.Matches(@"(?m)^CheckURL:http://127\.0\.0\.1:\d+" + root + "mainapp\\.zip\\.txt", run.Output);
            Assert.Contains("MainAppLauch 更新完成", run.Output);
        }
        // The update client's debug toast: on the test phone only.
        var toasts = File.ReadLines(log).Where(l => l.Contains("\"method\":\"makeToast\"", StringComparison.Ordinal)).ToList();
        Assert.Equal(testPhone, toasts.Any(t => t.Contains("Download From:http://127.0.0.1:", StringComparison.Ordinal)));
    }
}
