/*
 * Times the GPU backend under synthetic loads, in one window that does not wait between frames.
 * Stamps draws brush stamps into a render texture and reads a pixel back to make the GPU finish;
 * Sprites grows a scene of moving sprites step by step, cuts it to 1,000 for the CPU goal and ends
 * with the demo scene. Sprites takes its frame figures from Measure, which combines the window's
 * counters with the clock readings StepProbe leaves in each frame. A missed goal prints OVER and
 * does not fail the run.
 */
using System.Diagnostics;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Benchmarks.Window;

/// <summary>The GPU backend in the window: pen stamps into a render texture, sprites per frame, CPU time of a 1,000-sprite frame.</summary>
public sealed class WindowBenchmarks : IBenchmarkGroup
{
    public string Name => "window";

    public string Description => "GPU backend (Raylib): 64x64 stamps into 512x512, sprites per 60 Hz frame, CPU ms per 1,000-sprite frame";

    public void Run()
    {
        // Null when DISPLAY was already set, which both Stop and the using accept. The finally
        // runs before the using disposes the Process, so Stop can still signal it and wait for it.
        using var server = BenchDisplay.Ensure();
        try
        {
            Console.WriteLine($"  display {Environment.GetEnvironmentVariable("DISPLAY")}, LIBGL_ALWAYS_SOFTWARE={Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset)"}");
            using var host = HeadlessHost.CreateTemporary();
            using (var wh = new WindowHost(host.Engine, new WindowOptions { Width = 1280, Height = 720, Unpaced = true, Title = "tessel bench" }))
            {
                Stamps(host.Engine);
                Sprites(host.Engine, wh);
            }
        }
        finally { BenchDisplay.Stop(server); }
    }

    static void Stamps(GameEngine engine)
    {
        var render = engine.GetSystem<RenderSystem>();
        var draw = render.Draw;
        var rt = new RenderTexture(512, 512, name: "bench canvas");
        var brush = new Texture2D(64, 64, "brush");
        var px = brush.PixelsForWriting;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Distance from the pixel's centre to the brush's middle, in radii. Alpha falls
                // from 249 at pixel (31, 31) to 0 at the rim; the corner (0, 0) has d of about
                // 1.39, and the clamp keeps its negative alpha from wrapping in the byte cast.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32)) / 32;
                px[y * 64 + x] = new Color32(255, 255, 255, (byte)Math.Clamp((int)((1 - d) * 255), 0, 255));
            }
        brush.MarkPixelsChanged();
        var pen = new Material(Shader.Get(BuiltinShaders.Pen), "bench pen");
        pen.SetFloat("_BlendSrc", 5);
        pen.SetFloat("_BlendDst", 10);
        pen.Color = new Color(0.9f, 0.2f, 0.3f, 1);
        var rng = new Random(7);
        var spots = new Vector2[4096];
        // Corners run from -32 to 511, so some stamps hang over the canvas edge. The fixed seed
        // repeats the same spots in every run.
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector2(rng.Next(-32, 512), rng.Next(-32, 512));
        var probe = new Texture2D(1, 1, "probe");
        int k = 0;

        void Batch(int stamps)
        {
            draw.PushProjection();
            draw.LoadPixelProjection(512, 512);
            draw.ActiveTarget = rt;
            for (int i = 0; i < stamps; i++)
            {
                // The mask wraps the index only because the array length, 4096, is a power of two.
                // The counter carries on from batch to batch, so successive batches use different
                // stretches of the list.
                var s = spots[k++ & (spots.Length - 1)];
                draw.DrawTexture(new Rect(s.X, s.Y, 64, 64), brush, pen);
            }
            // Reading a pixel back waits until the GPU has drawn every stamp.
            draw.ReadPixels(0, 0, 1, 1, probe);
            draw.ActiveTarget = null;
            draw.PopProjection();
        }

