/*
 * Measures an update that changes one line of a large file through a binary patch. OneLineChange
 * lays out a server folder with the new file, its patch and the lists, and a phone folder with the
 * old file, then runs the real updater against a loopback server while stepping the host.
 * Afterwards it checks the resulting bytes, times the patch alone, and compares its size with that
 * of the zstd command line tool through CliPatchSize. Everything lives under one temporary root
 * that Run deletes.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Benchmarks.Update;

/// <summary>Patches against the loopback server: bytes for a one-line change of a 5 MB bundle, and applying one to a 10 MB file.</summary>
public sealed class PatchBenchmarks : IBenchmarkGroup
{
    public string Name => "update-patch";
    public string Description => "one-line change in a 5 MB bundle (bytes fetched, against zstd --patch-from), a 10 MB patch applied during an update (time, frames)";

    public void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-patch-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            OneLineChange(root, 5_000_000);
            OneLineChange(root, 10_000_000);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static byte[] Script(int size)
    {
        // A fixed seed gives the same script in every run, while the random numbers in the lines
        // keep it from compressing away to almost nothing.
        var rnd = new Random(7);
        var sb = new StringBuilder();
        for (int n = 0; sb.Length < size; n++)
            sb.Append($"local v{n} = {{ x = {rnd.Next()}, name = \"item{rnd.Next(100000)}\", f = function(a) return a * {rnd.NextDouble():F6} end }}\n");
        // The text is plain ASCII, one byte per character, so sb.Length was the size in bytes. The
        // result runs past size by less than one line.
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    static void OneLineChange(string root, int size)
    {
        // One folder per size, so the second call does not pick up files of the first, such as the
        // cli.zst that CliPatchSize reuses.
        var dir = Path.Combine(root, size.ToString());
        const string rel = "lua/lua_game.bundle";
        var old = Script(size);
        var text = Encoding.ASCII.GetString(old);
        // Finds the first line end after the middle and steps past it, so the new line goes
        // between two whole lines.
        int mid = text.IndexOf('\n', text.Length / 2) + 1;
        var now = Encoding.ASCII.GetBytes(text.Insert(mid, "print('one changed line')\n"));

        var watch = Stopwatch.StartNew();
        var patch = FilePatch.Make(old, now)!;
        var made = watch.Elapsed;
        var server = Path.Combine(dir, "server", "ios", "production", "1");
        Directory.CreateDirectory(Path.Combine(server, "lua"));
        File.WriteAllBytes(Path.Combine(server, rel), now);
        // The patch's name is built from the file's path and the MD5 of the old content, so it
        // applies to a phone that holds exactly that version.
        File.WriteAllBytes(Path.Combine(server, FilePatch.PathOf(rel, Md5(old))), patch);
        File.WriteAllText(Path.Combine(server, "mainapp.txt"), rel + "|" + Md5(now) + "\n");
        File.WriteAllText(Path.Combine(server, "mainapp.zip.txt"), "0|0");
        File.WriteAllText(Path.Combine(server, PatchList.FileName("mainapp")), PatchList.Write([new PatchList.Entry(rel, Md5(old), Md5(now), patch.Length, now.Length)]));

        var phone = Path.Combine(dir, "phone");
        var persistent = Path.Combine(phone, "persistent");
        Directory.CreateDirectory(Path.Combine(persistent, "lua"));
        // The phone starts with the old file and a list that names its MD5; the server's list
        // names the new one, and that mismatch is what the update has to resolve.
        File.WriteAllBytes(Path.Combine(persistent, rel), old);
        File.WriteAllText(Path.Combine(persistent, "mainapp.txt"), rel + "|" + Md5(old) + "\n");

        // Started first because its Url is needed below, and disposed last, after the host that
        // downloads from it.
        using var content = new ContentServer(Path.Combine(dir, "server")).Start();
        using var host = new HeadlessHost(AppPaths.UnderRoot(phone));
        host.Engine.MakeCurrent();
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1, \"listsCarryMd5\": true}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        UpdateSeam.Install(host.Engine, new UpdateSeam { GetMainAppUrls = () => UpdateSeam.SingleServerJson(content.Url), MakeToast = _ => { } });
        string outcome = "";
        var c = AppUpdateAndDownloader.Instance;
        // Completion does not overwrite an outcome already set, so a failure reported first still
        // shows as "fail".
        c.OnComplete = _ => outcome = outcome == "" ? "complete" : outcome;
        c.OnFail = _ => outcome = "fail";
        c.OnNoUpdate = () => outcome = "noupdate";
        c.UpdateGame("mainapp", 1);
        double worst = 0;
        var frame = new Stopwatch();
        var all = Stopwatch.StartNew();
        // A deadline, so an update that never reports ends the loop with an empty outcome instead
        // of hanging.
        var end = DateTime.UtcNow.AddSeconds(60);
        while (outcome == "" && DateTime.UtcNow < end)
        {
            frame.Restart();
            host.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            // Leaves time for the server and download threads; it is outside the frame timing but
            // counts in the whole update's time.
            Thread.Sleep(1);
        }
        var took = all.Elapsed;
        var cost = c.LastCost!;
        // Compares the file on disk byte for byte with the new content, as a reported completion
        // alone does not show that the patch gave the right result.
        bool right = File.ReadAllBytes(Path.Combine(persistent, rel)).AsSpan().SequenceEqual(now);

        var apply = Stopwatch.StartNew();
        // The patch alone, from memory and without network or disk, as the mean of five runs.
        for (int i = 0; i < 5; i++) FilePatch.Apply(old, patch, now.Length);
        double applyMs = apply.Elapsed.TotalMilliseconds / 5;

        string cli = CliPatchSize(dir, old, now) is long n ? $"{n:N0} B" : "(no zstd CLI)";
        // Fetched bytes against the full new file: 50,000 of 5,000,000 would be 1 %.
        double share = 100.0 * cost.Bytes / now.Length;
        Console.WriteLine($"  {now.Length / 1e6:F0} MB bundle, one line changed: update {outcome}{(right ? "" : " WRONG BYTES")}, {cost.Patches} patched, {cost.Requests} requests, {cost.Bytes:N0} bytes fetched = {share:F3} % of the file (goal <= 5 %)");
        Console.WriteLine($"    patch {patch.Length:N0} B (made in {made.TotalMilliseconds:F0} ms, level 19); zstd --patch-from -19: {cli}{(CliPatchSize(dir, old, now) is long m ? $" (ours {patch.Length / (double)m:F2}x, goal <= 1.5x)" : "")}");
        Console.WriteLine($"    applying it: {applyMs:F1} ms on a worker (goal <= 100 ms); whole update {took.TotalMilliseconds:F0} ms, longest frame {worst:F1} ms (goal <= 20 ms)");
    }

    /// <summary>
    /// Null means there is no figure, because the tool is missing or returned an error; the report
    /// then leaves out the ratio.
    /// </summary>
    static long? CliPatchSize(string dir, byte[] old, byte[] now)
    {
        if (!File.Exists("/usr/bin/zstd")) return null;
        string a = Path.Combine(dir, "old.bin"), b = Path.Combine(dir, "new.bin"), o = Path.Combine(dir, "cli.zst");
        // The report asks twice, and the second call finds this file and returns its length
        // without running the tool again.
        if (!File.Exists(o))
        {
            File.WriteAllBytes(a, old);
            File.WriteAllBytes(b, now);
            using var p = Process.Start(new ProcessStartInfo("/usr/bin/zstd", ["-q", "-f", "-19", "--patch-from=" + a, b, "-o", o]) { RedirectStandardError = true })!;
            // Drains the error pipe before waiting: a child blocked on a full pipe would never
            // exit, and WaitForExit would not return.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return null;
        }
        return new FileInfo(o).Length;
    }
}
