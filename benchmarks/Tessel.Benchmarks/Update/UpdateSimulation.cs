/*
 * Simulates a crowd of phones starting up against one loopback server and prints what each launch
 * costs in requests and bytes. RunIn writes a server folder and two file lists, then gives each
 * phone its own folder and launches it twice in parallel, adding the costs up under a lock.
 * Rollout then reuses the same server and lists with a staged roll-out file in place and checks
 * that phones repeat their decision. Both go through Launch, which runs one update on a fresh
 * engine, so what a phone remembers between launches is what lies in its folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Benchmarks.Update;

/// <summary>1,000 simulated phones launch against one loopback content server; 1 % of them find an update.</summary>
public sealed class UpdateSimulation : IBenchmarkGroup
{
    public string Name => "update-sim";
    public string Description => "1,000 simulated launches (1 % updating) against the loopback server: requests and bytes per launch, the next launch (304), a 10 % roll-out";

    /// <summary>
    /// Changed must not exceed FilesPerApp. The roll-out goal of 70 to 130 is written out for 1,000
    /// clients and has to follow if Clients changes.
    /// </summary>
    const int Clients = 1000, FilesPerApp = 200, Changed = 5, Threads = 16;

    public void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-update-sim-" + Guid.NewGuid().ToString("N"));
        // The server is disposed when RunIn returns, before the folder it serves is deleted.
        try { RunIn(root); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static void RunIn(string root)
    {
        // Version 1 on the phones; version 1 republished on the server with a few changed files.
        var server = Path.Combine(root, "server", "ios", "production", "1");
        var oldList = new StringBuilder();
        var newList = new StringBuilder();
        var files = new List<(string Path, byte[] Bytes)>();
        for (int i = 0; i < FilesPerApp; i++)
        {
            var rel = $"mainapp/b{i:000}.bundle";
            // Each file has its own length, so no two share a hash.
            var bytes = Encoding.ASCII.GetBytes(new string('x', 2000 + i));
            files.Add((rel, bytes));
            oldList.Append(rel).Append('|').Append(Md5(bytes)).Append('\n');
            // The first five files are served with other bytes of the same length, so their size
            // does not give the change away; the hash does.
            var served = i < Changed ? Encoding.ASCII.GetBytes(new string('y', 2000 + i)) : bytes;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(server, rel))!);
            File.WriteAllBytes(Path.Combine(server, rel), served);
            newList.Append(rel).Append('|').Append(Md5(served)).Append('\n');
        }
        File.WriteAllText(Path.Combine(server, "mainapp.txt"), newList.ToString());
        // A made-up hash and length; no mainapp.zip is put beside it.
        File.WriteAllText(Path.Combine(server, "mainapp.zip.txt"), "0123456789abcdef0123456789abcdef|123456");
        using var content = new ContentServer(Path.Combine(root, "server")).Start();

        long upToDateRequests = 0, upToDateBytes = 0, updatingRequests = 0, updatingBytes = 0, againRequests = 0, againBytes = 0;
        int upToDate = 0, updating = 0, failed = 0, again = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            // Phones 0, 100, up to 900 are stale: 10 of 1,000.
            bool stale = i % 100 == 0;
            var phone = Path.Combine(root, "phones", i.ToString());
            var persistent = Path.Combine(phone, "persistent");
            foreach (var (rel, bytes) in files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(persistent, rel))!);
                File.WriteAllBytes(Path.Combine(persistent, rel), bytes);
            }
            // All phones hold the same old files and differ in this list alone: the stale ones
            // have the old list, the others the very text the server sends.
            File.WriteAllText(Path.Combine(persistent, "mainapp.txt"), stale ? oldList.ToString() : newList.ToString());
            var (outcome, cost) = Launch(phone, content.Url);
            // The next launch of the same phone: its list comes with validators now, and the server answers 304.
            var (outcome2, cost2) = Launch(phone, content.Url);
            // The list of files doubles as the lock for the totals; the loop itself just reads it.
            lock (files)
            {
                // A phone with a failure in either launch is left out of both first-launch groups.
                // The groups go by how the phone was set up, not by the outcome it reported.
                if (outcome == "fail" || outcome2 == "fail") failed++;
                else if (stale) { updating++; updatingRequests += cost.Requests; updatingBytes += cost.Bytes; }
                else { upToDate++; upToDateRequests += cost.Requests; upToDateBytes += cost.Bytes; }
                if (outcome2 == "noupdate") { again++; againRequests += cost2.Requests; againBytes += cost2.Bytes; }
            }
            // Deleted at once, so no more than 16 phone folders are on disk at a time.
            Directory.Delete(phone, true);
        });
        double launches = upToDate + updating;
        Console.WriteLine($"  {Clients} launches in {watch.Elapsed.TotalSeconds:F1} s ({Threads} at a time), {failed} failed; list of {FilesPerApp} lines ({newList.Length:N0} bytes), {Changed} files changed for 1 %");
        // Max with 1 keeps an empty group from dividing by zero; it prints 0.
        Console.WriteLine($"  up to date ({upToDate}): {upToDateRequests / (double)Math.Max(1, upToDate):F2} requests, {upToDateBytes / (double)Math.Max(1, upToDate):N0} bytes per launch");
        Console.WriteLine($"  updating ({updating}):   {updatingRequests / (double)Math.Max(1, updating):F2} requests, {updatingBytes / (double)Math.Max(1, updating):N0} bytes per launch");
        Console.WriteLine($"  next launch, up to date ({again}): {againRequests / (double)Math.Max(1, again):F2} requests, {againBytes / (double)Math.Max(1, again):N0} bytes per launch (list asked with its validators)");
        // The server's counters cover both launches of each phone, hence the extra division by 2:
        // 3,000 requests from 1,000 phones are 1.50 a launch. They are read before Rollout adds
        // its own traffic.
        Console.WriteLine($"  server: {content.Requests:N0} requests, {content.BytesSent:N0} body bytes; per launch {content.Requests / launches / 2:F2} requests, {content.BytesSent / launches / 2:N0} bytes");
        Rollout(root, files, oldList.ToString(), newList.ToString(), content.Url, server);
    }

    // A new list for every phone under a 10 % roll-out: who takes it, and whether the same phones decide alike next time.
    static void Rollout(string root, List<(string Path, byte[] Bytes)> files, string oldList, string newList, string url, string server)
    {
        // The roll-out file carries the MD5 of the new list's text as well as the share, so it has
        // to be written from the same string that is served as mainapp.txt.
        File.WriteAllText(Path.Combine(server, RolloutFile.FileName("mainapp")), RolloutFile.Write(0.10, Md5(Encoding.UTF8.GetBytes(newList))));
        // One slot for each phone: the threads write to different elements, so no lock is needed
        // here.
        var took = new int[Clients];
        var tookAgain = new int[Clients];
        var firstBytes = new long[Clients];
        var againBytes = new long[Clients];
        Parallel.For(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            var phone = Path.Combine(root, "rollout", i.ToString());
            var persistent = Path.Combine(phone, "persistent");
            foreach (var (rel, bytes) in files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(persistent, rel))!);
                File.WriteAllBytes(Path.Combine(persistent, rel), bytes);
            }
            File.WriteAllText(Path.Combine(persistent, "mainapp.txt"), oldList);
            var first = Launch(phone, url);
            // Only "complete" counts as taking the list; a failed launch is counted with those
            // that did not.
            took[i] = first.Outcome == "complete" ? 1 : 0;
            firstBytes[i] = first.Cost.Bytes;
            // Put back the old list for the phones that took it: the second launch decides anew from the same bucket.
            File.WriteAllText(Path.Combine(persistent, "mainapp.txt"), oldList);
            var next = Launch(phone, url);
            tookAgain[i] = next.Outcome == "complete" ? 1 : 0;
            againBytes[i] = next.Cost.Bytes;
            Directory.Delete(phone, true);
        });
        int same = Enumerable.Range(0, Clients).Count(i => took[i] == tookAgain[i]);
        // About 100 phones are expected. For independent choices the standard deviation is the
        // root of 1,000 x 0.1 x 0.9, about 9.5, so the goal allows roughly three of them either
        // way.
        Console.WriteLine($"  roll-out 10 %: {took.Sum()} of {Clients} phones took the new list (goal 70 to 130), {same} of {Clients} decided the same on the next launch");
        // Phones that declined both times, so the two averages compare the same phones.
        var left = Enumerable.Range(0, Clients).Where(i => took[i] == 0 && tookAgain[i] == 0).ToList();
        // Average throws on an empty sequence, which is why the line is skipped when nobody was
        // left out.
        if (left.Count > 0)
            Console.WriteLine($"  left out ({left.Count}): {left.Average(i => firstBytes[i]):N0} bytes on the first launch, {left.Average(i => againBytes[i]):N0} bytes on the next (the deferred list's validators, a 304)");
        // Removed again, so the server folder is left as it was before the roll-out.
        File.Delete(Path.Combine(server, RolloutFile.FileName("mainapp")));
    }

    /// <summary>
    /// Runs one update to its end on a new host over the phone's folder and returns how it ended
    /// and what it cost.
    /// </summary>
    static (string Outcome, UpdateCost Cost) Launch(string phone, string url)
    {
        using var host = new HeadlessHost(AppPaths.UnderRoot(phone));
        var engine = host.Engine;
        engine.MakeCurrent();
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1, \"listsCarryMd5\": true}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        UpdateSeam.Install(engine, new UpdateSeam { GetMainAppUrls = () => UpdateSeam.SingleServerJson(url), MakeToast = _ => { } });
        // Install ids by phone number, so the roll-out figures are the same on every run.
        if (engine.Preferences.GetString(StagedRollout.InstallIdKey) == "") engine.Preferences.SetString(StagedRollout.InstallIdKey, "phone-" + Path.GetFileName(phone));
        string outcome = "";
        var c = AppUpdateAndDownloader.Instance;
        // Completion counts only if nothing was reported before it, while a failure replaces
        // whatever is there: fail and then complete stays "fail".
        c.OnComplete = _ => outcome = outcome == "" ? "complete" : outcome;
        c.OnFail = _ => outcome = "fail";
        c.OnNoUpdate = () => outcome = "noupdate";
        c.UpdateGame("mainapp", 1);
        var end = DateTime.UtcNow.AddSeconds(60);
        // Steps without pacing to a frame rate; the 1 ms sleep leaves the processor to the other
        // phones. After 60 s without an outcome the launch is returned as "fail".
        while (outcome == "" && DateTime.UtcNow < end) { host.Step(); Thread.Sleep(1); }
        return (outcome == "" ? "fail" : outcome, c.LastCost!);
    }

    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));
}
