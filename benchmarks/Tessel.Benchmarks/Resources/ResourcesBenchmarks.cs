/*
 * Times sprite loading, asset bundles, the key-value store and object pools, one after the other,
 * on temporary hosts. The two loading cases start work that answers through callbacks, then step
 * the host until the answers are in, and keep the longest step as the worst frame. Their pictures
 * come from NoisePng with fixed seeds, so every run loads the same data. Pools is internal because
 * PoolBenchmarks runs it alone.
 */
using System.Diagnostics;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Resources;

namespace Tessel.Benchmarks.Resources;

/// <summary>Asset group loads against a plain decode loop, bundle loads, the key-value store and the pools.</summary>
public sealed class ResourcesBenchmarks : IBenchmarkGroup
{
    public string Name => "resources";
    public string Description => "LoadGroup of 200 PNG sprites vs. a decode loop; 20 bundles with shared dependencies; 1,000 SetValue/GetValue; 10,000 pool pairs";

    public void Run()
    {
        SpriteGroup();
        Bundles();
        Store();
        Pools();
    }

    // Noise, so the PNG is as costly to decode as a real picture rather than one flat colour.
    static byte[] NoisePng(int size, int seed)
    {
        // The seed fixes the picture. Callers pass a different one per file, so no two files of a
        // case hold the same noise.
        var rng = new Random(seed);
        var t = new Texture2D(size, size);
        var px = t.PixelsForWriting;
        for (int i = 0; i < px.Length; i++)
        {
            int v = rng.Next();
            // Red and green are noise, while blue holds the row number modulo 256, and alpha is
            // opaque.
            px[i] = new Color32((byte)v, (byte)(v >> 8), (byte)((i / size) & 0xFF), 255);
        }
        return t.EncodeToPng();
    }

