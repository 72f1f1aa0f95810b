/*
 * Exercises Paint3D, which paints on a canvas through the texture coordinates of mesh colliders
 * hit from the screen. The Painter helper builds a quad, configures the component and steps the
 * engine once so that it initialises itself; the tests then stroke or tap at projected world
 * points and read canvas pixels back. On a quad at the origin, world x maps to u = (x + 1) / 2,
 * and 256 pixels span the canvas.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Tests.Paint;

public sealed class Paint3DTests : IDisposable
{
    readonly PaintScene _s = new();
    public void Dispose() => _s.Dispose();

    Paint3D Painter(Paint3D.PaintType type, bool erase = false)
    {
        var mesh = _s.Quad("mesh", Vector3.Zero);
        var p = mesh.SceneObject.AddComponent<Paint3D>();
        p.paintType = type;
        p.useVectorGraphic = false;
        p.drawLerpDamp = 1;
        p.penMat = PaintScene.PenMaterial(PaintScene.Solid(6, 6, new Color32(255, 255, 255, 255)));
        p.canvasMat = new Material(Shader.Get(BuiltinShaders.ScribbleCanvas), "canvas");
        p.m_sourceTex = PaintScene.Solid(8, 8, Color.White, "source");
        // Everything, the eraser flag included, has to be set before the step below, because that
        // step runs the initialisation which reads it.
        p.isErase = erase;
        p.isAutoInit = true;
        _s.Engine.Step(0.02f);
        Assert.Same(mesh, p.m_Collider);
        Assert.True(p.isInited);
        return p;
    }

    [Theory]
    [InlineData(Paint3D.PaintType.Scribble, false, 5, 1)]
    [InlineData(Paint3D.PaintType.None, false, 5, 5)]
    [InlineData(Paint3D.PaintType.DrawLine, false, 5, 10)]
    [InlineData(Paint3D.PaintType.DrawColorfulLine, true, 0, 10)]
    public void TheBlendSetUpFollowsItsOwnNumbering(Paint3D.PaintType type, bool erase, float src, float dst)
    {
        // Painter's enumeration gives DrawLine the value 2, so the two types must not be cast into
        // each other by number.
        Assert.Equal(1, (int)Paint3D.PaintType.DrawLine);
        var p = Painter(type, erase);
        Assert.Equal((src, dst), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst")));
        Assert.Same(p.renderTexture, p.canvasMat!.GetTexture("_RenderTex"));
    }

    [Fact]
    public void ADestroyedMeshPainterFreesTheCanvasItMade()
    {
        var backend = (CpuRenderBackend)_s.Engine.GetSystem<RenderSystem>().Backend;
        var p = Painter(Paint3D.PaintType.Scribble);
        var rt = p.renderTexture!;
        p.Drawing(_s.ScreenOf(new Vector3(-0.8f, 0.5f, 0)), _s.Camera);
        p.Drawing(_s.ScreenOf(new Vector3(-0.4f, 0.5f, 0)), _s.Camera);
        // The stroke runs from u 0.1 to u 0.3; pixel 38 is about 0.15 * 256, well inside it.
        Assert.Equal(255, _s.At(rt, 38, 64).A);
        // Counted after the canvas exists and has been painted, so the only expected change is the
        // one surface released on destruction.
        int live = backend.LiveSurfaces;
        EngineObject.Destroy(p.SceneObject);
        _s.Engine.Step(0.02f);
        Assert.True(rt.IsDestroyed);
        Assert.Equal(live - 1, backend.LiveSurfaces);
    }

    /// <summary>
    /// Painter covers an eraser canvas with the canvas material's colour; Paint3D uses black
    /// instead, and every pixel must show it.
    /// </summary>
    [Fact]
    public void AnEraserCanvasStartsOpaqueBlackWhateverTheMaterialColour()
    {
        var p = Painter(Paint3D.PaintType.Scribble, erase: true);
        Assert.All(_s.Read(p.renderTexture!), c => Assert.Equal(new Color32(0, 0, 0, 255), c));
    }

    [Fact]
    public void ADragOffTheMeshEndsTheStrokeAndComingBackDoesNotBridgeTheGap()
    {
        var p = Painter(Paint3D.PaintType.Scribble);
        var rt = p.renderTexture!;
        p.Drawing(_s.ScreenOf(new Vector3(-0.8f, 0.5f, 0)), _s.Camera);
        p.Drawing(_s.ScreenOf(new Vector3(-0.4f, 0.5f, 0)), _s.Camera);
        Assert.Equal(255, _s.At(rt, 38, 64).A); // u 0.15, v 0.75
        p.Drawing(_s.ScreenOf(new Vector3(3, 0.5f, 0)), _s.Camera); // off the mesh
        p.Drawing(_s.ScreenOf(new Vector3(0.6f, 0.5f, 0)), _s.Camera);
        // The new stroke starts at u 0.8, about pixel 205. A bridge from the old end at u 0.3,
        // about pixel 77, would have crossed pixel 128.
        Assert.Equal(0, _s.At(rt, 128, 64).A);
        Assert.Throws<InvalidOperationException>(() => p.Drawing(Vector3.Zero, null));
    }

    [Fact]
    public void ATapPaintsOnAnyColliderAtItsTextureCoordinate()
    {
        var p = Painter(Paint3D.PaintType.Scribble);
        _s.Quad("other", new Vector3(4, 0, -1));
        // The tap lands 0.5 right of the other quad's centre, so u = 0.75 and v = 0.5, which is
        // pixel (192, 128). A single tap paints without an earlier sample.
        p.ClickDraw(_s.ScreenOf(new Vector3(4.5f, 0, -1)));
        Assert.Equal(255, _s.At(p.renderTexture!, 192, 128).A);
    }

    [Fact]
    public void WithoutACollierOrASourceItLogsAndStaysUninitialised()
    {
        var bare = new SceneObject("bare", _s.Engine).AddComponent<Paint3D>();
        bare.isAutoInit = true;
        var quad = _s.Quad("q", new Vector3(0, 5, 0)).SceneObject.AddComponent<Paint3D>();
        _s.Engine.Step(0.02f);
        Assert.Contains(_s.Log, m => m.Text == "MeshCollider 不能为null!");
        Assert.False(bare.isInited);
        // This one has a collider and no automatic start, so the explicit call gets as far as the
        // check for the source texture.
        quad.Init();
        Assert.Contains(_s.Log, m => m.Text == "m_sourceTex 不能为null!");
        Assert.False(quad.isInited);
    }
}
