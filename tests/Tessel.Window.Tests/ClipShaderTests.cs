using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>The clipping shaders on the GPU: what is kept and what is cut for each form of the rectangle.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClipShaderTests
{
    static readonly Color32 Clear = new(0, 0, 0, 255);
    static readonly Color32 Green = new(40, 220, 90, 255);

    public static TheoryData<string, Vector4, float, (int X, int Y)[], (int X, int Y)[]> Cases => new()
    {
        // 10 pixels per unit, world (0, 0) at pixel (50, 50) counted from the bottom-left.
        { BuiltinShaders.SpriteClip, new Vector4(-2, -1, 3, 2), 0f, [(55, 55), (31, 41)], [(25, 50), (85, 55), (55, 75)] },
        // Corners given the other way round describe the same rectangle.
        { BuiltinShaders.SpriteClip, new Vector4(3, 2, -2, -1), 0f, [(55, 55)], [(25, 50)] },
        { BuiltinShaders.UiClip, new Vector4(-2, -1, 5, 3), 0f, [(55, 55), (31, 41)], [(25, 50), (85, 55), (55, 75)] },
        // Local corners (the object is scaled 100 times) of a sprite turned 30 degrees: the kept square turns with it,
        // so world (0, 2.2) is kept and world (3, 0) is cut.
        { BuiltinShaders.SpriteClipLocal, new Vector4(-0.02f, -0.02f, 0.02f, 0.02f), 30f, [(50, 50), (50, 72)], [(80, 50), (50, 20)] },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void KeepsOnlyTheRectangle(string shader, Vector4 rect, float turnDegrees, (int X, int Y)[] kept, (int X, int Y)[] cut)
    {
        var pixels = GpuThread.Shared.Run(() =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var engine = host.Engine;
            var render = engine.GetSystem<RenderSystem>();
            render.UseBackend(new RaylibRenderBackend(RaylibWindow.Current!));
            var target = new RenderTexture(100, 100, name: "clip target");
            var camObj = new SceneObject("Camera", engine);
            camObj.Transform.Position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            cam.OrthographicSize = 5;
            cam.ClearColor = new Color(0, 0, 0, 1);
            cam.TargetTexture = target;

            var white = new Texture2D(8, 8, "white");
            white.PixelsForWriting.Fill(new Color32(255, 255, 255, 255));
            white.MarkPixelsChanged();
            var obj = new SceneObject("Clipped", engine);
            obj.Transform.LocalScale = new Vector3(100, 100, 1);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180);
            var sr = obj.AddComponent<SpriteRenderer>();
            // 8 pixels at 100 per unit, scaled 100 times: 8 x 8 units.
            sr.Sprite = Sprite.Create(white, new Vector2(0.5f, 0.5f));
            var mat = new Material(Shader.Get(shader), "clip");
            mat.SetVector(shader == BuiltinShaders.UiClip ? "_UIClipRect" : "_MaskClip", rect);
            sr.Material = mat;
            sr.Color = new Color(40 / 255f, 220 / 255f, 90 / 255f, 1);
            host.Step();
            var copy = render.Draw.CopyToTexture(target, 0, 0, 100, 100);
            return copy.GetPixels32();
        });
        foreach (var (x, y) in kept) AssertPixel(pixels, x, y, Green, "kept");
        foreach (var (x, y) in cut) AssertPixel(pixels, x, y, Clear, "cut");
    }

    static void AssertPixel(Color32[] pixels, int x, int y, Color32 expected, string what)
    {
        var c = pixels[y * 100 + x];
        Assert.True(Math.Abs(c.R - expected.R) <= 2 && Math.Abs(c.G - expected.G) <= 2 && Math.Abs(c.B - expected.B) <= 2,
            $"pixel ({x}, {y}) should be {what} ({expected}) but is {c}.");
    }
}
