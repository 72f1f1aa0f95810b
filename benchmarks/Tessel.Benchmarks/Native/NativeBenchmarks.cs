/*
 * Measures the native object bridge at two depths: a bare call with two strings, and an analytics
 * event that ends as text in the simulated phone's log. BridgeCall registers a do-nothing Sink and
 * calls it in batches under Bench.Frames. AnalyticsEvents sends its events through the plugin and
 * reads time, allocation and log growth around the loop. Both create a temporary Android host and
 * dispose it on return.
 */
using System.Diagnostics;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Benchmarks.Native;

/// <summary>The object bridge's cost per native call, and analytics events through the simulated phone into its log.</summary>
public sealed class NativeBenchmarks : IBenchmarkGroup
{
    public string Name => "native";
    public string Description => "bridge call overhead (two strings); 10,000 analytics events logged by the simulated phone";

    // A native object that does nothing: what is measured is the bridge's own dispatch.
    sealed class Sink : NativeClass
    {
        /// <summary>
        /// BridgeCall looks the class up by this exact string.
        /// </summary>
        public override string ClassName => "bench.Sink";
        /// <summary>
        /// Answers any field name with the object itself, which is how BridgeCall gets its call
        /// target from "instance".
        /// </summary>
        protected override object? GetStaticField(string field) => this;
        /// <summary>
        /// Any method with two arguments is accepted whatever its name; another count throws, so a
        /// wrong call cannot pass as a cheap one.
        /// </summary>
        protected override object? Invoke(string method, ReadOnlySpan<object?> args) => args.Length == 2 ? null : throw NoSuchMethod(method, args);
    }

    public void Run()
    {
        BridgeCall();
        AnalyticsEvents();
    }

    static void BridgeCall()
    {
        using var host = HeadlessHost.CreateTemporary(Platform.Android);
        var bridge = NativeBridge.Of(host.Engine);
        bridge.Register(new Sink());
        // Class and field are looked up once, outside the timed loop, so the figure covers the
        // call alone.
        var sink = bridge.FindClass("bench.Sink").GetStatic<NativeObject>("instance");
        const int perRun = 10_000;
        string a = "level_end", b = "stars";
        // One frame is 10,000 calls, so a mean of 20 ms is 20 * 1000 / 10,000 = 2 µs per call,
        // just within the goal.
        var f = Bench.Frames(() => { for (int i = 0; i < perRun; i++) sink.Call("sendEvent", a, b); }, warmup: 20, frames: 200);
        Console.WriteLine($"  bridge call, two strings: mean {f.MeanMs * 1000 / perRun:F3} µs  median {f.MedianMs * 1000 / perRun:F3} µs  alloc {f.BytesPerFrame / perRun:F2} B/call  goal <= 2 µs [{(f.MeanMs * 1000 / perRun <= 2 ? "ok" : "OVER")}]");
    }

    static void AnalyticsEvents()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-bench-native-");
        try
        {
            var log = Path.Combine(dir.FullName, "device.jsonl");
            // Declared inside the try, so the host is disposed before the finally deletes the
            // folder that holds its log.
            using var host = HeadlessHost.CreateTemporary(Platform.Android);
            SimulatedPhone.Install(host.Engine, null, log);
            var analytics = PluginManager.Instance.analyticsPlugin;
            var map = new Dictionary<string, string> { ["level"] = "12", ["time_spent"] = "3.25" };
            for (int i = 0; i < 1000; i++) analytics.SendEvent("warmup", map);
            // Taken after the warm-up events, so their lines are not counted. The log must exist
            // by now, as Length throws for a missing file.
            long size0 = new FileInfo(log).Length;
            GC.Collect();
            // Counts this thread's allocations only; work done on another thread would not show in
            // the B/event figure.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 10_000; i++) analytics.SendEvent("level_end", map);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            long size = new FileInfo(log).Length - size0;
            Console.WriteLine($"  10,000 analytics events: {ms:F1} ms ({ms * 1000 / 10_000:F2} µs/event)  alloc {bytes / 10_000.0:F0} B/event  log {size / 10_000.0:F0} B/event");
        }
        finally { dir.Delete(recursive: true); }
    }
}
