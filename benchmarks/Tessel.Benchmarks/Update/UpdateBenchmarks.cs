/*
 * Times the update client on files made in a temporary folder, mostly served by a ContentServer in
 * the same process, and prints each figure beside its goal or baseline. Run makes the folder,
 * calls the five benchmarks in turn and deletes the folder at the end, so each one builds its own
 * subfolders under _root. Benchmarks that need a running engine get one from Phone, which also
 * hooks the client's callbacks, and then let Pace step it until a condition holds or time runs
 * out. Phone must therefore come before the update is started, or its outcome would go unseen.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Benchmarks.Update;

/// <summary>The update client against the loopback content server: version check, file groups, streaming, extraction.</summary>
public sealed class UpdateBenchmarks : IBenchmarkGroup
{
    public string Name => "update";
    public string Description => "version check, 1,000-file group, 200 MB stream, 100 MB package check and unpack, extraction vs unzip";

    /// <summary>
    /// Set once by Run before the benchmarks; the helpers and benchmarks build their paths under
    /// it.
    /// </summary>
    string _root = "";

    public void Run()
    {
        // The random suffix keeps two runs on one machine out of each other's files.
        _root = Path.Combine(Path.GetTempPath(), "tessel-update-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        try
        {
            VersionCheck();
            FileGroup();
            Streaming();
            PackageInWindow();
            ExtractAgainstUnzip();
        }
        finally { try { Directory.Delete(_root, true); } catch (IOException) { } }
    }

    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    // ---- version check ----

    void VersionCheck()
    {
        var persistent = Path.Combine(_root, "check");
        var lines = new List<string>();
        var recorded = new StringBuilder();
        for (int i = 0; i < 5000; i++)
        {
            // 5,000 files over 50 directories give 100 in each; number 2500, the changed one,
            // lands in dir00.
            var rel = $"mainapp/dir{i % 50:00}/file{i:0000}.bundle";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(persistent, rel))!);
            File.WriteAllText(Path.Combine(persistent, rel), "x");
            // The hash is of the index, not of the "x" in the file, so it says nothing about the
            // content on disk. The two lists carry the same hash except at 2500, where the served
            // one has the hash of -1.
            var md5 = Md5(BitConverter.GetBytes(i));
            recorded.Append(rel).Append('|').Append(md5).Append('\n');
            lines.Add(rel + "|" + (i == 2500 ? Md5(BitConverter.GetBytes(-1)) : md5));
        }
        var recordedPath = Path.Combine(persistent, "mainapp.txt");
        File.WriteAllText(recordedPath, recorded.ToString());
        var listText = string.Join("\n", lines) + "\n";
        int changed = 0;
        // Reading the recorded list and splitting the served one are inside the timed body, so a
        // frame covers the whole check and not just the comparison. The value of changed is the
        // one from the last frame run.
        var f = Bench.Frames(() =>
        {
            var map = AppUpdateAndDownloader.ReadRecordedList(recordedPath);
            changed = AppUpdateAndDownloader.ChangedFiles(AppUpdateAndDownloader.SplitLines(listText), map, persistent, out _).Count;
        }, warmup: 5, frames: 40);
        Bench.Print($"version check, 5,000 lines, {changed} changed", f, 30);
    }

    // ---- a group of small files ----

    void FileGroup()
    {
        var server = Path.Combine(_root, "group-server");
        var data = new byte[4096];
        var sb = new StringBuilder();
        var v = Path.Combine(server, "ios", "test", "1");
        for (int i = 0; i < 1000; i++)
        {
            Random.Shared.NextBytes(data);
            var rel = $"mainapp/f{i:0000}.bin";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(v, rel))!);
            File.WriteAllBytes(Path.Combine(v, rel), data);
            sb.Append(rel).Append('|').Append(Md5(data)).Append('\n');
        }
        File.WriteAllText(Path.Combine(v, "mainapp.txt"), sb.ToString());
        // Takes the hash|length form that PackageInWindow also writes, but no mainapp.zip is put
        // in this folder: just the single files are there to fetch.
        File.WriteAllText(Path.Combine(v, "mainapp.zip.txt"), "0|0");
        using var content = new ContentServer(server).Start();
        foreach (int fps in new[] { 60, 30 })
        {
            // A folder for each rate, so the 30 fps run does not start with the files the 60 fps
            // run fetched.
            using var phone = Phone(content.Url, "group" + fps);
            int frames = 0;
            var watch = Stopwatch.StartNew();
            AppUpdateAndDownloader.Instance.UpdateGame("mainapp", 1);
            // Pace asks the condition before each step and once more to leave the loop, so this
            // counter ends one above the number of steps. At one file a frame the printed floor is
            // 1,000 / 60 = 16.7 s, or 33.3 s at 30 fps. If the 120 s run out, the outcome prints
            // empty.
            var (_, maxStep) = Pace(phone, fps, () => { frames++; return phone.Done; }, 120);
            Console.WriteLine($"  1,000 files of 4 KB at {fps} fps: {watch.Elapsed.TotalSeconds,6:F2} s, {frames} frames (floor 1,000 frames = {1000.0 / fps,5:F1} s), longest frame {maxStep,5:F1} ms, outcome {phone.Outcome}");
        }
    }

    // ---- streaming a big package ----

    void Streaming()
    {
        var server = Path.Combine(_root, "stream-server");
        var v = Path.Combine(server, "ios", "test", "1");
        Directory.CreateDirectory(v);
        var big = Path.Combine(v, "big.zip");
        WriteRandomFile(big, 200L << 20);
        using var content = new ContentServer(server).Start();
        var url = content.Url + "ios/test/1/big.zip";

        // The baseline: the same URL copied to disk through a 64 KB buffer with no engine
        // involved. Both usings end before the clock is read, so closing the file is part of the
        // time.
        double Plain()
        {
            using var http = new HttpClient();
            var target = Path.Combine(_root, "plain.bin");
            var watch = Stopwatch.StartNew();
            using (var body = http.GetStreamAsync(url).GetAwaiter().GetResult())
            using (var fs = File.Create(target)) body.CopyTo(fs, 65536);
            double s = watch.Elapsed.TotalSeconds;
            File.Delete(target);
            return s;
        }
        // An untimed round first, so that first-use costs such as JIT compilation do not fall on
        // the first measured copy.
        Plain();
        foreach (int fps in new[] { 60, 30 })
        {
            // Best of three for both, in turns, so a busy moment of the machine does not decide the ratio.
            double plain = double.MaxValue, ours = double.MaxValue, growth = 0, alloc = 0;
            bool error = false;
            for (int run = 0; run < 3; run++)
            {
                plain = Math.Min(plain, Plain());
                using var phone = Phone(content.Url, $"stream{fps}-{run}");
                var target = Path.Combine(phone.Engine.Paths.PersistentDirectory, "big.zip");
                GC.Collect();
                // Passing true collects first, so growth is measured from a settled heap. The peak
                // is then sampled without a collection, so garbage not yet collected counts
                // towards it.
                long before = GC.GetTotalMemory(true);
                long allocBefore = GC.GetTotalAllocatedBytes(true);
                var watch = Stopwatch.StartNew();
                var req = new SingleStreamingWebRequest(url, target, 0);
                long peak = 0;
                // The heap is sampled once before each step; a rise that comes and goes within a
                // step is not seen.
                Pace(phone, fps, () => { peak = Math.Max(peak, GC.GetTotalMemory(false)); return !req.KeepWaiting; }, 120);
                // Disposed before the clock is read, so the cost of closing the request belongs to
                // our time, as closing the file does in Plain.
                req.Dispose();
                ours = Math.Min(ours, watch.Elapsed.TotalSeconds);
                // Times keep the best of the three runs, but memory keeps the worst, so one run
                // over the goal is enough to show.
                growth = Math.Max(growth, (peak - before) / 1048576.0);
                alloc = Math.Max(alloc, (GC.GetTotalAllocatedBytes(true) - allocBefore) / 1048576.0);
                error |= req.IsError;
                File.Delete(target);
            }
            double mb = new FileInfo(big).Length / 1048576.0;
            // Both sides move the same bytes, so plain time over our time equals our speed over
            // the plain speed: 0.40 s against 0.50 s gives 0.80, which just passes.
            Console.WriteLine($"  200 MB stream at {fps} fps: {mb / ours,7:F1} MB/s, plain HttpClient copy {mb / plain,7:F1} MB/s, ratio {plain / ours,5:F2} (goal >= 0.8) [{(plain / ours >= 0.8 ? "ok" : "UNDER")}]; heap growth {growth,5:F1} MB (goal <= 10), allocated {alloc,6:F1} MB, error {error}");
        }
    }

    // ---- a sub-application package checked and unpacked while frames run ----

    void PackageInWindow()
    {
        var server = Path.Combine(_root, "package-server");
        var v = Path.Combine(server, "ios", "test", "1");
        Directory.CreateDirectory(v);
        var zip = Path.Combine(v, "game1.zip");
        WritePackage(zip, 100);
        var zipBytes = File.ReadAllBytes(zip);
        // Hash and length come from the bytes just written, since the benchmark is meant to
        // include a check that passes.
        File.WriteAllText(zip + ".txt", Md5(zipBytes) + "|" + zipBytes.Length);
        // Names one of the hundred files, with a mainappraw/ prefix that the zip entry
        // game1/f000.bin does not have, and 0 in place of a hash.
        File.WriteAllText(Path.Combine(v, "game1.txt"), "mainappraw/game1/f000.bin|0\n");
        using var content = new ContentServer(server).Start();
        using var phone = Phone(content.Url, "package");
        var watch = Stopwatch.StartNew();
        AppUpdateAndDownloader.Instance.DownloadSonApp("game1", 1);
        // The longest frame is the time inside Step alone; the sleep up to the next deadline is
        // not in it, so the 20 ms goal is about work.
        var (frames, maxStep) = Pace(phone, 60, () => phone.Done, 300);
        Console.WriteLine($"  100 MB package fetched, MD5-checked and unpacked at 60 fps: {watch.Elapsed.TotalSeconds,5:F2} s, {frames} frames, longest frame {maxStep,5:F1} ms (goal <= 20) [{(maxStep <= 20 ? "ok" : "OVER")}], outcome {phone.Outcome}");
    }

    // ---- extraction against unzip ----

    void ExtractAgainstUnzip()
    {
        var zip = Path.Combine(_root, "extract.zip");
        WritePackage(zip, 100);
        double Ours()
        {
            var dir = Path.Combine(_root, "ours");
            var w = Stopwatch.StartNew();
            // A failed extraction throws and ends the whole run, because a time for half a package
            // would mean nothing.
            if (!PackageExtractor.Extract(zip, dir, out var error)) throw new InvalidOperationException(error);
            // The clock is read before the folder is deleted, here and in Unzip, so clean-up is
            // not timed.
            double s = w.Elapsed.TotalSeconds;
            Directory.Delete(dir, true);
            return s;
        }
        // Gives null when the tool cannot be started or exits with an error. The time includes
        // starting the process, which Ours does not have.
        double? Unzip()
        {
            var dir = Path.Combine(_root, "unzip");
            var w = Stopwatch.StartNew();
            try
            {
                // The -o switch overwrites without asking; a prompt would leave WaitForExit
                // hanging.
                using var p = Process.Start(new ProcessStartInfo("unzip", $"-q -o {zip} -d {dir}") { UseShellExecute = false })!;
                p.WaitForExit();
                if (p.ExitCode != 0) return null;
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
            double s = w.Elapsed.TotalSeconds;
            Directory.Delete(dir, true);
            return s;
        }
        Ours(); Unzip();
        var ours = Enumerable.Range(0, 3).Select(_ => Ours()).Min();
        // Min over nullable values skips nulls: null, 0.5 and 0.6 give 0.5. The result is null
        // just when all three runs gave null, and then the line without a ratio is printed.
        var theirs = Enumerable.Range(0, 3).Select(_ => Unzip()).Min();
        Console.WriteLine(theirs is double t
            ? $"  extract 100 MB package: {ours * 1000,6:F0} ms, unzip {t * 1000,6:F0} ms, ratio {ours / t,5:F2} (goal <= 1.2) [{(ours / t <= 1.2 ? "ok" : "OVER")}]"
            : $"  extract 100 MB package: {ours * 1000,6:F0} ms (unzip not found)");
    }

    // ---- helpers ----

    sealed class BenchPhone : IDisposable
    {
        public required HeadlessHost Host;
        public GameEngine Engine => Host.Engine;
        public string Outcome = "";
        /// <summary>
        /// Set by the callbacks that Phone installs, whichever way the update ends, and polled
        /// between steps.
        /// </summary>
        public bool Done;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds an engine on its own folder under _root and prepares the client for it. The engine is
    /// made current before the static AppConst and AppUpdateAndDownloader.Instance are used, as
    /// neither is handed an engine here. The caller disposes the result, and with it the host.
    /// </summary>
    BenchPhone Phone(string serverUrl, string name)
    {
        var host = new HeadlessHost(AppPaths.UnderRoot(Path.Combine(_root, name)));
        host.Engine.Paths.EnsureWritable();
        host.Engine.MakeCurrent();
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1}");
        AppConst.UpdateMode = true;
        // Goes with the ios/test/1 folders served here; the simulation sets false and serves
        // ios/production/1.
        AppConst.DebugMode = true;
        // Points the client at the loopback server and swallows its toasts.
        UpdateSeam.Install(host.Engine, new UpdateSeam { GetMainAppUrls = () => UpdateSeam.SingleServerJson(serverUrl), MakeToast = _ => { } });
        var phone = new BenchPhone { Host = host };
        var c = AppUpdateAndDownloader.Instance;
        // All three endings set Done, so a failed or needless update also ends the wait at once
        // instead of running to the time limit.
        c.OnComplete = app => { phone.Outcome = "complete"; phone.Done = true; };
        c.OnFail = app => { phone.Outcome = "fail"; phone.Done = true; };
        c.OnNoUpdate = () => { phone.Outcome = "noupdate"; phone.Done = true; };
        return phone;
    }

    /// <summary>Steps the engine at <paramref name="fps"/> against fixed deadlines until <paramref name="done"/>; frames and the longest step in ms.</summary>
    static (int Frames, double MaxStepMs) Pace(BenchPhone phone, int fps, Func<bool> done, double maxSeconds)
    {
        double period = 1000.0 / fps, max = 0;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!done() && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            phone.Host.Step(1f / fps);
            max = Math.Max(max, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
            // Deadlines are added up from the start, not from the end of the last step, so errors
            // do not build up. At 60 fps a first step of 40 ms passes the deadlines at 16.7 and
            // 33.3 ms; the steps after it run without sleep until the schedule is caught up.
            next += period;
            double wait = next - clock.Elapsed.TotalMilliseconds;
            // The cast cuts the fraction, so 14.7 ms sleeps for 14: the request errs towards
            // waking early. Waits of 1 ms or less are skipped.
            if (wait > 1) Thread.Sleep((int)wait);
        }
        return (frames, max);
    }

    static void WriteRandomFile(string path, long size)
    {
        var buf = new byte[1 << 20];
        using var fs = File.Create(path);
        for (long n = 0; n < size; n += buf.Length)
        {
            Random.Shared.NextBytes(buf);
            // The last block is cut to what is left, so any size comes out exact, not just whole
            // megabytes.
            fs.Write(buf, 0, (int)Math.Min(buf.Length, size - n));
        }
    }

    /// <summary>A package of <paramref name="megabytes"/> 1 MB files, half random, half text (entries game1/...).</summary>
    static void WritePackage(string path, int megabytes)
    {
        var buf = new byte[1 << 20];
        // The lines come to 1,368,890 bytes, enough for the cut at 1,048,576; with far fewer lines
        // the range would throw.
        var text = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 60000).Select(i => $"line {i} of a script\n")))[..(1 << 20)];
        using var fs = File.Create(path);
        // Declared after fs, so it is disposed first and can still write the zip's central
        // directory to the open file.
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        for (int i = 0; i < megabytes; i++)
        {
            var e = zip.CreateEntry($"game1/f{i:000}.bin", CompressionLevel.Fastest);
            // Closed at the end of each round, because an archive in Create mode allows one open
            // entry at a time.
            using var s = e.Open();
            // Random bytes hardly compress and the text compresses well, so the reader meets both
            // kinds in turn: 50 of each in a package of 100.
            if (i % 2 == 0) { Random.Shared.NextBytes(buf); s.Write(buf); }
            else s.Write(text);
        }
    }
}