        Bench.WarmUp(() => Batch(1000));
        const int per = 2000, rounds = 10;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++) Batch(per);
        double seconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  pen stamps 64x64 into 512x512, blend 5/10        {per * rounds / seconds,10:N0} stamps/s  ({seconds * 1e6 / (per * rounds):F2} us per stamp, read-back included)");
        // Here one read-back is shared by 100 stamps instead of 2,000, so it weighs far more in
        // this figure than in the throughput above.
        var f = Bench.Frames(() => Batch(100), warmup: 5, frames: 50);
        Console.WriteLine($"  pen stroke of 100 stamps then read-back           mean {f.MeanMs,7:F3} ms  p99 {f.P99Ms,7:F3} ms  alloc {f.BytesPerFrame,8:F1} B/stroke");
    }

    static void Sprites(GameEngine engine, WindowHost wh)
    {
        engine.MakeCurrent();
        var camObj = new SceneObject("Bench Camera", engine);
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        var tex = new Texture2D(32, 32, "bench sprite");
        tex.PixelsForWriting.Fill(new Color32(255, 200, 80, 255));
        tex.MarkPixelsChanged();
        var sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f));
        var rng = new Random(11);
        var objects = new List<SceneObject>();

        // Adds only what is missing and never removes, so the counts below must rise: going from
        // 2,000 to 5,000 creates 3,000 objects.
        void Grow(int count)
        {
            while (objects.Count < count)
            {
                var o = new SceneObject("s", engine);
                // Positions span 6.2 either side of the centre across and 3.5 up and down;
                // BenchMover shifts them by at most 0.1.
                o.Transform.Position = new Vector3(rng.NextSingle() * 12.4f - 6.2f, rng.NextSingle() * 7 - 3.5f, 0);
                o.AddComponent<SpriteRenderer>().Sprite = sprite;
                o.AddComponent<BenchMover>();
                objects.Add(o);
            }
        }

        var render = engine.GetSystem<RenderSystem>();
        foreach (int n in new[] { 0, 1000, 2000, 5000, 10000 })
        {
            Grow(n);
            var m = Measure(wh, 30, 180);
            // Timed apart from the window's frames, because Measure's render phase lumps the frame
            // build together with batching and GL calls.
            var build = Bench.Frames(() => render.BuildFrame(), warmup: 10, frames: 60);
            string verdict = m.FrameMs <= 1000.0 / 60 ? "ok" : "OVER";
            Console.WriteLine($"  {n,6:N0} moving sprites: frame {m.FrameMs,6:F2} ms ({1000 / m.FrameMs,5:F1} fps) [60 fps: {verdict}]  main-thread CPU in step {m.StepCpuMs,6:F2} ms"
                + $" (render phase {m.RenderCpuMs:F2}: frame build {build.MeanMs:F2} ({build.BytesPerFrame:F0} B), batching {m.ItemsMs:F2}; in the GL driver {m.DriverMs:F2})  alloc {m.Bytes,5:F0} B/frame");
        }
        // Keeps the oldest 1,000 of the 10,000. Skip reads the list lazily, so the list may only
        // be shortened after this loop has finished.
        foreach (var o in objects.Skip(1000)) EngineObject.DestroyNow(o);
        objects.RemoveRange(1000, objects.Count - 1000);
        var one = Measure(wh, 30, 300);
        // The goal concerns the engine's own work: a step of 2.6 ms with 0.9 ms in the driver
        // leaves 1.7 ms and passes.
        double own = one.StepCpuMs - one.DriverMs;
        string v1 = own <= 2.0 ? "ok" : "OVER";
        Console.WriteLine($"  CPU per frame drawing 1,000 sprites: main-thread CPU in step {one.StepCpuMs:F3} ms; without the GL driver's share {own:F3} ms (batching {one.ItemsMs:F3}, driver {one.DriverMs:F3})  goal <= 2 ms [{v1}]");

        // The demo scene: sprites, a mesh, a painted canvas and an overlay with text.
        foreach (var o in objects) EngineObject.DestroyNow(o);
        EngineObject.DestroyNow(camObj);
        Tessel.Engine.Raylib.Demo.DemoScene.Build(engine);
        var demo = Measure(wh, 30, 300);
        Console.WriteLine($"  demo scene (with overlay text): frame {demo.FrameMs:F2} ms, main-thread CPU in step {demo.StepCpuMs:F3} ms, alloc {demo.Bytes:F0} B/frame");
    }

    /// <summary>
    /// Means per frame. FrameMs is wall time around the whole frame, while RenderCpuMs is a part of
    /// StepCpuMs and must not be added to it.
    /// </summary>
    readonly record struct Figures(double FrameMs, double StepMs, double StepCpuMs, double RenderCpuMs, double ItemsMs, double DriverMs, double Bytes);

    static Figures Measure(WindowHost wh, int warmup, int frames)
    {
        var probe = wh.Engine.GetSystem<StepProbe>();
        double started = 0;
        // Start of the frame on the same thread CPU clock that StepProbe reads, so that the
        // readings can be subtracted from one another.
        wh.FrameStarting += _ => started = ThreadClock.Milliseconds();
        Bench.WarmUp(wh.RunOneFrame, warmup);
        double step = 0, bytes = 0, cpu = 0, render = 0;
        // These counters accumulate, so they are cleared after the warm-up; otherwise its frames
        // would be divided into the measured ones.
        wh.Backend.ItemMilliseconds = 0;
        wh.Backend.Device.DriverMilliseconds = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            wh.RunOneFrame();
            step += wh.LastStepMilliseconds;
            bytes += wh.LastStepAllocatedBytes;
            // The probe holds only the latest frame's readings, so they are taken after every
            // frame. With a start at 100, updates done at 103 and rendering done at 108, the step
            // counts 8 ms and its render phase 5.
            cpu += probe.RenderedAt - started;
            render += probe.RenderedAt - probe.UpdatedAt;
        }
        return new Figures(sw.Elapsed.TotalMilliseconds / frames, step / frames, cpu / frames, render / frames, wh.Backend.ItemMilliseconds / frames,
            wh.Backend.Device.DriverMilliseconds / frames, bytes / frames);
    }
}
