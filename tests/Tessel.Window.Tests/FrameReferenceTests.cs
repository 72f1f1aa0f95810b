/*
 * Draws the same scene with the GPU backend and with the CPU reference and compares the results
 * pixel by pixel. Each test hands OnBoth a function that builds a scene and returns the render
 * texture its camera draws into. OnBoth runs it on the GL thread in two temporary engines, one
 * after the other, and Draw steps each engine and reads the texture back. AssertSame then allows a
 * share of the pixels to differ, chosen by each test. Because the function runs once per engine,
 * it has to create its objects anew from the engine it is given.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>Frames the CPU reference once drew differently from the GPU: clipped sprites away from the origin, tilted textures under perspective, the diagonal of a mesh quad, text.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameReferenceTests
{
    /// <summary>Builds the same scene on the GPU and on the CPU reference and returns the camera target's pixels of each.</summary>
    static (Color32[] Gpu, Color32[] Cpu) OnBoth(Func<GameEngine, RenderTexture> build) => GpuThread.Shared.Run(() =>
    {
        Color32[] gpu, cpu;
        using (var host = HeadlessHost.CreateTemporary())
        {
            // The backend is exchanged before Draw builds anything, so the whole scene is created
            // and drawn with the GPU one. The second host below keeps the backend it came with.
            host.Engine.GetSystem<RenderSystem>().UseBackend(new RaylibRenderBackend(RaylibWindow.Current!));
            gpu = Draw(host.Engine, build);
        }
        using (var host = HeadlessHost.CreateTemporary())
            cpu = Draw(host.Engine, build);
        return (gpu, cpu);
    });

    static Color32[] Draw(GameEngine engine, Func<GameEngine, RenderTexture> build)
    {
        // Textures, meshes and materials are constructed without an engine argument, so the right
        // engine has to be current before the build function runs.
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        // The window's fonts, as headless runs get them.
        if (render.Backend is CpuRenderBackend cpu) cpu.Fonts = new RaylibFontSource();
        var target = build(engine);
        // One step is enough for the GPU backend to draw the frame; the CPU reference needs the
        // explicit call that follows. Its 64 x 64 screen is thrown away, since the camera draws
        // into its own target and that is what gets read back.
        engine.Step(1f / 60f);
        // The reference draws frames only on request.
        if (render.Backend is CpuRenderBackend reference) reference.RenderFrameInto(render.BuildFrame(), new RenderTexture(64, 64, name: "screen"));
        return render.Draw.CopyToTexture(target, 0, 0, target.Width, target.Height).GetPixels32();
    }

    static void AssertSame(Color32[] gpu, Color32[] cpu, string what, double share)
    {
        Assert.Equal(gpu.Length, cpu.Length);
        int off = 0, worstAt = -1, worst = 0;
        for (int i = 0; i < gpu.Length; i++)
        {
            // A pixel's difference is its largest channel difference, alpha included. The bytes
            // widen to int before subtraction, so 0 against 255 gives 255 and does not wrap.
            int d = Math.Max(Math.Max(Math.Abs(gpu[i].R - cpu[i].R), Math.Abs(gpu[i].G - cpu[i].G)), Math.Max(Math.Abs(gpu[i].B - cpu[i].B), Math.Abs(gpu[i].A - cpu[i].A)));
            // Differences up to 3 are treated as rounding and not counted, so even a share of 0
            // tolerates them in every pixel.
            if (d > 3) off++;
            if (d > worst) { worst = d; worstAt = i; }
        }
        // The message is built even when the check passes. For identical pictures worstAt is still
        // -1, hence the guards before indexing.
        Assert.True(off <= share * gpu.Length,
            $"{what}: {off} of {gpu.Length} pixels differ; worst {worst} at index {worstAt}: gpu {(worstAt >= 0 ? gpu[worstAt] : default)}, cpu {(worstAt >= 0 ? cpu[worstAt] : default)}.");
    }

    static Camera CameraInto(GameEngine engine, RenderTexture target, bool perspective)
    {
        var camObj = new SceneObject("Camera", engine);
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = !perspective;
        // The size is half the visible height, so this gives 10 pixels per unit: a target 100
        // pixels high shows 10 units, from -5 to 5. It matters only to orthographic cameras;
        // callers override it, or the position, where they need another view.
        cam.OrthographicSize = target.Height / 20f;
        cam.ClearColor = new Color(0, 0, 0, 1);
        cam.TargetTexture = target;
        return cam;
    }

    static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(8, 8, name);
        t.PixelsForWriting.Fill(c);
        t.MarkPixelsChanged();
        return t;
    }

    /// <summary>
    /// The first two rows describe the same world rectangle in two forms: corners (0.5, -1) to
    /// (3.5, 4), and position (0.5, -1) with size (3, 5).
    /// </summary>
    public static TheoryData<string, Vector4, Vector4, float> ClipCases => new()
    {
        // World corners / world position and size (x 0.5..3.5, y -1..4), and item-space corners turned by 10 degrees.
        { BuiltinShaders.SpriteClip, new Vector4(0.5f, -1, 3.5f, 4), new Vector4(-10, -10, 10, 10), 0f },
        { BuiltinShaders.UiClip, default, new Vector4(0.5f, -1, 3, 5), 0f },
        { BuiltinShaders.SpriteClipLocal, new Vector4(-0.2f, -0.3f, 0.4f, 0.6f), default, 10f },
    };

    [SkippableTheory]
    [MemberData(nameof(ClipCases))]
    public void ClippedSpriteMovedTurnedAndScaledMatches(string shader, Vector4 mask, Vector4 uiRect, float rotation)
    {
        var (gpu, cpu) = OnBoth(engine =>
        {
            var target = new RenderTexture(100, 100, name: "clip target");
            CameraInto(engine, target, false);
            var obj = new SceneObject("Clipped", engine);
            // Turned by 30 degrees about this point, the 5 x 3 sprite spans roughly x -1.7 to 4.1
            // and y -1.8 to 3.2. It fits the view, and the world rectangle cuts it on the left,
            // right and bottom.
            obj.Transform.Position = new Vector3(1.2f, 0.7f, 0);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathF.PI / 180);
            obj.Transform.LocalScale = new Vector3(62.5f, 37.5f, 1);
            var sr = obj.AddComponent<SpriteRenderer>();
            // 8 pixels at 100 per unit, scaled: 5 x 3 units.
            sr.Sprite = Sprite.Create(Solid("white", new Color32(255, 255, 255, 255)), new Vector2(0.5f, 0.5f));
            var mat = new Material(Shader.Get(shader), "clip");
            // A vector is set only for the shaders whose row fills it, so the default entries in
            // ClipCases are never sent; SpriteClip receives both.
            if (shader != BuiltinShaders.UiClip) mat.SetVector("_MaskClip", mask);
            if (shader != BuiltinShaders.SpriteClipLocal) mat.SetVector("_UIClipRect", uiRect);
            mat.SetFloat("_Rotation", rotation);
            sr.Material = mat;
            return target;
        });
        // Of 10000 pixels, 50 may differ, which leaves room for edge pixels but not for a shifted
        // clip edge.
        AssertSame(gpu, cpu, shader, 0.005);
    }

    [SkippableFact]
    public void TiltedTextureUnderPerspectiveMatches()
    {
        var (gpu, cpu) = OnBoth(engine =>
        {
            var target = new RenderTexture(96, 64, name: "perspective target");
            var cam = CameraInto(engine, target, true);
            cam.FieldOfView = 50;
            cam.Transform.Position = new Vector3(0, 0, -4);
            // Point filtering leaves just two far-apart colours, so a pixel that picks the
            // neighbouring square counts as different.
            var checker = new Texture2D(8, 8, "checker") { FilterMode = TextureFilterMode.Point };
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(250, 200, 40, 255) : new Color32(30, 90, 200, 255));
            var quad = new SceneObject("Mesh", engine);
            // Leaning back by 60 degrees: the far edge is much deeper than the near one.
            quad.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -1.05f, 0);
            // With the yaw included, the corners end up about 2.3 to 5.7 units in front of the
            // camera. Texture coordinates interpolated linearly on screen would visibly displace
            // the squares at such depths.
            var mesh = new Mesh("quad")
            {
                Vertices = [new(-1.5f, -1.5f, 0), new(1.5f, -1.5f, 0), new(1.5f, 1.5f, 0), new(-1.5f, 1.5f, 0)],
                Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                Triangles = [0, 2, 1, 0, 3, 2],
            };
            quad.AddComponent<MeshFilter>().Mesh = mesh;
            var mat = new Material(engine.GetSystem<RenderSystem>().DefaultMeshMaterial) { Name = "checker", MainTexture = checker };
            quad.AddComponent<MeshRenderer>().Material = mat;
            return target;
        });
        // Checker borders that fall on pixel centres may go either way.
        AssertSame(gpu, cpu, "tilted checker", 0.01);
    }

    [SkippableFact]
    public void MeshQuadDiagonalIsDrawnOnceLikeTheGpu()
    {
        var (gpu, cpu) = OnBoth(engine =>
        {
            // The headless demo's mesh quad: 2 x 2 units at (3, 1.5), 100 pixels per unit in 1280 x 720.
            var target = new RenderTexture(1280, 720, name: "seam target");
            // Half of 720 pixels at 100 per unit is 3.6 units, replacing the 36 that CameraInto
            // computes for this height.
            CameraInto(engine, target, false).OrthographicSize = 3.6f;
            var quad = new SceneObject("Mesh", engine);
            quad.Transform.Position = new Vector3(3f, 1.5f, 0);
            // The two triangles share the edge from vertex 0 to vertex 2. The quad covers 200 x
            // 200 whole pixels, so this diagonal passes exactly through pixel centres, where the
            // fill rule must give each pixel to one triangle only.
            var mesh = new Mesh("quad")
            {
                Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                Triangles = [0, 2, 1, 0, 3, 2],
            };
            quad.AddComponent<MeshFilter>().Mesh = mesh;
            // Additive: a pixel drawn twice or missed along the diagonal shows.
            var pen = new Material(Shader.Get(BuiltinShaders.Pen), "add") { MainTexture = Solid("white", new Color32(255, 255, 255, 255)), Color = new Color(0.4f, 0.4f, 0.4f, 1) };
            pen.SetFloat("_BlendSrc", 1);
            pen.SetFloat("_BlendDst", 1);
            quad.AddComponent<MeshRenderer>().Material = pen;
            return target;
        });
        AssertSame(gpu, cpu, "additive mesh quad", 0);
    }

    [SkippableFact]
    public void TextOnACameraCanvasMatches()
    {
        var (gpu, cpu) = OnBoth(engine =>
        {
            var target = new RenderTexture(320, 120, name: "text target");
            var cam = CameraInto(engine, target, false);
            engine.GetSystem<UiSystem>();
            var root = new SceneObject("Canvas", engine);
            var canvas = root.AddComponent<UiCanvas>();
            // A canvas filling the camera's view, one unit a pixel of a screen the target's size.
            engine.GetSystem<RenderSystem>().Screen.SetSize(target.Width, target.Height);
            canvas.Mode = CanvasMode.Camera;
            canvas.Camera = cam;
            var label = new SceneObject("Label", engine);
            label.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            var text = label.AddComponent<UiText>();
            // The line break and the accented letters bring line layout and glyphs outside ASCII
            // into the comparison.
            text.Text = "Quick brown fox,\njumps over: 42 & \u00e9t\u00e9!";
            text.FontSize = 30;
            text.Color = new Color(1, 0.9f, 0.3f, 1);
            text.Rect.Stretch();
            return target;
        });
        // Two empty pictures would match perfectly, so this first proves that text was drawn. The
        // text's red is full and the background's is 0, so glyph pixels at least about half
        // covered are counted.
        int lit = cpu.Count(c => c.R > 128);
        Assert.True(lit > 1000, $"only {lit} pixels of text on the CPU, {gpu.Count(c => c.R > 128)} on the GPU");
        // One atlas, one layout, the same bilinear sampling: pixel for pixel.
        AssertSame(gpu, cpu, "text", 0);
    }
}
