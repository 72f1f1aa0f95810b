using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

// Where the CPU reference puts pixels and what it interpolates at them: clip positions of frame items, the fill
// rule on shared edges, and texture coordinates under perspective.
public sealed class CpuGeometryTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly RenderSystem _render;
    readonly DrawContext _draw;

    public CpuGeometryTests()
    {
        _render = _host.Engine.GetSystem<RenderSystem>();
        _draw = _render.Draw;
    }

    public void Dispose() => _host.Dispose();

    static Texture2D White()
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        return t;
    }

    Color32[] Pixels(RenderTexture rt) => _draw.CopyToTexture(rt, 0, 0, rt.Width, rt.Height).GetPixels32();

    // A sprite moved, turned and stretched, cut by a world rectangle: kept exactly where the pixel centre lies both on
    // the sprite and inside the rectangle (pixels within half a pixel of either outline are not judged).
    [Theory]
    [InlineData(BuiltinShaders.UiClip)]
    [InlineData(BuiltinShaders.SpriteClip)]
    [InlineData(BuiltinShaders.SpriteClipLocal)]
    public void ClippedSpriteInAFrameIsCutWhereTheGpuCutsIt(string shader)
    {
        const int size = 100;
        _render.Screen.SetSize(size, size);
        var camObject = new SceneObject("cam", _host.Engine);
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.ClearColor = Color.Black;

        var o = new SceneObject("clipped", _host.Engine);
        o.Transform.Position = new Vector3(1.2f, 0.7f, 0);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathUtil.Deg2Rad);
        o.Transform.LocalScale = new Vector3(5, 3, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(White(), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);
        var m = new Material(Shader.Get(shader));
        // World x 0.5..3.5, y -1..4 (local mode: item-space corners, turned by 10 degrees).
        switch (shader)
        {
            case BuiltinShaders.UiClip: m.SetVector("_UIClipRect", new Vector4(0.5f, -1, 3, 5)); break;
            case BuiltinShaders.SpriteClip:
                m.SetVector("_MaskClip", new Vector4(0.5f, -1, 3.5f, 4));
                m.SetVector("_UIClipRect", new Vector4(-10, -10, 10, 10));
                break;
            default:
                m.SetVector("_MaskClip", new Vector4(-0.2f, -0.3f, 0.4f, 0.6f));
                m.SetFloat("_Rotation", 10);
                break;
        }
        r.Material = m;

        var shot = new RenderTexture(size, size);
        ((CpuRenderBackend)_render.Backend).RenderFrameInto(_render.BuildFrame(), shot);
        var px = Pixels(shot);

        Matrix4x4.Invert(o.Transform.LocalToWorld, out var toLocal);
        float c10 = MathF.Cos(-10 * MathUtil.Deg2Rad), s10 = MathF.Sin(-10 * MathUtil.Deg2Rad);
        Vector2 Turn(Vector2 p) => new(p.X * c10 - p.Y * s10, p.X * s10 + p.Y * c10);
        // Signed distance-like margin: positive inside, in world units (item-space units for the local mask).
        float ClipMargin(Vector3 world, Vector3 local)
        {
            if (shader != BuiltinShaders.SpriteClipLocal)
                return MathF.Min(MathF.Min(world.X - 0.5f, 3.5f - world.X), MathF.Min(world.Y + 1, 4 - world.Y));
            Vector2 p = Turn(new Vector2(local.X, local.Y)), a = Turn(new Vector2(-0.2f, -0.3f)), b = Turn(new Vector2(0.4f, 0.6f));
            return MathF.Min(MathF.Min(p.X - MathF.Min(a.X, b.X), MathF.Max(a.X, b.X) - p.X), MathF.Min(p.Y - MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y) - p.Y)) * 3;
        }
        int kept = 0, cut = 0;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(x + 0.5f, y + 0.5f, 10));
            var local = Vector3.Transform(world, toLocal);
            float onSprite = MathF.Min(0.5f - MathF.Abs(local.X), 0.5f - MathF.Abs(local.Y)) * 3;
            float margin = MathF.Min(onSprite, ClipMargin(world, local));
            if (MathF.Abs(margin) < 0.06f) continue;
            var want = margin > 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
            Assert.True(want == px[y * size + x], $"pixel ({x}, {y}) at world ({world.X:0.00}, {world.Y:0.00}): {px[y * size + x]}, expected {want}");
            if (margin > 0) kept++; else cut++;
        }
        Assert.True(kept > 100 && cut > 100, $"kept {kept}, cut {cut}");
    }

    // Fans of triangles sharing edges at every slope, some through pixel centres, drawn additively: no pixel twice,
    // and no pixel inside the outline missed. Uniform fans take the one-colour fill; varied uvs take the shaded path.
    [Theory]
    [InlineData(4, 16.5f, 16.5f, 0f, 12f, true, 1f)]      // a square with diagonals through pixel centres
    [InlineData(4, 16.5f, 16.5f, 0f, 12f, false, 1f)]
    [InlineData(4, 16.5f, 16.5f, 0f, 12f, true, 100f)]    // the same in world units at 100 pixels per unit
    [InlineData(4, 17.5f, 15.5f, 0f, 13f, false, 100f)]
    [InlineData(4, 16.5f, 16.5f, 0f, 12f, true, 7f)]
    [InlineData(4, 16.3f, 15.7f, 0.37f, 11.3f, true, 1f)]  // turned, off-centre
    [InlineData(23, 15.93f, 16.21f, 0.11f, 13.7f, true, 1f)]
    [InlineData(23, 15.93f, 16.21f, 0.11f, 13.7f, false, 100f)]
    [InlineData(64, 16f, 16f, 0f, 14f, true, 1f)]
    public void SharedEdgesAreCoveredExactlyOnce(int sides, float cx, float cy, float turn, float radius, bool uniform, float pixelsPerUnit)
    {
        const int size = 34;
        var rt = new RenderTexture(size, size);
        _draw.ActiveTarget = rt;
        _draw.Clear(Color.Black);
        // Pixel p is world (p - size / 2) / pixelsPerUnit: positions that are not exact in floats, as a camera gives.
        float half = size / 2f / pixelsPerUnit;
        _draw.Projection = Matrix4x4.CreateOrthographicOffCenter(-half, half, -half, half, -1, 1);
        var pen = new Material(Shader.Get(BuiltinShaders.Pen));
        pen.SetFloat("_BlendSrc", 1);
        pen.SetFloat("_BlendDst", 1);
        pen.MainTexture = White();
        pen.Color = new Color(0.4f, 0.4f, 0.4f, 1);

        var corners = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = turn + i * MathF.Tau / sides;
            corners[i] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }
        // The centre slightly off the middle so the inner edges do not all meet pixel centres the same way.
        var hub = new Vector2(cx + 0.013f, cy - 0.021f);
        if (sides == 4 && turn == 0) hub = new Vector2(cx, cy);
        var tris = new List<DrawVertex>();
        for (int i = 0; i < sides; i++)
        {
            var b = corners[i];
            var c = corners[(i + 1) % sides];
            foreach (var p in new[] { hub, b, c })
                tris.Add(new DrawVertex(new Vector3((p - new Vector2(size / 2f)) / pixelsPerUnit, 0), uniform ? new Vector2(0.5f, 0.5f) : p / size, Color.White));
        }
        _draw.DrawVertices(PrimitiveKind.Triangles, tris.ToArray(), pen);
        var px = Pixels(rt);

        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            byte red = px[y * size + x].R;
            Assert.True(red is 0 or 102, $"pixel ({x}, {y}) drawn {red / 102.0:0.#} times");
            // Inside the outline by a margin (the polygon's inner radius less half a pixel) it must be drawn.
            float inner = radius * MathF.Cos(MathF.PI / sides) - 0.75f;
            if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) < inner)
                Assert.True(red == 102, $"pixel ({x}, {y}) inside the outline was missed");
        }
    }

    // A mesh quad in a frame, as a camera at 100 pixels per unit draws it: its diagonal runs through pixel centres
    // at positions that floats do not hold exactly, and still every pixel of the square is drawn once.
    [Theory]
    [InlineData(320, 180, 1f, 0.3f, 1f)]
    [InlineData(1280, 720, 3f, 1.5f, 2f)]
    [InlineData(200, 150, -0.37f, 0.21f, 0.6f)]
    public void MeshQuadInAFrameHasNoSeam(int width, int height, float x, float y, float side)
    {
        _render.Screen.SetSize(width, height);
        var camObject = new SceneObject("cam", _host.Engine);
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = height / 200f;
        cam.ClearColor = Color.Black;
        var o = new SceneObject("quad", _host.Engine);
        o.Transform.Position = new Vector3(x, y, 0);
        float h = side / 2;
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var pen = new Material(Shader.Get(BuiltinShaders.Pen)) { MainTexture = White(), Color = new Color(0.4f, 0.4f, 0.4f, 1) };
        pen.SetFloat("_BlendSrc", 1);
        pen.SetFloat("_BlendDst", 1);
        o.AddComponent<MeshRenderer>().Material = pen;

        var shot = new RenderTexture(width, height);
        ((CpuRenderBackend)_render.Backend).RenderFrameInto(_render.BuildFrame(), shot);
        var px = Pixels(shot);
        // The square's pixels: 100 per unit, world origin at the middle of the picture.
        int x0 = (int)MathF.Round(width / 2f + (x - h) * 100), x1 = (int)MathF.Round(width / 2f + (x + h) * 100);
        int y0 = (int)MathF.Round(height / 2f + (y - h) * 100), y1 = (int)MathF.Round(height / 2f + (y + h) * 100);
        for (int py = y0 + 1; py < y1 - 1; py++)
        for (int pxl = x0 + 1; pxl < x1 - 1; pxl++)
        {
            byte red = px[py * width + pxl].R;
            Assert.True(red == 102, $"pixel ({pxl}, {py}) drawn {red / 102.0:0.#} times");
        }
    }

    // A rectangle whose edges lie on pixel centres: the left column and the bottom row of centres belong to it, the
    // right and top ones do not (rows count upward; GL's rule with row 0 as its top), as one quad or two triangles.
    [Theory]
    [InlineData(PrimitiveKind.Quads)]
    [InlineData(PrimitiveKind.Triangles)]
    public void EdgesOnPixelCentresGoToTheLeftAndBottom(PrimitiveKind kind)
    {
        const int size = 16;
        var rt = new RenderTexture(size, size);
        _draw.ActiveTarget = rt;
        _draw.Clear(Color.Black);
        _draw.Projection = Matrix4x4.CreateOrthographicOffCenter(0, size, 0, size, -1, 1);
        var m = new Material(Shader.Get(BuiltinShaders.UnlitTexture)) { MainTexture = White() };
        Vector3 p0 = new(2.5f, 2.5f, 0), p1 = new(2.5f, 8.5f, 0), p2 = new(10.5f, 8.5f, 0), p3 = new(10.5f, 2.5f, 0);
        DrawVertex V(Vector3 p) => new(p, new Vector2(0.5f, 0.5f), Color.White);
        DrawVertex[] v = kind == PrimitiveKind.Quads ? [V(p0), V(p1), V(p2), V(p3)] : [V(p0), V(p1), V(p2), V(p2), V(p3), V(p0)];
        _draw.DrawVertices(kind, v, m);
        var px = Pixels(rt);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool want = x >= 2 && x <= 9 && y >= 2 && y <= 7;
            Assert.True(want == (px[y * size + x].R == 255), $"pixel ({x}, {y}): {px[y * size + x]}");
        }
    }

    // A quad leaning away from a perspective camera (near at the bottom, far at the top), textured with a picture
    // whose texels hold their own coordinates: every pixel samples where its ray meets the quad.
    [Fact]
    public void TextureCoordinatesArePerspectiveCorrect()
    {
        const int size = 64, texels = 256;
        var tex = new Texture2D(texels, texels) { FilterMode = TextureFilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var data = tex.PixelsForWriting;
        for (int j = 0; j < texels; j++)
        for (int i = 0; i < texels; i++)
            data[j * texels + i] = new Color32((byte)i, (byte)j, 0, 255);
        tex.MarkPixelsChanged();

        var rt = new RenderTexture(size, size);
        _draw.ActiveTarget = rt;
        _draw.Clear(Color.Clear);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(90 * MathUtil.Deg2Rad, 1, 0.1f, 100);
        _draw.Projection = proj;
        var m = new Material(Shader.Get(BuiltinShaders.UnlitTexture)) { MainTexture = tex };
        // Corners (u, v) -> (2u - 1, 2v - 1, -2 - 2v).
        DrawVertex V(float u, float v) => new(new Vector3(2 * u - 1, 2 * v - 1, -2 - 2 * v), new Vector2(u, v), Color.White);
        _draw.DrawVertices(PrimitiveKind.Triangles, [V(0, 0), V(0, 1), V(1, 1), V(1, 1), V(1, 0), V(0, 0)], m);
        var px = Pixels(rt);

        int judged = 0;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // The ray through the pixel centre, (dx, dy, -1) t, meets the quad at t = 2 + 2v.
            float dx = ((x + 0.5f) / size * 2 - 1) / proj.M11, dy = ((y + 0.5f) / size * 2 - 1) / proj.M22;
            float v = (1 + 2 * dy) / (2 - 2 * dy);
            float u = ((2 + 2 * v) * dx + 1) / 2;
            if (u < 0.02f || u > 0.98f || v < 0.02f || v > 0.98f) continue;
            var c = px[y * size + x];
            Assert.True(c.A == 255, $"pixel ({x}, {y}) on the quad was not drawn");
            Assert.True(MathF.Abs(c.R + 0.5f - u * texels) <= 1.5f && MathF.Abs(c.G + 0.5f - v * texels) <= 1.5f,
                $"pixel ({x}, {y}): uv ({c.R / (float)texels:0.000}, {c.G / (float)texels:0.000}), expected ({u:0.000}, {v:0.000})");
            judged++;
        }
        Assert.True(judged > 500, $"only {judged} pixels on the quad");
    }
}
