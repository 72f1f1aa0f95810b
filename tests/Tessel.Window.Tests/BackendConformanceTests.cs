using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>The GPU backend paints render textures like the CPU reference backend, pixel for pixel within a small tolerance.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackendConformanceTests
{
    /// <summary>Runs the same painting on the GPU and on the CPU reference, each in an engine of its own.</summary>
    static (T Gpu, T Cpu) OnBoth<T>(Func<GameEngine, T> paint) => GpuThread.Shared.Run(() =>
    {
        T gpu, cpu;
        using (var host = HeadlessHost.CreateTemporary())
        {
            host.Engine.GetSystem<RenderSystem>().UseBackend(new RaylibRenderBackend(RaylibWindow.Current!));
            gpu = paint(host.Engine);
        }
        using (var host = HeadlessHost.CreateTemporary())
            cpu = paint(host.Engine);
        return (gpu, cpu);
    });

    /// <summary>
    /// Fails when more than <paramref name="edgeShare"/> of the pixels differ by more than <paramref name="tolerance"/>
    /// on a channel. The share allows for edges: when an edge falls exactly on pixel centres, GL's top-left rule and
    /// the CPU rasteriser's half-open spans can give that row to different sides (a few tenths of a percent here).
    /// </summary>
    static void AssertClose(Color32[] gpu, Color32[] cpu, string what, int tolerance = 3, double edgeShare = 0.01)
    {
        Assert.Equal(cpu.Length, gpu.Length);
        int off = 0, worst = 0, worstAt = -1;
        for (int i = 0; i < gpu.Length; i++)
        {
            int d = Diff(gpu[i], cpu[i]);
            if (d > tolerance) off++;
            if (d > worst) { worst = d; worstAt = i; }
        }
        double share = (double)off / gpu.Length;
        Assert.True(share <= edgeShare,
            $"{what}: {off} of {gpu.Length} pixels differ by more than {tolerance}; worst {worst} at index {worstAt}: gpu {(worstAt >= 0 ? gpu[worstAt] : default)}, cpu {(worstAt >= 0 ? cpu[worstAt] : default)}.");
    }

    static int Diff(Color32 a, Color32 b) =>
        Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));

    public static TheoryData<BlendFactor, BlendFactor> PainterBlends => new()
    {
        { BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha },
        { BlendFactor.SourceAlpha, BlendFactor.One },
        { BlendFactor.Zero, BlendFactor.OneMinusSourceAlpha },
        { BlendFactor.SourceAlpha, BlendFactor.SourceAlpha },
        { BlendFactor.One, BlendFactor.Zero },
        { BlendFactor.One, BlendFactor.OneMinusSourceAlpha },
    };

    [SkippableTheory]
    [MemberData(nameof(PainterBlends))]
    public void StrokesMatchTheReference(BlendFactor src, BlendFactor dst)
    {
        var (gpu, cpu) = OnBoth(e => PaintSequence.Strokes(e, src, dst));
        AssertClose(gpu, cpu, $"strokes with blend {(int)src}/{(int)dst}");
    }

    [SkippableFact]
    public void PaintersMatchTheReference()
    {
        var (gpu, cpu) = OnBoth(PainterSequence.Strokes);
        string[] names = ["scribble in stamps", "eraser over a cover", "colourful vector line"];
        for (int i = 0; i < names.Length; i++) AssertClose(gpu[i], cpu[i], names[i]);
        var (shownGpu, shownCpu) = OnBoth(e => PainterSequence.Shown(e));
        AssertClose(shownGpu, shownCpu, "render-texture painters, one culled");
        Assert.Equal(shownCpu[32 * 96 + 24], shownGpu[32 * 96 + 24]);
        Assert.NotEqual(shownGpu[32 * 96 + 24], shownGpu[32 * 96 + 72]); // the turned-away quad shows the backdrop
        var (mirroredGpu, mirroredCpu) = OnBoth(e => PainterSequence.Shown(e, mirrorSecond: true));
        AssertClose(mirroredGpu, mirroredCpu, "render-texture painters, one mirrored");
        Assert.Equal(mirroredGpu[32 * 96 + 24], mirroredGpu[32 * 96 + 72]); // a mirrored quad still faces the camera
    }

    [SkippableFact]
    public void CopiesAndBlitsMatchTheReference()
    {
        var (gpu, cpu) = OnBoth(PaintSequence.Copies);
        string[] names = ["stretched blit then canvas drawn over it", "same-size blit", "blit through the line canvas", "pixels read from a rectangle"];
        for (int i = 0; i < names.Length; i++) AssertClose(gpu[i], cpu[i], names[i]);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraIntoRenderTextureMatchesTheReference(bool perspective)
    {
        var (gpu, cpu) = OnBoth(engine =>
        {
            var target = FrameScene.Build(engine, perspective);
            var render = engine.GetSystem<RenderSystem>();
            if (render.Backend is CpuRenderBackend reference)
            {
                // The reference draws frames only on request; the window backend draws them in the frame's render step.
                var screen = new RenderTexture(64, 64, name: "screen");
                engine.Step(1f / 60f);
                reference.RenderFrameInto(render.BuildFrame(), screen);
            }
            else engine.Step(1f / 60f);
            var copy = render.Draw.CopyToTexture(target, 0, 0, target.Width, target.Height);
            return copy.GetPixels32();
        });
        AssertClose(gpu, cpu, perspective ? "perspective camera" : "orthographic camera");
    }

    [SkippableFact]
    public void EditedCameraProjectionLeavesTheBannerStrip()
    {
        // The banner adjustment scales clip-space y by s and shifts it by 1 - s: the picture fills the top s of the
        // target and a strip of 1 - s stays at the bottom.
        var (gpu, cpu) = OnBoth(engine =>
        {
            engine.MakeCurrent();
            var render = engine.GetSystem<RenderSystem>();
            var target = new RenderTexture(40, 100, name: "banner target");
            var camObj = new SceneObject("Camera", engine);
            camObj.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            cam.OrthographicSize = 1;
            cam.ClearColor = new Color(0, 0, 0, 1);
            cam.TargetTexture = target;
            var p = cam.DefaultProjection;
            const float s = 0.8f;
            p.M22 *= s;
            p.M42 += 1 - s;
            cam.Projection = p;
            var white = new Texture2D(8, 8, "white");
            white.PixelsForWriting.Fill(new Color32(255, 255, 255, 255));
            white.MarkPixelsChanged();
            var obj = new SceneObject("Backdrop", engine);
            // Exactly the camera's view (0.8 x 2 units): nothing lies outside it to slide into the strip.
            obj.Transform.LocalScale = new System.Numerics.Vector3(10, 25, 1);
            obj.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(white, new System.Numerics.Vector2(0.5f, 0.5f));
            if (render.Backend is CpuRenderBackend reference)
            {
                engine.Step(1f / 60f);
                reference.RenderFrameInto(render.BuildFrame(), new RenderTexture(8, 8, name: "screen"));
            }
            else engine.Step(1f / 60f);
            var copy = render.Draw.CopyToTexture(target, 0, 0, target.Width, target.Height);
            return copy.GetPixels32();
        });
        foreach (var (row, lit) in new[] { (2, false), (17, false), (23, true), (60, true), (98, true) })
        {
            var c = gpu[row * 40 + 20];
            Assert.True(lit ? c.R == 255 : c.R == 0, $"row {row} from the bottom should be {(lit ? "picture" : "strip")}, got {c}.");
        }
        AssertClose(gpu, cpu, "edited projection");
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScribbleCanvasMatchesTheReference(bool withSource)
    {
        var (gpu, cpu) = OnBoth(e => PaintSequence.ScribbleCanvas(e, withSource));
        AssertClose(gpu, cpu, withSource ? "scribble canvas" : "scribble canvas without a source picture");
    }
}