    static void SpriteGroup()
    {
        using var host = HeadlessHost.CreateTemporary();
        var dir = Path.Combine(host.Engine.Paths.AssetDirectory, "sprites");
        Directory.CreateDirectory(dir);
        // Relative names, joined to the asset directory for the file access here and passed as
        // they are to ResManager.
        var names = Enumerable.Range(0, 200).Select(i => $"sprites/s{i}.png").ToArray();
        for (int i = 0; i < names.Length; i++) File.WriteAllBytes(Path.Combine(host.Engine.Paths.AssetDirectory, names[i]), NoisePng(256, i));

        // Warm the decoder and the loader's code paths.
        foreach (var n in names.Take(10)) EngineObject.DestroyNow(Texture2D.FromImage(File.ReadAllBytes(Path.Combine(host.Engine.Paths.AssetDirectory, n)), out _));

        // The baseline the group loads are judged against: read, decode, make a sprite and destroy
        // it, one file at a time on this thread.
        var loop = Stopwatch.StartNew();
        foreach (var n in names)
        {
            var t = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(host.Engine.Paths.AssetDirectory, n)), out _, true, n);
            var s = Sprite.Create(t!, new System.Numerics.Vector2(0.5f, 0.5f), 100f, 1);
            // The sprite goes before the texture it was made from, and both go at once, so 200
            // pictures do not pile up in memory.
            EngineObject.DestroyNow(s);
            EngineObject.DestroyNow(t);
        }
        double loopMs = loop.Elapsed.TotalMilliseconds;
        Console.WriteLine($"  200 sprites 256x256, decoded one after another      {loopMs,8:F1} ms");

        foreach (int limit in new[] { 5, 20 })
        {
            var res = ResManager.Instance;
            // Clears the manager before each limit, so the second pass does not start with what
            // the first one loaded.
            res.DisposeAll(true);
            res.debug = false;
            res.maxLoadingCount = limit;
            var group = names.Select(n => new ResManager.Asset(n)).ToArray();
            bool done = false;
            double longest = 0;
            int frames = 0;
            var wall = Stopwatch.StartNew();
            res.LoadGroup(group, _ => done = true);
            // The callback is the only way out: the host is stepped for as long as the group has
            // not reported.
            while (!done)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                frames++;
            }
            double ms = wall.Elapsed.TotalMilliseconds;
            // Both conditions must hold: after a 400 ms loop the group may take 200 ms, and no
            // single step may exceed 20 ms.
            string verdict = ms <= 0.5 * loopMs && longest <= 20 ? "ok" : "OVER";
            Console.WriteLine($"  LoadGroup of the same 200, maxLoadingCount {limit,2}      {ms,8:F1} ms  = {ms / loopMs:F2}x the loop, {frames} frames, longest {longest:F2} ms  goal <= 0.5x, <= 20 ms [{verdict}]");
        }
    }

    static void Bundles()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-bench-bundles-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            Write(content, "lua/Comm/Main.lua", "function Main() end");
            for (int s = 0; s < 3; s++)
            {
                Directory.CreateDirectory(Path.Combine(content, $"bench/shared{s}"));
                File.WriteAllBytes(Path.Combine(content, $"bench/shared{s}/pic.png"), NoisePng(128, 1000 + s));
            }
            for (int i = 0; i < 20; i++)
            {
                Write(content, $"bench/b{i}/note.txt", new string('x', 2000 + i));
                // Bundle i needs two different shared bundles, for example i = 2 needs shared2 and
                // shared0. Over 20 bundles each shared one is wanted 13 or 14 times, so the loads
                // overlap on them.
                Write(content, $"bench/b{i}/bundle.json", $"{{\"dependencies\": [\"shared{i % 3}.bundle\", \"shared{(i + 1) % 3}.bundle\"]}}");
            }
            var outDir = Path.Combine(root, "out");
            ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = content, OutputDirectory = outDir });
            // Run 0 warms up and is not printed. Every run has its own p and c folders, so it
            // finds nothing an earlier run left in them.
            for (int run = 0; run < 4; run++)
            {
                using var host = new HeadlessHost(new AppPaths(Path.Combine(root, "p" + run), Path.Combine(outDir, "StreamingAssets"), Path.Combine(root, "c" + run), root));
                host.Engine.Paths.EnsureWritable();
                var m = AssetBundleManager.Instance;
                int answered = 0;
                double longest = 0;
                var wall = Stopwatch.StartNew();
                // Success and failure both count as an answer, so a failed load still ends the
                // wait.
                for (int i = 0; i < 20; i++) m.LoadAsset($"bench/b{i}.bundle", _ => answered++, () => answered++);
                while (answered < 20)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    // Offers the processor to other threads between frames; it is outside the
                    // longest-frame figure but inside the wall time.
                    Thread.Sleep(0);
                }
                if (run > 0)
                    Console.WriteLine($"  20 bundles + 3 shared dependencies, run {run}          {wall.Elapsed.TotalMilliseconds,8:F1} ms  longest frame {longest:F2} ms");
            }
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that clean-up neither ends the
            // benchmark nor hides an earlier exception.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Store()
    {
        using var host = HeadlessHost.CreateTemporary();
        var db = SQLite.Instance;
        // One write and one read before the clocks start, so first-use costs stay out of the
        // figures.
        db.SetValue("warm", "k", 1);
        db.GetValue("warm", "k", 0);
        var set = Stopwatch.StartNew();
        // The 1,000 writes go to 250 keys, four times each, so most of them overwrite; key0 ends
        // at 750 and key249 at 999.
        for (int i = 0; i < 1000; i++) db.SetValue("progress", "key" + (i % 250), i);
        double setMs = set.Elapsed.TotalMilliseconds;
        var get = Stopwatch.StartNew();
        // The sum uses the values read and lets the output be checked: if each key returns its
        // last write it is 4 * (750 + ... + 999) = 874,500.
        long sum = 0;
        for (int i = 0; i < 1000; i++) sum += db.GetValue("progress", "key" + (i % 250), 0);
        double getMs = get.Elapsed.TotalMilliseconds;
        db.CloseDB();
        Console.WriteLine($"  1,000 SetValue on data.db (WAL)                     {setMs,8:F1} ms  goal <= 300 ms [{(setMs <= 300 ? "ok" : "OVER")}]");
        Console.WriteLine($"  1,000 GetValue on data.db (WAL)                     {getMs,8:F1} ms  goal <= 300 ms [{(getMs <= 300 ? "ok" : "OVER")}]  ({sum})");
    }

    internal static void Pools()
    {
        using var host = HeadlessHost.CreateTemporary();
        var pool = new SceneObject("Pool", host.Engine).AddComponent<PoolManager>();
        var template = new SceneObject("Coin", host.Engine);
        template.AddComponent<SpriteRenderer>();
        pool.Init(template, 5);
        host.Run(20);
        void Pairs()
        {
            // Each object goes back before the next Get, so no more than one is out at a time. The
            // key "Coin" is the template's name.
            for (int i = 0; i < 10_000; i++) pool.BackToPool("Coin", pool.Get(template).Transform);
            host.Step();
        }
        // The first round runs the JIT's first quick code: shown apart, not part of the figure.
        var cold = Stopwatch.StartNew();
        Pairs();
        double coldMs = cold.Elapsed.TotalMilliseconds;
        Bench.WarmUp(Pairs);
        var rounds = new List<(double Ms, long Bytes)>();
        GC.Collect();
        for (int round = 0; round < 21; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp(); // not a Stopwatch object: its 40 bytes would count as the pool's
            for (int i = 0; i < 10_000; i++) pool.BackToPool("Coin", pool.Get(template).Transform);
            double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The byte count is read while the tuple is built, before Add can grow the list, so
            // the list's memory stays out of it.
            rounds.Add((elapsed, GC.GetAllocatedBytesForCurrentThread() - before));
            // The host steps between rounds, outside both the time and the byte count.
            host.Step();
        }
        var sorted = rounds.OrderBy(r => r.Ms).ToList();
        // Takes the round with the median time, the eleventh of 21; the bytes are that round's own
        // and not a median of their own.
        var (ms, bytes) = sorted[sorted.Count / 2];
        // Fewer than 10,000 bytes a round is under one byte per pair, which lets a stray
        // allocation pass but not one object per pair.
        Console.WriteLine($"  10,000 Get/BackToPool pairs (median of 21 rounds)   {ms,8:F2} ms  alloc {bytes} B per round  goal <= 5 ms, 0 B per pair [{(ms <= 5 && bytes < 10_000 ? "ok" : "OVER")}]  first round, before warm-up {coldMs:F2} ms");
    }

    /// <summary>
    /// Creates the parent folders first, so callers can write nested names in any order.
    /// </summary>
    static void Write(string root, string rel, string text)
    {
        var f = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }
}
