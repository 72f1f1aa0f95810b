using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Benchmarks.Window;
using Tessel.App;
using Tessel.Content;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;
using Tessel.Launch;
using Tessel.Promo;
using Tessel.Script;
using Tessel.Update;

namespace Tessel.Benchmarks.Launch;

/// <summary>
/// Long play: the sample app on the simulated phone (its update checked against the built-in content server, the
/// more-games button cycling the sample's icons) taken from home through every activity and home again, cycle after
/// cycle, headless and in the window. After each cycle, at home and after a full collection, it samples process
/// memory, the native heap, backend textures and framebuffers, Lua memory and live scene objects, and prints how
/// much each grew per cycle (least squares over the cycles after a warm-up).
/// </summary>
/// <remarks>TESSEL_SOAK_CYCLES sets the number of cycles (200); TESSEL_SOAK_MODES "headless", "window" or both.</remarks>
public sealed partial class SoakBenchmarks : IBenchmarkGroup
{
    const int Width = 1280, Height = 720;
    const double GoalBytes = 10 * 1024;

    public string Name => "soak";

    public string Description => "long play: every activity cycled 200 times headless and in the window; growth per cycle of process memory, native heap, GL textures and framebuffers, Lua memory and scene objects";

    public void Run()
    {
        int cycles = int.TryParse(Environment.GetEnvironmentVariable("TESSEL_SOAK_CYCLES"), out int c) && c > 2 ? c : 200;
        var modes = (Environment.GetEnvironmentVariable("TESSEL_SOAK_MODES") ?? "headless,window").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Console.WriteLine($"  {cycles} cycles each; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var mode in modes)
        {
            if (mode == "headless") Soak(cycles, window: false);
            else if (mode == "window") Soak(cycles, window: true);
            else throw new InvalidOperationException($"TESSEL_SOAK_MODES: unknown mode '{mode}' (headless, window)");
        }
    }

    static void Soak(int cycles, bool window)
    {
        var display = window ? BenchDisplay.Ensure() : null;
        try
        {
            using var content = new SampleContent(window ? "soak-window" : "soak-headless");
            var source = ContentBootstrap.FindContent(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found");
            using var server = LocalContentServer.Start(source, content.Paths.AssetDirectory, Path.GetDirectoryName(content.Paths.PersistentDirectory)!, _ => { })
                ?? throw new InvalidOperationException("the content server did not start");
            HeadlessHost? host = null;
            GameEngine engine;
            WindowHost? windowHost = null;
            if (window)
            {
                engine = new GameEngine(content.Paths, Platform.Android);
                windowHost = new WindowHost(engine, new WindowOptions { Width = Width, Height = Height, Unpaced = true, Resizable = false, Title = "tessel soak" });
            }
            else
            {
                host = new HeadlessHost(content.Paths, Platform.Android);
                engine = host.Engine;
                engine.GetSystem<RenderSystem>().Screen.SetSize(Width, Height);
            }
            // The last lines of the log, shown when a screen does not come.
            var recent = new Queue<string>();
            engine.Log.MessageLogged += m => { lock (recent) { recent.Enqueue(m.Type + " " + m.Text); if (recent.Count > 40) recent.Dequeue(); } };
            try
            {
                var profile = new DeviceProfile
                {
                    MainAppUrls = UpdateSeam.SingleServerJson(server.Url),
                    AutoCloseAds = true,
                    MoreGameIcons = Directory.GetFiles(Path.Combine(content.Paths.ResourceDirectory, "moregames"), "*.png").Order(StringComparer.Ordinal).ToList(),
                };
                var phone = SimulatedPhone.Install(engine, profile);
                phone.Headless = !window;
                Action step = windowHost != null ? windowHost.RunOneFrame : host!.Step;
                if (!AppStart.StartGame(engine)) throw new InvalidOperationException("the built content has no game to start");
                DownloadStickers(engine, step);
                var samples = new List<Sample>(cycles);
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < cycles; i++)
                {
                    try { SampleTour.Run(step, screen => { if (screen == "home") WaitForMoreGamesIcon(engine, step); }); }
                    catch (TimeoutException e)
                    {
                        lock (recent) throw new TimeoutException($"cycle {i + 1}: {e.Message}\n  " + string.Join("\n  ", recent), e);
                    }
                    samples.Add(Take(engine, step, window));
                }
                Report(window ? "window" : "headless", samples, clock.Elapsed);
            }
            finally
            {
                windowHost?.Dispose();
                if (host != null) host.Dispose();
                else engine.Dispose();
            }
        }
        finally { BenchDisplay.Stop(display); }
    }

    // Each visit of home makes a more-games button, which loads an icon from its file (in real time): the cycle
    // waits for it, so every cycle loads one.
    static void WaitForMoreGamesIcon(GameEngine engine, Action step)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < end)
        {
            if (engine.Scenes.Find("[MoreGameButton]")?.GetComponent<MoreGameButton>() is { IconSprite: not null }) return;
            step();
        }
        throw new TimeoutException("the more-games button showed no icon");
    }

    // On a phone the sticker board is a sub-application fetched on the first visit (the home screen does it before
    // entering); the tour enters activities directly, so the board is fetched first, as a first visit would.
    static void DownloadStickers(GameEngine engine, Action step)
    {
        object? Lua(string chunk) => LuaManager.Running is { } m && m.DoLuaString(chunk, "=soak") is [var first, ..] ? first : null;
        var end = DateTime.UtcNow + SampleTour.Timeout;
        while (Lua("return App ~= nil and App.Home ~= nil and App.Home.shown == true") is not true)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the home screen did not come");
            step();
        }
        Lua("""
            local S = require(App.Activities.stickers)
            soakStickers = nil
            if not S.NeedsDownload() then soakStickers = true return end
            S.Download(function(p) end, function(ok) soakStickers = ok end)
            """);
        while (Lua("return soakStickers") is not bool ok)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the sticker board did not download");
            step();
        }
        if (Lua("return soakStickers") is not true) throw new InvalidOperationException("the sticker board did not download");
    }

    readonly record struct Sample(double Rss, double NativeHeap, double ManagedHeap, double Textures, double Framebuffers, double LuaBytes, double SceneObjects);

    static Sample Take(GameEngine engine, Action step, bool window)
    {
        // Whatever is garbage now goes, and what its finalizers handed to the engine is freed by the next frame.
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        step();
        step();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        var backend = engine.GetSystem<RenderSystem>().Backend;
        double textures = window ? GpuTexture.Live : backend is CpuRenderBackend cpu ? cpu.LiveSurfaces : 0;
        double framebuffers = window ? GpuRenderTarget.Live : 0;
        double lua = LuaManager.Running is { } m && m.DoLuaString("return collectgarbage('count')") is [double kb, ..] ? kb * 1024 : double.NaN;
        int objects = 0;
        foreach (var root in engine.Scenes.AllRoots()) objects += Count(root.Transform);
        return new Sample(self.WorkingSet64, NativeHeapInUse(), GC.GetTotalMemory(false), textures, framebuffers, lua, objects);
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    static void Report(string mode, List<Sample> s, TimeSpan took)
    {
        // The first cycles fill caches, pools and the JIT: growth is measured after them.
        int from = Math.Min(Math.Max(3, s.Count / 5), s.Count - 2);
        Console.WriteLine($"  {mode}: {s.Count} cycles in {took.TotalSeconds:F0} s ({took.TotalSeconds / s.Count:F2} s a cycle); growth per cycle over cycles {from + 1}..{s.Count}:");
        void Line(string what, Func<Sample, double> f, bool bytes)
        {
            var ys = s.Skip(from).Select(f).ToArray();
            double slope = Slope(ys);
            string first = bytes ? Mb(f(s[0])) : f(s[0]).ToString("F0");
            string last = bytes ? Mb(f(s[^1])) : f(s[^1]).ToString("F0");
            string growth = bytes ? $"{slope / 1024,8:F2} KB" : $"{slope,8:F3}   ";
            bool ok = bytes ? slope < GoalBytes : slope < 0.05;
            Console.WriteLine($"    {what,-22} {growth} [{(bytes ? "< 10 KB" : "none")}: {(double.IsNaN(slope) ? "n/a" : ok ? "ok" : "OVER")}]   first {first}, last {last}");
        }
        Line("process memory (RSS)", x => x.Rss, true);
        Line("native heap (malloc)", x => x.NativeHeap, true);
        Line("managed heap", x => x.ManagedHeap, true);
        Line("Lua memory", x => x.LuaBytes, true);
        Line(mode == "window" ? "GL textures" : "backend surfaces", x => x.Textures, false);
        if (mode == "window") Line("GL framebuffers", x => x.Framebuffers, false);
        Line("scene objects", x => x.SceneObjects, false);
    }

    static string Mb(double bytes) => $"{bytes / (1024 * 1024):F1} MB";

    static double Slope(double[] ys)
    {
        if (ys.Length < 2 || ys.Any(double.IsNaN)) return double.NaN;
        double n = ys.Length, mx = (n - 1) / 2, my = ys.Average(), num = 0, den = 0;
        for (int i = 0; i < ys.Length; i++)
        {
            num += (i - mx) * (ys[i] - my);
            den += (i - mx) * (i - mx);
        }
        return num / den;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    // Bytes malloc has handed out and not had back: small blocks plus mmapped ones.
    static double NativeHeapInUse()
    {
        try
        {
            var m = MallInfo();
            return (double)m.Uordblks + m.Hblkhd;
        }
        catch (EntryPointNotFoundException) { return double.NaN; }
    }
}
