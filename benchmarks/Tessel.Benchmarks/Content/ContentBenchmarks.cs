/*
 * Writes a tree of pictures, scripts and sounds to a temporary directory, times content builds of
 * it, then times loading 100 textures from one bundle against decoding the same PNG bytes from
 * separate files. Run drives it: Generate makes the tree, Time measures a single call, and Median
 * repeats a call for the texture comparison. The three timed builds share one output directory, so
 * their order gives them their meaning: empty output, nothing changed, one file changed.
 */
using System.Diagnostics;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Sample;

namespace Tessel.Benchmarks.Content;

/// <summary>The content build over 500 generated files, and loading textures from a bundle against reading them directly.</summary>
public sealed class ContentBenchmarks : IBenchmarkGroup
{
    public string Name => "content";
    public string Description => "content build of 500 files (full, unchanged, one changed); 100 textures from a bundle vs. from files";

    public void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-bench-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            int files = Generate(content);
            var outDir = Path.Combine(root, "out");
            var options = new ContentBuildOptions { ContentDirectory = content, OutputDirectory = outDir };

            // Warming up needs its own output directory: sharing the measured one would leave
            // results there, and the full build would no longer start from nothing.
            var warm = options with { OutputDirectory = Path.Combine(root, "warm") };
            Bench.WarmUp(() => ContentBuilder.Build(warm)); // JIT and disk cache
            // Timed once and not as a median, because a second run into the same directory would
            // already be the unchanged case.
            var full = Time(() => ContentBuilder.Build(options));
            var same = Time(() => ContentBuilder.Build(options));
            // Overwrites the picture Generate wrote for i = 0 in colour (0, 0, 255), so its bytes
            // differ while the file count stays the same.
            File.WriteAllBytes(Path.Combine(content, "mainapp/pics0/p0.png"), SampleArt.Square(64, new Color32(1, 2, 3, 255)));
            var one = Time(() => ContentBuilder.Build(options));
            Console.WriteLine($"  build of {files} files, full                       {full,8:F1} ms");
            Console.WriteLine($"  build, nothing changed                           {same,8:F1} ms");
            Console.WriteLine($"  build, one picture changed                       {one,8:F1} ms");

            // 100 textures: one bundle against the same PNG files read one by one.
            var picDir = Path.Combine(root, "pics");
            Directory.CreateDirectory(picDir);
            var w = new BundleWriter("bench/pics.bundle");
            for (int i = 0; i < 100; i++)
            {
                var png = SampleArt.Square(128, new Color32((byte)i, (byte)(i * 3), 90, 255));
                File.WriteAllBytes(Path.Combine(picDir, $"t{i}.png"), png);
                w.Add($"t{i}", BundleEntryKind.Texture, png);
            }
            var bundlePath = Path.Combine(root, "pics.bundle");
            File.WriteAllBytes(bundlePath, w.ToArray());
            var paths = Enumerable.Range(0, 100).Select(i => Path.Combine(picDir, $"t{i}.png")).ToArray();

            // Loading the bundle file and unloading it are both timed, as reading and destroying
            // are in the file case below.
            double fromBundle = Median(() =>
            {
                var b = AssetBundle.LoadFromFile(bundlePath);
                for (int i = 0; i < 100; i++) b.LoadAsset<Texture2D>($"t{i}");
                b.Unload(true);
            });
            double fromFiles = Median(() =>
            {
                foreach (var p in paths) EngineObject.DestroyNow(Texture2D.FromImage(File.ReadAllBytes(p), out _, name: Path.GetFileNameWithoutExtension(p)));
            });
            double ratio = fromBundle / fromFiles;
            Console.WriteLine($"  100 textures from one bundle                     {fromBundle,8:F2} ms");
            Console.WriteLine($"  100 textures from their files                    {fromFiles,8:F2} ms");
            Console.WriteLine($"  ratio bundle / files                             {ratio,8:F2}   goal <= 1.3 [{(ratio <= 1.3 ? "ok" : "OVER")}]");
        }
        finally
        {
            // A directory that cannot be deleted, for example because a file is still open, must
            // not fail the run or hide an exception from the try block.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // 300 pictures in 5 bundles, 150 scripts in 10 directories, 50 sounds in 2 bundles.
    static int Generate(string content)
    {
        int n = 0;
        for (int i = 0; i < 300; i++)
        {
            // The remainder picks the directory and the quotient the file name, so no pair
            // repeats: i = 7 gives pics2/p1.png, and each directory gets 60 pictures.
            var dir = Path.Combine(content, "mainapp", "pics" + (i % 5));
            Directory.CreateDirectory(dir);
            // Red wraps at i = 256, but green does not, so the colours stay distinct: i = 0 gives
            // (0, 0, 255) and i = 256 gives (0, 128, 255).
            File.WriteAllBytes(Path.Combine(dir, $"p{i / 5}.png"), SampleArt.Square(64, new Color32((byte)i, (byte)(i >> 1), (byte)(255 - i), 255)));
            n++;
        }
        for (int i = 0; i < 150; i++)
        {
            var dir = Path.Combine(content, "lua", "Game" + (i % 10));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"M{i}.lua"), $"local M = {{}}\nfunction M.Value() return {i} end\nreturn M\n");
            n++;
        }
        for (int i = 0; i < 50; i++)
        {
            var dir = Path.Combine(content, "mainapp", "sounds" + (i % 2));
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, $"s{i}.wav"), SampleArt.Tone(200 + i * 10, 0.1f, 22050));
            n++;
        }
        return n;
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Warms the action up, then sorts nine timed runs and takes index 4, so a few slow outliers do
    /// not move the result.
    /// </summary>
    static double Median(Action a)
    {
        Bench.WarmUp(a);
        var t = Enumerable.Range(0, 9).Select(_ => Time(a)).OrderBy(x => x).ToArray();
        return t[t.Length / 2];
    }
}
