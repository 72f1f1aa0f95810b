using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>Opaque meshes hide what is behind them whatever their drawing order; transparent items keep the sorted order.</summary>
[Collection(WindowCollection.Name)]
public sealed class DepthTests
{
    static Color32 Centre(bool opaque, int depthBits) => GpuThread.Shared.Run(() =>
    {
        using var host = HeadlessHost.CreateTemporary();
        var engine = host.Engine;
        var render = engine.GetSystem<RenderSystem>();
        render.UseBackend(new RaylibRenderBackend(RaylibWindow.Current!));
        var target = new RenderTexture(64, 64, depthBits, name: "depth target");
        var camObj = new SceneObject("Camera", engine);
        camObj.Transform.Position = new Vector3(0, 0, -5);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.ClearColor = new Color(0, 0, 0, 1);
        cam.TargetTexture = target;
        var shader = Shader.Get(opaque ? BuiltinShaders.UnlitTexture : BuiltinShaders.Sprite);
        // The near quad is drawn first, the far one after it (higher sorting order).
        Quad(engine, shader, z: 0, size: 1, new Color(1, 0, 0, 1), order: 0);
        Quad(engine, shader, z: 3, size: 4, new Color(0, 0, 1, 1), order: 1);
        host.Step();
        var copy = render.Draw.CopyToTexture(target, 0, 0, 64, 64);
        return copy.GetPixel(32, 32);
    });

    static void Quad(GameEngine engine, Shader shader, float z, float size, Color color, int order)
    {
        var obj = new SceneObject("Quad", engine);
        obj.Transform.Position = new Vector3(0, 0, z);
        float h = size / 2;
        var mesh = new Mesh("quad");
        mesh.Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var mr = obj.AddComponent<MeshRenderer>();
        var mat = new Material(shader) { Color = color };
        mr.Material = mat;
        mr.SortingOrder = order;
    }

    [SkippableTheory]
    [InlineData(true, 24, 255, 0)]    // opaque meshes with a depth buffer: the near red quad stays in front
    [InlineData(true, 0, 0, 255)]     // without a depth buffer the drawing order decides
    [InlineData(false, 24, 0, 255)]   // alpha-blended meshes never use depth: the later blue quad covers
    public void NearOpaqueMeshStaysInFront(bool opaque, int depthBits, int red, int blue)
    {
        var c = Centre(opaque, depthBits);
        Assert.True(c.R == red && c.B == blue, $"centre pixel {c}");
    }
}
