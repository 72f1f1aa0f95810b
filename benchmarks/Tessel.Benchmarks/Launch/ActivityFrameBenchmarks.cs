using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Launch;
using Tessel.Script;

namespace Tessel.Benchmarks.Launch;

/// <summary>
/// The main-thread cost of a frame of the sample app, headless: the home screen and each activity, while the
/// pointer scribbles (painting) or rests. The engine step with scripts, UI and the frame build; no rasterising.
/// </summary>
public sealed class ActivityFrameBenchmarks : IBenchmarkGroup
{
    /// <summary>The activities where the finger paints while they are measured.</summary>
    public static readonly string[] Painting = ["scribble", "lines"];

    public string Name => "activities";
    public string Description => "frame cost of the sample's home screen and activities (headless engine step)";

    public void Run()
    {
        using var content = new SampleContent("activity-bench");
        using var host = new HeadlessHost(content.Paths);
        var engine = host.Engine;
        engine.GetSystem<RenderSystem>().Screen.SetSize(1280, 720);
        var input = engine.GetSystem<InputSystem>();
        // The host starts with its state: Main runs and the home screen comes.
        _ = LuaManager.Instance;
        SampleTour.Run(() => { host.Step(); Thread.Sleep(1); }, name =>
        {
            bool scribble = Painting.Contains(name);
            int i = 0;
            Report(name, Bench.Frames(() =>
            {
                if (scribble) input.SetPointer(Scribbler.At(i), true);
                i++;
                host.Step();
            }));
            input.SetPointer(new System.Numerics.Vector2(10, 10), false);
            host.Step();
        });
    }

    static void Report(string what, FrameFigures f) =>
        Console.WriteLine($"  {what,-9} mean {f.MeanMs:F3} ms, median {f.MedianMs:F3} ms, p99 {f.P99Ms:F3} ms, {f.BytesPerFrame:F0} B per frame");
}
