using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Window.Tests;

/// <summary>
/// The GPU backend once its window is closed: the engine still paints while its scene is torn down, and none of it
/// may reach GL (rlgl's buffers are freed by then; writing into them damaged the heap at exit).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ClosedWindowTests
{
    // What the engine may do after the window closed; none of it may make GPU storage or touch GL.
    public static TheoryData<string> Paintings => new() { "clear", "draw vertices", "blit", "upload", "painter reset at teardown", "frame" };

    static void Paint(string what, GameEngine engine, RenderTexture rt, Texture2D picture)
    {
        var draw = engine.GetSystem<RenderSystem>().Draw;
        var pen = new Material(Shader.Get(BuiltinShaders.Pen), "pen") { MainTexture = picture };
        switch (what)
        {
            case "clear":
                draw.ActiveTarget = rt;
                draw.Clear(Color.White);
                draw.ActiveTarget = null;
                break;
            case "draw vertices":
                draw.ActiveTarget = rt;
                draw.LoadPixelProjection(rt.Width, rt.Height);
                DrawVertex[] quad =
                [
                    new(new Vector3(0, 0, 0), Vector2.Zero, Color.White), new(new Vector3(16, 0, 0), Vector2.UnitX, Color.White),
                    new(new Vector3(16, 16, 0), Vector2.One, Color.White), new(new Vector3(0, 16, 0), Vector2.UnitY, Color.White),
                ];
                draw.DrawVertices(PrimitiveKind.Quads, quad, pen);
                draw.ActiveTarget = null;
                break;
            case "blit":
                draw.Blit(picture, rt);
                break;
            case "upload":
                engine.GetSystem<RenderSystem>().Backend.UploadTexture(picture);
                break;
            case "painter reset at teardown":
                var painter = new SceneObject("canvas", engine).AddComponent<RenderTexturePainter>();
                painter.paintType = RenderTexturePainter.PaintType.DrawColorfulLine;
                painter.paintShader = Shader.Get(BuiltinShaders.Pen);
                painter.Init();
                Assert.Null(painter.renderTexture!.BackendHandle); // its first reset was dropped too
                // As at exit: the scene goes, the painter resets its canvas on the way out.
                EngineObject.DestroyNow(painter.SceneObject);
                break;
            case "frame":
                var camera = new SceneObject("camera", engine).AddComponent<Camera>();
                camera.TargetTexture = rt;
                engine.Step(1f / 60f);
                break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Paintings))]
    public void PaintingAfterTheWindowClosedLeavesTheGpuAlone(string what)
    {
        var (targetsMade, textureMade, texturesMade) = GpuThread.Shared.Run(() =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var engine = host.Engine;
            engine.MakeCurrent();
            var backend = new RaylibRenderBackend(RaylibWindow.ClosedForTests());
            engine.GetSystem<RenderSystem>().UseBackend(backend);
            var rt = new RenderTexture(32, 32);
            var picture = PaintSequence.Picture(8);
            int targets = GpuRenderTarget.Live, textures = GpuTexture.Live;
            Paint(what, engine, rt, picture);
            var made = (GpuRenderTarget.Live - targets, rt.BackendHandle != null || picture.BackendHandle != null, GpuTexture.Live - textures);
            backend.Dispose();
            return made;
        });
        Assert.Equal(0, targetsMade);
        Assert.False(textureMade, "a texture was given GPU storage after the window closed");
        Assert.Equal(0, texturesMade);
    }

    [SkippableFact]
    public void ReadingARenderTextureAfterTheWindowClosedFailsClearly()
    {
        var (readAll, readRect, width) = GpuThread.Shared.Run(() =>
        {
            using var host = HeadlessHost.CreateTemporary();
            host.Engine.MakeCurrent();
            var backend = new RaylibRenderBackend(RaylibWindow.ClosedForTests());
            var rt = new RenderTexture(8, 8);
            var into = new Texture2D(8, 8);
            var all = Record.Exception(() => backend.ReadAll(rt));
            var rect = Record.Exception(() => backend.ReadPixels(rt, 0, 0, 8, 8, into, 0, 0));
            // Text is still measured (layout may run while the scene goes), from glyphs rasterised on the CPU.
            float w = backend.MeasureText("Hello", null, 20).X;
            backend.Dispose();
            return (all, rect, w);
        });
        foreach (var e in new[] { readAll, readRect })
        {
            Assert.IsType<InvalidOperationException>(e);
            Assert.Contains("window is closed", e.Message);
        }
        Assert.True(width > 20, $"'Hello' at 20 px measured {width} wide");
    }
}
