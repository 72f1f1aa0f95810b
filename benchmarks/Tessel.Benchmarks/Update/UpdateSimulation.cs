using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tessel.Content;
using Tessel.Engine;

namespace Tessel.Benchmarks.Update;

/// <summary>1,000 simulated phones launch against one loopback content server; 1 % of them find an update.</summary>
public sealed class UpdateSimulation : IBenchmarkGroup
{
    public string Name => "update-sim";
    public string Description => "1,000 simulated launches (1 % updating) against the loopback server: requests and bytes per launch";

    const int Clients = 1000, FilesPerApp = 200, Changed = 5, Threads = 16;

    public void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-update-sim-" + Guid.NewGuid().ToString("N"));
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
            var bytes = Encoding.ASCII.GetBytes(new string('x', 2000 + i));
            files.Add((rel, bytes));
            oldList.Append(rel).Append('|').Append(Md5(bytes)).Append('\n');
            var served = i < Changed ? Encoding.ASCII.GetBytes(new string('y', 2000 + i)) : bytes;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(server, rel))!);
            File.WriteAllBytes(Path.Combine(server, rel), served);
            newList.Append(rel).Append('|').Append(Md5(served)).Append('\n');
        }
        File.WriteAllText(Path.Combine(server, "mainapp.txt"), newList.ToString());
        File.WriteAllText(Path.Combine(server, "mainapp.zip.txt"), "0123456789abcdef0123456789abcdef|123456");
        using var content = new ContentServer(Path.Combine(root, "server")).Start();

        long upToDateRequests = 0, upToDateBytes = 0, updatingRequests = 0, updatingBytes = 0;
        int upToDate = 0, updating = 0, failed = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            bool stale = i % 100 == 0;
            var phone = Path.Combine(root, "phones", i.ToString());
            var persistent = Path.Combine(phone, "persistent");
            foreach (var (rel, bytes) in files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(persistent, rel))!);
                File.WriteAllBytes(Path.Combine(persistent, rel), bytes);
            }
            File.WriteAllText(Path.Combine(persistent, "mainapp.txt"), stale ? oldList.ToString() : newList.ToString());
            var (outcome, cost) = Launch(phone, content.Url);
            lock (files)
            {
                if (outcome == "fail") failed++;
                else if (stale) { updating++; updatingRequests += cost.Requests; updatingBytes += cost.Bytes; }
                else { upToDate++; upToDateRequests += cost.Requests; upToDateBytes += cost.Bytes; }
            }
            Directory.Delete(phone, true);
        });
        double launches = upToDate + updating;
        Console.WriteLine($"  {Clients} launches in {watch.Elapsed.TotalSeconds:F1} s ({Threads} at a time), {failed} failed; list of {FilesPerApp} lines ({newList.Length:N0} bytes), {Changed} files changed for 1 %");
        Console.WriteLine($"  up to date ({upToDate}): {upToDateRequests / (double)Math.Max(1, upToDate):F2} requests, {upToDateBytes / (double)Math.Max(1, upToDate):N0} bytes per launch");
        Console.WriteLine($"  updating ({updating}):   {updatingRequests / (double)Math.Max(1, updating):F2} requests, {updatingBytes / (double)Math.Max(1, updating):N0} bytes per launch");
        Console.WriteLine($"  server: {content.Requests:N0} requests, {content.BytesSent:N0} body bytes; per launch {content.Requests / launches:F2} requests, {content.BytesSent / launches:N0} bytes");
    }

    static (string Outcome, UpdateCost Cost) Launch(string phone, string url)
    {
        using var host = new HeadlessHost(AppPaths.UnderRoot(phone));
        var engine = host.Engine;
        engine.MakeCurrent();
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1, \"listsCarryMd5\": true}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        UpdateSeam.Install(engine, new UpdateSeam { GetMainAppUrls = () => UpdateSeam.SingleServerJson(url), MakeToast = _ => { } });
        string outcome = "";
        var c = AppUpdateAndDownloader.Instance;
        c.OnComplete = _ => outcome = outcome == "" ? "complete" : outcome;
        c.OnFail = _ => outcome = "fail";
        c.OnNoUpdate = () => outcome = "noupdate";
        c.UpdateGame("mainapp", 1);
        var end = DateTime.UtcNow.AddSeconds(60);
        while (outcome == "" && DateTime.UtcNow < end) { host.Step(); Thread.Sleep(1); }
        return (outcome == "" ? "fail" : outcome, c.LastCost!);
    }

    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));
}
