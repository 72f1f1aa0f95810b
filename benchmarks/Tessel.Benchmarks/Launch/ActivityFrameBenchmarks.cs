using Tessel.Cli.Content;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Benchmarks.Launch;

/// <summary>
/// The main-thread cost of a frame of the sample app, headless: the home screen and each activity, while the
/// pointer scribbles (painting) or rests. The engine step with scripts, UI and the frame build; no rasterising.
/// </summary>
public sealed class ActivityFrameBenchmarks : IBenchmarkGroup
{
    public string Name => "activities";
    public string Description => "frame cost of the sample's home screen and activities (headless engine step)";

    public void Run()
    {
        var source = ContentBootstrap.FindContent(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found");
        var root = Path.Combine(Path.GetTempPath(), "tessel-activity-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var built = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = source, OutputDirectory = Path.Combine(root, "build") });
            var paths = new AppPaths(Path.Combine(root, "persistent"), built.StreamingAssets, Path.Combine(root, "cache"), root, built.Resources);
            paths.EnsureWritable();
            using var host = new HeadlessHost(paths);
            var engine = host.Engine;
            engine.GetSystem<RenderSystem>().Screen.SetSize(1280, 720);
            var input = engine.GetSystem<InputSystem>();
            var lua = LuaManager.Instance;
            bool Check(string chunk) => lua.DoLuaString(chunk, "=bench") is [true, ..];
            void Until(string chunk)
            {
                var end = DateTime.UtcNow.AddSeconds(20);
                while (!Check(chunk))
                {
                    if (DateTime.UtcNow > end) throw new TimeoutException(chunk);
                    host.Step();
                    Thread.Sleep(1);
                }
            }
            Until("return App.Home ~= nil and App.Home.shown == true");
            Report("home", Bench.Frames(() => host.Step()));
            foreach (var (name, module, scribble) in new[] { ("scribble", "Activities/Scribble", true), ("lines", "Activities/Lines", true), ("shapes", "Activities/Shapes", false), ("stickers", "Activities/Stickers", false) })
            {
                Until("return App.state.screen == 'home' and App.Home.shown == true");
                lua.DoLuaString($"App.Enter('{name}')", "=bench");
                Until($"return require('{module}').shown == true");
                int i = 0;
                Report(name, Bench.Frames(() =>
                {
                    // Scribbling: a finger going round a circle in the middle of the screen.
                    if (scribble) input.SetPointer(new System.Numerics.Vector2(640 + 200 * MathF.Cos(i * 0.05f), 360 + 150 * MathF.Sin(i * 0.07f)), true);
                    i++;
                    host.Step();
                }));
                input.SetPointer(new System.Numerics.Vector2(10, 10), false);
                host.Step();
                lua.DoLuaString("App.GoHome()", "=bench");
                // The way home closes this state: the next one is the new host's.
                var end = DateTime.UtcNow.AddSeconds(20);
                while (!(LuaManager.IsInited && LuaManager.Instance != lua && LuaManager.Instance.IsStarted))
                {
                    if (DateTime.UtcNow > end) throw new TimeoutException("home did not come back");
                    host.Step();
                    Thread.Sleep(1);
                }
                lua = LuaManager.Instance;
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Report(string what, FrameFigures f) =>
        Console.WriteLine($"  {what,-9} mean {f.MeanMs:F3} ms, median {f.MedianMs:F3} ms, p99 {f.P99Ms:F3} ms, {f.BytesPerFrame:F0} B per frame");
}
