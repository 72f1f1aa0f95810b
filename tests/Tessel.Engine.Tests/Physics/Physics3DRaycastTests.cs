/*
 * Checks 3D ray queries against mesh and box colliders: whether a ray hits, how far away, and with
 * which normal and texture coordinate. Several tests place a small quad with QuadAt and cast
 * through World. No frame is stepped, so changes to transforms, meshes and components must take
 * effect by the next cast. One test starts from a camera and a screen point instead, and the last
 * compares the world's answers on a large grid with Nearest, a plain loop over all triangles.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Physics;

public sealed class Physics3DRaycastTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    Physics3DWorld World => _host.Engine.GetSystem<Physics3DWorld>();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Spans -1..1 in x and y on the plane z = 0, as two triangles that share the diagonal from
    /// vertex 0 to vertex 2. Texture coordinates follow position as (x + 1) / 2 and (y + 1) / 2,
    /// which the expected values rely on: x 0.5 gives 0.75.
    /// </summary>
    static Mesh Quad() => new("quad")
    {
        Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
        Triangles = [0, 2, 1, 0, 3, 2],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
    };

    MeshCollider QuadAt(string name, Vector3 pos, float scale = 1, float yaw = 0, int layer = 0)
    {
        var o = new SceneObject(name, _host.Engine) { Layer = layer };
        o.Transform.Position = pos;
        o.Transform.LocalScale = new Vector3(scale);
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var c = o.AddComponent<MeshCollider>();
        c.Mesh = Quad();
        return c;
    }

    [Fact]
    public void RayOnAQuadGivesPointNormalDistanceAndTextureCoordinate()
    {
        var quad = QuadAt("quad", new Vector3(0, 0, 5));
        Assert.True(World.Raycast(new Ray(new Vector3(0.5f, -0.5f, -10), Vector3.UnitZ), out var hit));
        Assert.Same(quad, hit.Collider);
        Assert.Equal(15, hit.Distance, 4);
        Assert.Equal(new Vector3(0.5f, -0.5f, 5), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal); // faces the ray
        Assert.Equal(0.75f, hit.TextureCoord.X, 4);
        Assert.Equal(0.25f, hit.TextureCoord.Y, 4);

        // From behind the quad still counts; the normal turns to face that ray.
        Assert.True(World.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 9), -Vector3.UnitZ), out hit));
        Assert.Equal(Vector3.UnitZ, hit.Normal);
        Assert.Equal(0.25f, hit.TextureCoord.X, 4);
        Assert.Equal(0.75f, hit.TextureCoord.Y, 4);

        Assert.False(World.Raycast(new Ray(new Vector3(1.5f, 0, -10), Vector3.UnitZ), out _));
        // The quad is 15 away, just beyond this limit.
        Assert.False(World.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out _, maxDistance: 14));
        Assert.False(World.Raycast(new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void ScaledTurnedQuadKeepsWorldDistancesAndNearestWins()
    {
        // Scaled by 3 and turned 90 degrees about y: the quad now spans z -3..3 in the plane x = 10.
        QuadAt("far", new Vector3(10, 0, 0), scale: 3, yaw: 90);
        var near = QuadAt("near", new Vector3(5, 0, 0), yaw: 90, layer: 4);
        // The direction has length 2, yet the distance expected below is 10 world units, not 5
        // lengths of the direction.
        var ray = new Ray(new Vector3(0, 0, 2.5f), new Vector3(2, 0, 0));
        Assert.True(World.Raycast(ray, out var hit));
        Assert.Equal("far", hit.Collider.Name); // the near quad spans z -1..1 only
        Assert.Equal(10, hit.Distance, 4);
        // Turning by 90 degrees in floating point can leave tiny remainders, so the normal is
        // compared within a tolerance.
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-5f);

        var centre = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.True(World.Raycast(centre, out hit));
        Assert.Same(near, hit.Collider);
        // Inverting the bits of layer 4 admits all the other layers, so the ray passes through
        // near and reaches far.
        Assert.True(World.Raycast(centre, out hit, layerMask: ~LayerMask.Of(4).Value));
        Assert.Equal("far", hit.Collider.Name);
        // far was created first, so this order comes from distance and not from creation.
        Assert.Equal(["near", "far"], World.RaycastAll(centre).Select(h => h.Collider.Name));
    }

    [Fact]
    public void WithoutAMeshOfItsOwnTheColliderUsesTheMeshFilter()
    {
        var o = new SceneObject("filtered", _host.Engine);
        var filter = o.AddComponent<MeshFilter>();
        filter.Mesh = Quad();
        o.AddComponent<MeshCollider>();
        // The ray passes through the diagonal shared by the quad's two triangles, so a hit on an
        // edge has to count.
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(World.Raycast(ray, out _));
        var mesh = filter.Mesh;
        mesh.Vertices = [new(5, 5, 0), new(6, 5, 0), new(6, 6, 0)]; // moved away: the tree is rebuilt
        // Both arrays change before the next cast, because the old triangles refer to vertex 3,
        // which the new array of three vertices lacks.
        mesh.Triangles = [0, 1, 2];
        Assert.False(World.Raycast(ray, out _));
        filter.Mesh = Quad(); // another mesh object is picked up too
        Assert.True(World.Raycast(ray, out _));
    }

    [Fact]
    public void CameraRayThroughTheScreenCentreHitsTheQuadCentre()
    {
        QuadAt("quad", new Vector3(0, 0, 5));
        var cam = new SceneObject("camera", _host.Engine).AddComponent<Camera>();
        // The camera keeps its default pose, from which the centre of its pixel rectangle leads to
        // the middle of the quad, texture coordinate (0.5, 0.5).
        var centre = cam.PixelRect.Center;
        Assert.True(Physics3D.Raycast(cam, centre, out var hit));
        Assert.Equal(0.5f, hit.TextureCoord.X, 3);
        Assert.Equal(0.5f, hit.TextureCoord.Y, 3);
        Assert.False(Physics3D.Raycast(cam, new Vector2(float.NaN, 0), out _));
    }

    [Fact]
    public void BoxColliderGivesTheFaceNormal()
    {
        var o = new SceneObject("box", _host.Engine);
        o.Transform.Position = new Vector3(0, 0, 10);
        var box = o.AddComponent<BoxCollider3D>();
        // The box spans y -1..1 and z 8..12, so the ray from y 5 travels 4 to the top, and the one
        // from the centre travels 2 to the far face.
        box.Size = new Vector3(2, 2, 4);
        Assert.True(World.Raycast(new Ray(new Vector3(0, 5, 10), -Vector3.UnitY), out var hit));
        Assert.Equal(4, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(-1, hit.TriangleIndex);
        // From inside, the ray meets the face it leaves by.
        Assert.True(World.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out hit));
        Assert.Equal(2, hit.Distance, 4);
    }

    public static TheoryData<string, Action<SceneObject>> NoHit => new()
    {
        { "no mesh", o => o.AddComponent<MeshCollider>() },
        { "empty mesh", o => o.AddComponent<MeshCollider>().Mesh = new Mesh() },
        { "scaled to zero", o => { o.AddComponent<MeshCollider>().Mesh = Quad(); o.Transform.LocalScale = new Vector3(0, 1, 1); } },
        { "box of zero size", o => o.AddComponent<BoxCollider3D>().Size = Vector3.Zero },
        { "box of NaN size", o => o.AddComponent<BoxCollider3D>().Size = new Vector3(float.NaN, 1, 1) },
        { "disabled", o => { var c = o.AddComponent<MeshCollider>(); c.Mesh = Quad(); c.Enabled = false; } },
    };

    [Theory]
    [MemberData(nameof(NoHit))]
    public void DegenerateCollidersAreNeverHit(string what, Action<SceneObject> make)
    {
        // The ray at (0.1, 0.1) would pass through a sound quad, so a miss comes from the defect
        // named in the row.
        make(new SceneObject(what, _host.Engine));
        Assert.False(World.Raycast(new Ray(new Vector3(0.1f, 0.1f, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void BadRaysHitNothing()
    {
        QuadAt("quad", Vector3.Zero);
        Assert.False(World.Raycast(new Ray(new Vector3(float.NaN, 0, -5), Vector3.UnitZ), out _));
        Assert.False(World.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _, maxDistance: float.NaN));
    }

    [Fact]
    public void TreeFindsTheSameNearestTriangleAsTestingEveryOne()
    {
        // A bumpy 40 x 40 grid (3,200 triangles) seen from random points above it.
        const int n = 40;
        var verts = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[verts.Length];
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                // Row y starts at index y * 41. Heights stay within -2..2, below the ray origins
                // at 6.
                verts[y * (n + 1) + x] = new Vector3(x, MathF.Sin(x * 0.7f) * MathF.Cos(y * 0.45f) * 2, y);
                uv[y * (n + 1) + x] = new Vector2(x / (float)n, y / (float)n);
            }
        var tris = new List<int>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = y * (n + 1) + x;
                // The first cell gives (0, 41, 1) and (1, 41, 42), two triangles that share an
                // edge and cover the square.
                tris.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        var mesh = new Mesh("grid") { Vertices = verts, Triangles = tris.ToArray(), Uv = uv };
        new SceneObject("grid", _host.Engine).AddComponent<MeshCollider>().Mesh = mesh;

        // A fixed seed repeats the same rays from run to run, so a failure can be reproduced.
        var rng = new Random(7);
        int hits = 0;
        for (int k = 0; k < 300; k++)
        {
            var origin = new Vector3((float)rng.NextDouble() * n, 6, (float)rng.NextDouble() * n);
            var dir = new Vector3((float)rng.NextDouble() - 0.5f, -1, (float)rng.NextDouble() - 0.5f);
            var ray = new Ray(origin, dir);
            bool got = World.Raycast(ray, out var hit);
            float expected = Nearest(ray, verts, tris);
            // Infinity is how Nearest reports a miss, so the two methods must agree on misses as
            // well as hits.
            Assert.Equal(!float.IsPositiveInfinity(expected), got);
            if (!got) continue;
            hits++;
            Assert.Equal(expected, hit.Distance, 3);
            // The coordinate of a grid point is its x, z over n.
            Assert.Equal(hit.Point.X / n, hit.TextureCoord.X, 3);
            Assert.Equal(hit.Point.Z / n, hit.TextureCoord.Y, 3);
        }
        // Rays drift sideways by up to 0.5 per unit of descent, so some near the rim can leave the
        // grid. This floor stops the test from passing on misses alone.
        Assert.True(hits > 250);
    }

    /// <summary>
    /// Returns the smallest t at which origin + t * direction meets a triangle, or infinity if none
    /// does. t counts in lengths of ray.Direction, so comparing it with hit.Distance depends on
    /// that direction having unit length.
    /// </summary>
    static float Nearest(Ray ray, Vector3[] v, List<int> tris)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector3 a = v[tris[i]], e1 = v[tris[i + 1]] - a, e2 = v[tris[i + 2]] - a;
            var p = Vector3.Cross(ray.Direction, e2);
            float det = Vector3.Dot(e1, p);
            // A zero determinant means the ray is parallel to the triangle or the triangle has no
            // area; skipping it avoids dividing by zero.
            if (det == 0) continue;
            var s = ray.Origin - a;
            // u and w are weights along e1 and e2. For corners (0,0,0), (1,0,0), (0,1,0) and a ray
            // from (0.25, 0.25, -2) along +z, det is -1, u and w are 0.25 and t is 2. Dividing by
            // det cancels its sign, so a triangle counts from either side.
            float u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(ray.Direction, q) / det;
            float t = Vector3.Dot(e2, q) / det;
            if (u >= 0 && w >= 0 && u + w <= 1 && t >= 0 && t < best) best = t;
        }
        return best;
    }
}
