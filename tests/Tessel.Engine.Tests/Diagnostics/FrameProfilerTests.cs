/*
 * Exercises the engine's frame profiler on a headless host: when it measures, how frame time
 * splits into phases, named sections, sinks, the texture byte count and the on-screen overlay.
 * Steps of the host drive the frames; a test either lets the step open its own frame or brackets
 * it with BeginFrame and EndFrame. Measured figures reach the tests through sinks, mostly a
 * Recorder that keeps them for comparison after the run. The temporary directory holds the file
 * written by the file sink and is deleted after the host is disposed.
 */
using System.Numerics;
using System.Text.Json;
using Tessel.Engine.Diagnostics;
using Tessel.Engine.Rendering;
using Xunit;

namespace Tessel.Engine.Tests.Diagnostics;

public sealed class FrameProfilerTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-prof-" + Guid.NewGuid().ToString("N"));

    public FrameProfilerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    GameEngine Engine => _host.Engine;

    /// <summary>
    /// Keeps each frame's figures as plain values and arrays, to be compared once the run is over.
    /// Phases is filled in the order of Enum.GetValues and later indexed by (int)FramePhase, which
    /// matches only while the enum's values run from 0 without gaps.
    /// </summary>
    sealed class Recorder : IFrameStatsSink
    {
        public readonly List<(int Frame, double Ms, double[] Phases, long Textures, string[] Sections)> Frames = new();
        public void Write(FrameStats s) => Frames.Add((s.Frame, s.Milliseconds,
            Enum.GetValues<FramePhase>().Select(s.PhaseMilliseconds).ToArray(), s.TextureBytes, s.Sections.Select(x => x.Name).ToArray()));
    }

    // A component busy in every part of the frame the engine itself runs, so each phase gets some time.
    sealed class Busy : Component
    {
        protected internal override void OnUpdate() => Spin();
        protected internal override void OnPhysicsStep() => Spin();
        protected internal override void OnLateUpdate() => Spin();
        /// <summary>
        /// KeepAlive uses the result, so the loop cannot be optimised away and leave a phase with
        /// no time to measure.
        /// </summary>
        static void Spin() { double x = 0; for (int i = 0; i < 2000; i++) x += Math.Sqrt(i); GC.KeepAlive(x); }
    }

    [Fact]
    public void Nothing_is_measured_until_a_sink_or_the_overlay_asks()
    {
        _host.Run(3);
        Assert.False(Engine.Profiler.IsMeasuring);
        // Three steps have run, yet the last figures still carry frame number 0, because nobody
        // asked for them.
        Assert.Equal(0, Engine.Profiler.Last.Frame);
        // Without a frame open, a phase change is no change at all.
        Assert.Equal(FramePhase.Physics, Engine.Profiler.Enter(FramePhase.Physics));

        var rec = new Recorder();
        Engine.Profiler.AddSink(rec);
        _host.Run(2);
        Engine.Profiler.RemoveSink(rec);
        _host.Run(2);
        // Frames are numbered even while nothing is measured: three steps pass unseen, the sink
        // gets 4 and 5, and the two steps after its removal add nothing.
        Assert.Equal([4, 5], rec.Frames.Select(f => f.Frame));
    }

    [Fact]
    public void The_phases_written_to_the_file_add_up_to_the_frame()
    {
        new SceneObject("busy", Engine).AddComponent<Busy>();
        var path = Path.Combine(_dir, "frames.jsonl");
        // The block ends before the file is read back, so the writer is disposed by then. The sink
        // is removed first, so that no later frame is written to a closed file.
        using (var file = new FrameStatsFile(path))
        {
            Engine.Profiler.AddSink(file);
            _host.Run(30);
            Engine.Profiler.RemoveSink(file);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(30, lines.Length);
        int frame = 0;
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            // The host is new for this test, so its first measured frame is number 1 and the lines
            // follow without a gap.
            Assert.Equal(++frame, o.GetProperty("frame").GetInt32());
            double total = o.GetProperty("ms").GetDouble();
            // Seven roundings, each off by at most 0.0005 ms, can add up to 0.0035 ms, which is
            // the tolerance below.
            double sum = FrameStats.PhaseNames.Sum(p => o.GetProperty(p).GetDouble());
            // Each of the seven figures is rounded to 0.001 ms on its own.
            Assert.InRange(sum - total, -0.0035, 0.0035);
            // The busy component guarantees update work in each frame; the raw line is the failure
            // message, so a bad figure can be seen in its context.
            Assert.True(o.GetProperty("update").GetDouble() > 0, line);
            Assert.Equal(0, o.GetProperty("present").GetDouble()); // a headless step presents nothing
            Assert.True(o.GetProperty("allocBytes").GetInt64() >= 0);
        }
    }

    [Fact]
    public void A_host_bracketing_the_step_puts_its_own_work_in_its_phases()
    {
        var rec = new Recorder();
        Engine.Profiler.AddSink(rec);
        var p = Engine.Profiler;
        for (int i = 0; i < 3; i++)
        {
            // Must be true on each round, which also shows that EndFrame closed the frame of the
            // round before.
            Assert.True(p.BeginFrame());
            p.Enter(FramePhase.Input);
            Thread.SpinWait(20000);
            _host.Step();                  // the step finds the frame open and leaves it open
            Assert.True(p.IsMeasuring);
            p.Enter(FramePhase.Present);
            Thread.SpinWait(20000);
            p.EndFrame();
        }
        // Three frames and not six: the step inside an open frame reports none of its own, and
        // only EndFrame hands the figures to the sink.
        Assert.Equal(3, rec.Frames.Count);
        foreach (var f in rec.Frames)
        {
            Assert.True(f.Phases[(int)FramePhase.Input] > 0);
            Assert.True(f.Phases[(int)FramePhase.Present] > 0);
            // Unrounded figures: the ticks of the phases are the ticks of the frame.
            Assert.Equal(f.Ms, f.Phases.Sum(), 9);
        }
    }

    /// <summary>
    /// Counts the call before throwing, so a failed write is counted too and the test can see
    /// whether a second one was tried.
    /// </summary>
    sealed class FullDisk : IFrameStatsSink
    {
        public int Calls;
        public void Write(FrameStats stats) { Calls++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void A_sink_that_cannot_write_is_dropped_with_an_error_and_the_others_go_on()
    {
        var messages = new List<string>();
        Engine.Log.MessageLogged += m => messages.Add(m.Text);
        var full = new FullDisk();
        var rec = new Recorder();
        Engine.Profiler.AddSink(full);
        Engine.Profiler.AddSink(rec);
        _host.Run(3);
        // One call in three steps: the first exception removes this sink, while the recorder still
        // gets all three frames and the step itself does not fail.
        Assert.Equal(1, full.Calls);
        Assert.Equal(3, rec.Frames.Count);
        Assert.Contains(messages, m => m.Contains("Profiler: stopped writing frame figures: No space left on device"));
    }

    [Fact]
    public void Texture_memory_follows_textures_made_resized_and_destroyed()
    {
        var p = Engine.Profiler;
        // The counter may already include textures made before this point, so each check is
        // relative to this start value.
        long before = p.TextureBytes;
        var rt = new RenderTexture(64, 32, depthBits: 24);
        // Four bytes of colour and three for the 24 depth bits make 7 bytes a pixel: 64 * 32 * 7 =
        // 14336.
        Assert.Equal(before + 64 * 32 * (4 + 3), p.TextureBytes);
        rt.Resize(10, 10);
        // A resize replaces the old amount instead of adding to it: 10 * 10 * 7 = 700 is the whole
        // of the target's share now.
        Assert.Equal(before + 10 * 10 * 7, p.TextureBytes);
        var tex = new Texture2D(8, 8);
        // The plain texture has no depth, so it adds 8 * 8 * 4 = 256 bytes.
        Assert.Equal(before + 700 + 256, p.TextureBytes);
        EngineObject.DestroyNow(rt);
        EngineObject.DestroyNow(tex);
        // Destroying the same texture twice must take its 256 bytes off once, or the count would
        // end below the start value.
        EngineObject.DestroyNow(tex);
        Assert.Equal(before, p.TextureBytes);
    }

    [Fact]
    public void Sections_nest_span_frames_and_refuse_a_bad_end()
    {
        var rec = new Recorder();
        var p = Engine.Profiler;
        p.AddSink(rec);
        // Begun before a frame is open. It is still open when the first frame ends, and is
        // reported there as well as in the second frame, where it is closed.
        p.BeginSection("outer");
        _host.Step();                      // open across the whole frame
        p.BeginFrame();
        p.BeginSection("inner");
        p.EndSection("inner");
        p.EndSection("outer");
        p.EndFrame();
        _host.Step();                      // nothing open: no sections
        Assert.Equal(["outer"], rec.Frames[0].Sections);
        // The inner section ends first and is listed first, although it began last.
        Assert.Equal(["inner", "outer"], rec.Frames[1].Sections);
        Assert.Empty(rec.Frames[2].Sections);

        var e = Assert.Throws<InvalidOperationException>(() => p.EndSection("never"));
        Assert.Contains("No section 'never' is open", e.Message);
        Assert.Throws<ArgumentException>(() => p.BeginSection(""));

        // An end closes what was left open inside it (an error skipped those ends).
        p.BeginSection("a");
        // Ending "a" also closes "b", which leaves nothing open; the later end of "b" therefore
        // fails just like the end of a section that never began.
        p.BeginSection("b");
        p.EndSection("a");
        Assert.Equal(0, p.OpenSections);
        Assert.Throws<InvalidOperationException>(() => p.EndSection("b"));

        // Begins without ends stop at a limit instead of growing for ever.
        for (int i = 0; i < 64; i++) p.BeginSection("leak");
        // The count of open sections was back at 0 before the loop, so exactly 64 begins fit and
        // this 65th one throws.
        var full = Assert.Throws<InvalidOperationException>(() => p.BeginSection("leak"));
        Assert.Contains("is an End missing?", full.Message);
    }

    [Fact]
    public void The_overlay_draws_its_panel_and_phase_graph_at_any_screen_size()
    {
        var render = Engine.GetSystem<RenderSystem>();
        var cam = new SceneObject("cam", Engine).AddComponent<Camera>();
        cam.ClearColor = new Color(0, 0, 1, 1);
        new SceneObject("busy", Engine).AddComponent<Busy>();
        Engine.Profiler.OverlayShown = true;
        // Several frames with the busy component give the overlay figures to show and its graph
        // bars of the update phase to draw.
        _host.Run(10);
        var overlay = Engine.Profiler.Overlay;
        Assert.NotNull(overlay);
        Assert.Contains(overlay.Lines, l => l.Contains(" fps "));
        Assert.Contains(overlay.Lines, l => l.StartsWith("lua "));
        foreach (var (w, h) in new[] { (1280, 720), (320, 240) })
        {
            // The size is set before BuildFrame, so the overlay is laid out for this screen; the
            // target has the same size, and pixel positions can be compared directly.
            render.Screen.SetSize(w, h);
            var shot = new RenderTexture(w, h);
            ((CpuRenderBackend)render.Backend).RenderFrameInto(render.BuildFrame(), shot);
            // Pixel rows count from the bottom, so y = h - 3 is near the top edge and y = 3 near
            // the bottom.
            var pic = render.Draw.CopyToTexture(shot, 0, 0, w, h);
            // The dark panel at the top left; the camera's blue elsewhere.
            var panel = (Color32)pic.GetPixel(3, h - 3);
            Assert.True(panel.B < 100 && panel.R < 60, $"{w}x{h}: panel pixel {panel}");
            var outside = (Color32)pic.GetPixel(w - 3, 3);
            Assert.True(outside.B > 240, $"{w}x{h}: outside {outside}");
            // The update phase's green shows in the graph at the panel's bottom.
            bool green = false;
            // Both loop conditions test the flag, so the scan stops at the first green pixel. It
            // looks only at the left half, where the panel is.
            for (int y = 0; y < h && !green; y++)
                for (int x = 0; x < w / 2 && !green; x++)
                    green = (Color32)pic.GetPixel(x, y) is { R: < 110, G: > 180, B: < 130 };
            Assert.True(green, $"{w}x{h}: no bar of the update phase");
            EngineObject.DestroyNow(pic);
            EngineObject.DestroyNow(shot);
        }
        Engine.Profiler.OverlayShown = false;
        // The overlay is checked after one more step with the switch off: by then the object is
        // gone and a built frame carries no overlay.
        _host.Step();
        Assert.Null(Engine.Profiler.Overlay);
        Assert.Empty(render.BuildFrame().Overlay);
    }
}
