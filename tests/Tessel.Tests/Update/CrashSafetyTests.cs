/*
 * Starts the real program as a child process that runs an update script, kills it after varying
 * delays and checks the files it leaves. An uninterrupted run on a copy of the data first measures
 * how long an update takes, and the delays are spread over that time. All killed runs share one
 * data directory, which is put back to the old version whenever an update got through. A final run
 * without a kill must bring every file and the recorded list to the new version.
 */
using System.Diagnostics;
using System.Text;
using Tessel.Content;

namespace Tessel.Tests.Update;

/// <summary>An update process killed with SIGKILL at many points leaves every file old or new and whole, and the next update completes.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    const int Files = 40;
    readonly ServerLayout _layout = new();
    readonly string _data;

    public CrashSafetyTests() => _data = Path.Combine(_layout.Root, "phone");

    public void Dispose() => _layout.Dispose();

    /// <summary>
    /// File 3 of "old" is "old3:" followed by 153,000 times 'd'. Old and new texts have equal
    /// lengths and differ in the tag, so the checks compare whole contents, not sizes.
    /// </summary>
    static Dictionary<string, string> Version(string tag) => Enumerable.Range(0, Files).ToDictionary(
        i => $"mainapp/b{i:00}.bundle",
        i => tag + i + ":" + new string((char)('a' + i % 26), 150_000 + i * 1000));

    /// <summary>
    /// The exit code carries the result: 0 for complete or no update, 3 for failure. "started" is
    /// printed after UpdateGame, so the parent's clock leaves out the program's start-up.
    /// </summary>
    const string Script = """
        Tessel.AppConst.SetConfig('{"wrapVersion": 1, "resVersion": 1}')
        Tessel.AppConst.UpdateMode = true
        Tessel.AppConst.DebugMode = true
        local u = AppUpdateAndDownloader.Instance
        u.OnComplete = function(app) print("complete:" .. app); os.exit(0) end
        u.OnFail = function(app) print("fail:" .. app); os.exit(3) end
        u.OnNoUpdate = function() print("noupdate"); os.exit(0) end
        u:UpdateGame("mainapp", 1)
        print("started")
        """;

    [Fact]
    public void KilledAtManyPointsTheFilesStayWholeAndTheNextUpdateCompletes()
    {
        var old = Version("old");
        var persistent = Path.Combine(_data, "persistent");
        var sb = new StringBuilder();
        foreach (var (p, t) in old)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(persistent, p))!);
            File.WriteAllText(Path.Combine(persistent, p), t);
            // Each line of the list is the path, a bar and the MD5 of the content, so the
            // installed files match their recorded version.
            sb.Append(p).Append('|').Append(ServerLayout.Md5(Encoding.UTF8.GetBytes(t))).Append('\n');
        }
        var oldList = sb.ToString();
        File.WriteAllText(Path.Combine(persistent, "mainapp.txt"), oldList);
        var fresh = Version("new");
        var newList = _layout.WriteApp(1, "mainapp", fresh);
        var script = Path.Combine(_layout.Root, "update.lua");
        File.WriteAllText(script, Script);

        // The added latency stretches the update, giving kills room to land inside it.
        using var server = new ContentServer(_layout.Root) { LatencyMs = 30 }.Start();
        // One whole run on a copy says how long an update takes here, so the kills spread over all of it.
        var copy = Path.Combine(_data, "calibration");
        CopyTree(persistent, copy);
        double whole;
        using (var calib = Start(server.Url, copy, script, out var calibStarted))
        {
            Assert.True(calibStarted.Wait(TimeSpan.FromSeconds(60)) && calib.WaitForExit(60_000));
            lock (s_started) whole = (DateTime.Now - s_started[calib.Id]).TotalMilliseconds;
        }
        int kills = 0, midway = 0;
        // At least 16 rounds run, one full sweep of delays. More follow, up to 64, until 8 runs
        // were killed and one left temporary files.
        for (int round = 0; round < 64 && (round < 16 || midway == 0 || kills < 8); round++)
        {
            // The delay climbs from 0 to 110% of a whole run over 16 rounds. With 1500 ms, round 5
            // waits 550 ms and round 15 waits 1650 ms.
            int delay = (int)(whole * 1.1 * (round % 16) / 15);
            using var child = Start(server.Url, persistent, script, out var started);
            if (!started.Wait(TimeSpan.FromSeconds(60))) { child.Kill(); Assert.Fail("the update process did not start"); }
            Thread.Sleep(delay);
            // A run that ended by itself may have been faster than the measured one; the shorter
            // time then tightens the later delays.
            if (!child.HasExited) { child.Kill(); kills++; }
            else lock (s_started) whole = Math.Min(whole, (child.ExitTime - s_started[child.Id]).TotalMilliseconds);
            // Kill does not wait for the process to end, and the files must not be read while it
            // may still write.
            child.WaitForExit();
            AssertOldOrNewWhole(persistent, old, fresh, oldList, newList);
            midway += Directory.EnumerateFiles(persistent, "*_", SearchOption.AllDirectories).Any() ? 1 : 0;
            // A run that got through leaves nothing to kill: start again from the old version.
            if (File.ReadAllText(Path.Combine(persistent, "mainapp.txt")) == newList) Reset(persistent, old, oldList);
        }
        Assert.True(kills >= 8, $"only {kills} runs were killed before they ended");
        // Some kills landed while files were arriving (temporary files left), not only before or after.
        Assert.True(midway > 0, "no run was killed in the middle of its downloads");

        using (var last = Start(server.Url, persistent, script, out _))
        {
            Assert.True(last.WaitForExit(60_000));
            Assert.Equal(0, last.ExitCode);
        }
        foreach (var (p, t) in fresh) Assert.Equal(t, File.ReadAllText(Path.Combine(persistent, p)));
        Assert.Equal(newList, File.ReadAllText(Path.Combine(persistent, "mainapp.txt")));
    }

    /// <summary>
    /// Start times by process id, written on output reader threads, hence the lock. They are local
    /// times because Process.ExitTime is local too.
    /// </summary>
    static readonly Dictionary<int, DateTime> s_started = new();

    /// <summary>
    /// Overwrites the bundles and the list. Other files left by an interrupted run stay for the
    /// next run to cope with.
    /// </summary>
    static void Reset(string persistent, Dictionary<string, string> old, string oldList)
    {
        foreach (var (p, t) in old) File.WriteAllText(Path.Combine(persistent, p), t);
        File.WriteAllText(Path.Combine(persistent, "mainapp.txt"), oldList);
    }

    /// <summary>
    /// The target must be new: File.Copy without overwrite throws when a file already exists.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// A mix of old and new files is allowed, but each one must match a version completely. A
    /// missing file fails too, as reading it throws.
    /// </summary>
    static void AssertOldOrNewWhole(string persistent, Dictionary<string, string> old, Dictionary<string, string> fresh, string oldList, string newList)
    {
        foreach (var (p, t) in old)
        {
            var now = File.ReadAllText(Path.Combine(persistent, p));
            Assert.True(now == t || now == fresh[p], $"{p} is neither version whole ({now.Length} characters)");
        }
        var list = File.ReadAllText(Path.Combine(persistent, "mainapp.txt"));
        Assert.True(list == oldList || list == newList, "the recorded list is neither version whole");
    }

    static Process Start(string serverUrl, string persistent, string script, out ManualResetEventSlim started)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The frame limit is far beyond what an update needs, so a run ends through the script's
        // os.exit or a kill.
        foreach (var a in new[] { Tessel.Tests.Cli.TesselCli.ProgramDll, "lua", "--frames", "100000000", "--data", persistent, "--server", serverUrl, script })
            psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        // A lambda cannot capture an out parameter, so the handler sets this local, which is
        // handed out at the end.
        var signal = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != "started") return;
            lock (s_started) s_started[p.Id] = DateTime.Now;
            signal.Set();
        };
        // Error output is read and dropped, because a redirected pipe that nobody empties can fill
        // up and block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started = signal;
        return p;
    }
}
