using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>A small scene seen by one camera drawing into a render texture: a turned checkered mesh with vertex colours, a tinted, turned sprite and a mirrored sprite.</summary>
public static class FrameScene
{
    /// <summary>Builds the scene and returns the camera's render texture.</summary>
    public static RenderTexture Build(GameEngine engine, bool perspective)
    {
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        var target = new RenderTexture(96, 64, depthBits: 24, name: "camera target");
        var camObj = new SceneObject("Camera", engine);
        camObj.Transform.Position = new Vector3(0.3f, -0.2f, -6);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = !perspective;
        cam.OrthographicSize = 2;
        cam.FieldOfView = 40;
        cam.ClearColor = new Color(0.1f, 0.15f, 0.2f, 1);
        cam.TargetTexture = target;

        var checker = new Texture2D(4, 4, "checker") { FilterMode = TextureFilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(250, 200, 40, 255) : new Color32(30, 90, 200, 255));

        var quad = new SceneObject("Mesh", engine);
        quad.Transform.Position = new Vector3(-1.2f, 0.2f, 0);
        // Under perspective the quad only rolls: the CPU reference interpolates texture coordinates in screen space,
        // which is exact only while the depth across a triangle is constant.
        quad.Transform.LocalRotation = perspective ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f) : Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0.1f);
        var mesh = new Mesh("quad");
        mesh.Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Colors = [Color.White, new Color(1, 0.6f, 0.6f, 1), Color.White, new Color(0.6f, 1, 0.6f, 1)];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        var mat = new Material(render.DefaultMeshMaterial) { Name = "checker" };
        mat.MainTexture = checker;
        quad.AddComponent<MeshRenderer>().Material = mat;

        var solid = new Texture2D(32, 32, "solid");
        solid.PixelsForWriting.Fill(new Color32(255, 255, 255, 200));
        solid.MarkPixelsChanged();
        var sprite = new SceneObject("Sprite", engine);
        sprite.Transform.Position = new Vector3(1.0f, 0.3f, -0.5f);
        sprite.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        sprite.Transform.LocalScale = new Vector3(3, 2, 1);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(solid, new Vector2(0.5f, 0.5f));
        sr.Color = new Color(0.9f, 0.3f, 0.4f, 0.8f);

        // A two-coloured sprite shown mirrored both ways (negative uv width and height).
        var halves = new Texture2D(8, 8, "halves") { FilterMode = TextureFilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                halves.SetPixel(x, y, x < 4 ? new Color32(240, 30, 30, 255) : y < 4 ? new Color32(30, 240, 30, 255) : new Color32(250, 250, 250, 255));
        var flipped = new SceneObject("Flipped", engine);
        flipped.Transform.Position = new Vector3(1.4f, -1.1f, 0);
        flipped.Transform.LocalScale = new Vector3(12, 8, 1);
        var fr = flipped.AddComponent<SpriteRenderer>();
        fr.Sprite = Sprite.Create(halves, new Vector2(0.5f, 0.5f));
        fr.FlipX = true;
        fr.FlipY = true;
        return target;
    }
}
