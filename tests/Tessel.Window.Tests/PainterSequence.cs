/*
 * Sets up Painter and RenderTexturePainter components on the engine it is given and reads their
 * results back as pixel arrays. Strokes calls the painters' drawing methods directly with fixed
 * points, without input or a camera, and reads each painter's own render texture. Shown fills two
 * painters' canvases with a plain colour and reads what a camera sees of their quads. The scene
 * objects stay in the engine afterwards, so a caller passes an engine it can spare.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Window.Tests;

/// <summary>The painting components at work, written once and run on any backend; each returns the pixels of its canvases, bottom row first.</summary>
public static class PainterSequence
{
    /// <summary>
    /// The copy is only a carrier for the pixels and is destroyed as soon as they have been taken
    /// out.
    /// </summary>
    static Color32[] Read(DrawContext draw, RenderTexture rt)
    {
        var copy = draw.CopyToTexture(rt, 0, 0, rt.Width, rt.Height);
        var px = copy.GetPixels32();
        EngineObject.DestroyNow(copy);
        return px;
    }

    /// <summary>
    /// Turns a point on the 256 x 256 canvas, y counted downwards, into units around its centre at
    /// 100 pixels per unit: (20, 30) becomes (-1.08, 0.98).
    /// </summary>
    static Vector3 Local(float px, float py) => new((px - 128) / 100f, (128 - py) / 100f, 0);

    static Painter NewPainter(GameEngine engine, Painter.PaintType type, string canvasShader, Texture pen)
    {
        var p = new SceneObject("painter " + type, engine).AddComponent<Painter>();
        p.paintType = type;
        p.penMat = new Material(Shader.Get(BuiltinShaders.Pen), "pen") { MainTexture = pen };
        p.canvasMat = new Material(Shader.Get(canvasShader), "canvas");
        return p;
    }

    /// <summary>A scribble in stamps, an eraser over a cover, and a colourful vector line, each on its own 256 x 256 canvas.</summary>
    public static Color32[][] Strokes(GameEngine engine)
    {
        engine.MakeCurrent();
        var draw = engine.GetSystem<RenderSystem>().Draw;
        var brush = PaintSequence.SoftBrush(32);
        engine.Step(1f / 30f);

        var scribble = NewPainter(engine, Painter.PaintType.Scribble, BuiltinShaders.ScribbleCanvas, brush);
        scribble.useVectorGraphic = false;
        scribble.drawLerpDamp = 0.1f;
        scribble.brushScale = 1.5f;
        scribble.sourceTex = PaintSequence.Picture(64);
        scribble.Init();
        var eraser = NewPainter(engine, Painter.PaintType.Scribble, BuiltinShaders.ScribbleCanvas, brush);
        eraser.useVectorGraphic = false;
        eraser.isErase = true;
        eraser.Init();
        var line = NewPainter(engine, Painter.PaintType.DrawColorfulLine, BuiltinShaders.LineCanvas, brush);
        line.paintColorful = [new Color(1, 0.2f, 0.1f, 1), new Color(0.1f, 0.8f, 0.3f, 0.9f), new Color(0.2f, 0.3f, 1, 1)];
        line.colorChangeRate = 3;
        line.Init();

        // The last point lies at x -10, outside the canvas, so the stroke also has to be cut at
        // the left edge.
        var path = new[] { (20f, 30f), (80f, 60f), (150f, 40f), (230f, 120f), (160f, 200f), (60f, 230f), (-10f, 180f) };
        foreach (var p in new[] { scribble, eraser, line })
        {
            // All three painters get the same path. EndDraw closes the stroke before the click,
            // which lands on the canvas centre: Local(128, 128) is the origin.
            foreach (var (x, y) in path) p.Drawing(Local(x, y), null, p.renderTexture, posIsUV: true);
            p.EndDraw();
            p.ClickDraw(Local(128, 128), posIsUV: true);
        }
        return [Read(draw, scribble.renderTexture!), Read(draw, eraser.renderTexture!), Read(draw, line.renderTexture!)];
    }

    /// <summary>Two render-texture painters seen by a camera, the second turned away so its back-face-culled quad vanishes, or (<paramref name="mirrorSecond"/>) mirrored instead, which keeps it shown.</summary>
    public static Color32[] Shown(GameEngine engine, bool mirrorSecond = false)
    {
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        var target = new RenderTexture(96, 64, name: "shown");
        var cam = new SceneObject("Camera", engine);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        // Four units over 64 rows make 16 pixels per unit. A 200 pixel canvas is 2 units wide, so
        // the quads at -1.5 and 1.5 cover columns 8..40 and 56..88 of the target.
        c.OrthographicSize = 2;
        c.ClearColor = new Color(0.1f, 0.1f, 0.1f, 1);
        c.TargetTexture = target;
        foreach (var (x, yaw, scaleX) in new[] { (-1.5f, 0f, 1f), mirrorSecond ? (1.5f, 0f, -1f) : (1.5f, 180f, 1f) })
        {
            var o = new SceneObject("rtp", engine);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            o.Transform.LocalScale = new Vector3(scaleX, 1, 1);
            var p = o.AddComponent<RenderTexturePainter>();
            p.paintType = RenderTexturePainter.PaintType.DrawLine;
            p.useSourceTexSize = false;
            p.canvasWidth = 200;
            p.canvasHeight = 200;
            p.paintShader = Shader.Get(BuiltinShaders.Pen);
            p.penTex = PaintSequence.SoftBrush(40);
            p.Init();
            var solid = new Texture2D(4, 4, "solid");
            solid.PixelsForWriting.Fill(new Color32(230, 130, 30, 255));
            solid.MarkPixelsChanged();
            // Init has to come first, as it provides the render texture. The blit then colours the
            // whole canvas, so the quad's visibility does not depend on any stroke.
            render.Draw.Blit(solid, p.renderTexture!);
        }
        if (render.Backend is CpuRenderBackend reference)
        {
            engine.Step(1f / 60f);
            // With the CPU backend the frame is rendered explicitly after the step. The tiny
            // screen texture is thrown away; the camera's picture goes to its own target, which is
            // read below.
            reference.RenderFrameInto(render.BuildFrame(), new RenderTexture(8, 8, name: "screen"));
        }
        else engine.Step(1f / 60f);
        return Read(render.Draw, target);
    }
}
