/*
 * Measures drawing with Painter, and progress checking with PainterProgressChecker, along a fixed
 * circular stroke. Run first uses the CPU backend for stamps, vector drawing and the checker, then
 * opens a window on a bench display and repeats the two drawing cases on the GPU backend. Samples
 * and Checker build their scene objects in the engine they are given and destroy them at the end,
 * so cases can share one host. Brush and Path supply the same input to both.
 */
using System.Diagnostics;
using System.Numerics;
using Tessel.Benchmarks.Window;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Benchmarks.Paint;

/// <summary>The painters and checkers: Drawing samples of a 128 px brush on a 512 x 512 canvas on both backends, and checker samples over 10,000 points.</summary>
public sealed class PaintBenchmarks : IBenchmarkGroup
{
    public string Name => "paint";

    public string Description => "Painter.Drawing with a 128 px brush on 512x512 (stamps, vector; CPU and GPU backends), checker Drawing over 10,000 points";

    const int Canvas = 512;

    public void Run()
    {
        using (var host = HeadlessHost.CreateTemporary())
        {
            Console.WriteLine("  CPU reference backend");
            Samples(host.Engine, vector: false, flush: null);
            Samples(host.Engine, vector: true, flush: null);
            Checker(host.Engine);
        }
        using var server = BenchDisplay.Ensure();
        try
        {
            // Host and window live inside the try, so they are closed before the finally stops the
            // display they draw to.
            using var host = HeadlessHost.CreateTemporary();
            using var wh = new WindowHost(host.Engine, new WindowOptions { Width = 640, Height = 480, Unpaced = true, Title = "tessel paint bench" });
            Console.WriteLine($"  GPU backend (Raylib), display {Environment.GetEnvironmentVariable("DISPLAY")}, LIBGL_ALWAYS_SOFTWARE={Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") ?? "(unset)"}");
            var backend = (RaylibRenderBackend)host.Engine.GetSystem<RenderSystem>().Backend;
            // EndOfFrame runs after every sample and inside the timing, so the cost of ending a
            // frame is part of the GPU figures.
            Samples(host.Engine, vector: false, flush: backend.EndOfFrame);
            Samples(host.Engine, vector: true, flush: backend.EndOfFrame);
        }
        finally { BenchDisplay.Stop(server); }
    }

    static Texture2D Brush(int size)
    {
        var t = new Texture2D(size, size, "brush");
        var px = t.PixelsForWriting;
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the middle of the brush, as a share of the
                // radius: 0 in the middle, 1 at the rim, about 1.4 in the corners.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                // The factor 300 exceeds 255 to give a solid core: up to d = 0.15 alpha clamps to
                // 255, d = 0.5 gives 150, and from the rim outwards it is 0.
                px[y * size + x] = new Color32(255, 255, 255, (byte)Math.Clamp((int)((1 - d) * 300), 0, 255));
            }
        t.MarkPixelsChanged();
        return t;
    }

    /// <summary>A one-finger stroke moving 100 px per sample round the canvas, one sample per frame.</summary>
    static Vector3[] Path(int n)
    {
        var path = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // A circle of radius 180 px: 100 px of arc per sample.
            float a = i * 100f / 180f;
            // The centre runs from 76 to 436 on both axes, so a 128 px brush, 64 px to each side,
            // stays inside the 512 px canvas.
            float px = 256 + 180 * MathF.Cos(a), py = 256 + 180 * MathF.Sin(a);
            // Pixels become world units at 100 px per unit, with the origin in the middle and y
            // turned upwards: (436, 256) becomes (1.8, 0, 0).
            path[i] = new Vector3((px - Canvas / 2f) / 100f, (Canvas / 2f - py) / 100f, 0);
        }
        return path;
    }

    static void Samples(GameEngine engine, bool vector, Action? flush)
    {
        engine.MakeCurrent();
        var o = new SceneObject("painter", engine);
        var p = o.AddComponent<Painter>();
        p.paintType = Painter.PaintType.Scribble;
        p.useVectorGraphic = vector;
        p.m_renderTexWidth = Canvas;
        p.m_renderTexHeight = Canvas;
        p.penMat = new Material(Shader.Get(BuiltinShaders.Pen), "pen") { MainTexture = Brush(128) };
        p.canvasMat = new Material(Shader.Get(BuiltinShaders.ScribbleCanvas), "canvas");
        p.Init();
        // Read after Init, which has to have made the texture by then.
        var rt = p.renderTexture!;
        var path = Path(64);
        int k = 0;
        // The mask wraps the index, which works because the path has 64 points, a power of two;
        // another length needs another mask.
        void Sample() => p.Drawing(path[k++ & 63], null, rt, false, true);
        // These samples warm the code and advance k, so the measured stroke goes on from point 20.
        for (int i = 0; i < 20; i++) Sample();
        flush?.Invoke();
        const int n = 400;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // CPU time is kept apart from wall time because the goal below is judged on CPU time.
        double cpu0 = ThreadClock.Milliseconds();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            Sample();
            flush?.Invoke();
        }
        sw.Stop();
        double cpuMs = (ThreadClock.Milliseconds() - cpu0) / n;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double perSecond = n / sw.Elapsed.TotalSeconds;
        // The stamp count is worked out for the label, not read from the painter: 100 px of travel
        // over the spacing, rounded up. A drawLerpDamp of 0.1 would give 100 / 12.8 = 7.8, so 8.
        string mode = vector ? "vector" : $"stamps ({Math.Ceiling(100 / (128 * p.drawLerpDamp))} per sample)";
        // A flush action marks the GPU backend, and the goal applies there alone.
        string goal = flush != null ? $"  goal <= 1 ms CPU [{(cpuMs <= 1 ? "ok" : "OVER")}]" : "";
        Console.WriteLine($"    Drawing, 128 px brush, 100 px/sample, {mode,-24} {perSecond,9:N0} samples/s  wall {sw.Elapsed.TotalMilliseconds / n:F3} ms  CPU {cpuMs:F3} ms per sample  alloc {(double)bytes / n:F1} B{goal}");
        p.EndDraw();
        EngineObject.DestroyNow(o);
    }

    static void Checker(GameEngine engine)
    {
        engine.MakeCurrent();
        var camObj = new SceneObject("Main Camera", engine) { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var o = new SceneObject("checked", engine);
        var painter = o.AddComponent<Painter>();
        painter.penMat = new Material(Shader.Get(BuiltinShaders.Pen), "pen") { MainTexture = Brush(128) };
        var checker = o.AddComponent<PainterProgressChecker>();
        // 10,000 points on a 100 x 100 grid over 5 x 5 units: the checker counts and removes as a real picture would.
        var data = new PainterCheckData();
        // Steps of 0.05 from -2.5 to 2.45 on both axes.
        for (int y = 0; y < 100; y++) for (int x = 0; x < 100; x++) data.checkPoints.Add(new Vector2(x * 0.05f - 2.5f, y * 0.05f - 2.5f));
        checker.checkData = data;
        engine.Step(0.02f);
        var path = Path(64);
        // Doubling the path turns its 100 px steps into the 200 px of the printed label. The z of
        // 10 is the distance from the camera at z = -10 to the plane at z = 0.
        var screens = path.Select(v => { var s = cam.WorldToScreenPoint(v * 2); return new Vector3(s.X, s.Y, 10); }).ToArray();
        int k = 0;
        // Each run resets the points so the work does not shrink as the grid is covered.
        var f = Bench.Frames(() =>
        {
            // Also true at k = 0, so the first call starts from fresh points. The warm-up is one
            // full round of 64, so measuring starts on a reset too, and 640 frames make ten
            // rounds.
            if ((k & 63) == 0) { checker.Reset(); checker.EndDraw(); }
            checker.Drawing(screens[k++ & 63], cam);
        }, warmup: 64, frames: 640);
        Bench.Print("checker Drawing, 10,000 points, 200 px/sample", f, 0.2);
        EngineObject.DestroyNow(o);
        EngineObject.DestroyNow(camObj);
    }
}
