/*
 * Measures whole headless frames under different profiler loads and prints them against a goal.
 * Run lists the cases; Case builds a host, fills it through a set-up callback, attaches a sink if
 * there is one, and hands the stepping to Bench. Whether a sink is attached is what separates the
 * "off" cases from the measuring ones.
 */
using Tessel.Engine;
using Tessel.Engine.Diagnostics;

namespace Tessel.Benchmarks.Engine;

/// <summary>What the frame profiler costs a frame: off (its hooks only), measuring, and writing the stats file.</summary>
public sealed class ProfilerBenchmarks : IBenchmarkGroup
{
    const float Delta = 1f / 60f;

    public string Name => "profiler";
    public string Description => "a frame of 1,000 updating components with the profiler off, measuring, and writing a stats file; 1,000 section pairs";

    sealed class Spinner : Component
    {
        public float Value;
        protected internal override void OnUpdate() => Value += 1f;
    }

    sealed class Sections : Component
    {
        /// <summary>
        /// Nothing runs between begin and end, so the time added to the frame is that of the 1,000
        /// pairs and the loop around them.
        /// </summary>
        protected internal override void OnUpdate()
        {
            var p = SceneObject.Engine.Profiler;
            for (int i = 0; i < 1000; i++) { p.BeginSection("bench"); p.EndSection("bench"); }
        }
    }

    /// <summary>
    /// Drops the stats, so the measuring case leaves out the cost of writing them to a file.
    /// </summary>
    sealed class Discard : IFrameStatsSink
    {
        public void Write(FrameStats stats) { }
    }

    public void Run()
    {
        var file = Path.Combine(Path.GetTempPath(), "tessel-bench-stats.jsonl");
        Case("empty frame, profiler off (reference)", 0.1, host => { }, null);
        Case("1,000 components, profiler off", 0.1, Spinners, null);
        Case("1,000 components, measuring", 0.1, Spinners, new Discard());
        // The using block closes the stats file before File.Delete below, and only after Case has
        // disposed its host.
        using (var stats = new FrameStatsFile(file)) Case("1,000 components, writing the stats file", 0.1, Spinners, stats);
        Case("1,000 section pairs, profiler off", 0.5, host => new SceneObject("s", host.Engine).AddComponent<Sections>(), null);
        Case("1,000 section pairs, measuring", 0.5, host => new SceneObject("s", host.Engine).AddComponent<Sections>(), new Discard());
        File.Delete(file);
    }

    static void Spinners(HeadlessHost host)
    {
        for (int i = 0; i < 1000; i++) new SceneObject("s", host.Engine).AddComponent<Spinner>();
    }

    /// <summary>
    /// Every case gets a fresh host, so components and sinks do not carry over into the next
    /// figure.
    /// </summary>
    static void Case(string label, double goalMs, Action<HeadlessHost> setUp, IFrameStatsSink? sink)
    {
        using var host = HeadlessHost.CreateTemporary();
        setUp(host);
        if (sink != null) host.Engine.Profiler.AddSink(sink);
        host.Step(Delta);
        var figures = Bench.Frames(() => host.Step(Delta));
        Bench.Print(label, figures, goalMs);
    }
}
