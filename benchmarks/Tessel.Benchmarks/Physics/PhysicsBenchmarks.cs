/*
 * Measures collider queries in 2D and 3D and the engine step that handles triggers. Run scatters
 * 1,000 colliders on one host for the 2D queries and on a second host for the moving triggers, so
 * the movement cannot disturb the first field. Ray3D then adds a mesh to the first host and times
 * rays against it, ending with one rebuild of its tree. Fixed random seeds give the same scene and
 * queries on each run.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Benchmarks.Physics;

/// <summary>2D point queries among many colliders, the trigger pass, and 3D rays against a large mesh.</summary>
public sealed class PhysicsBenchmarks : IBenchmarkGroup
{
    public string Name => "physics";
    public string Description => "2D point query over 1,000 colliders, trigger pass, 3D ray against a 10,000-triangle mesh";

    public void Run()
    {
        using var host = HeadlessHost.CreateTemporary();
        var world = host.Engine.GetSystem<Physics2DWorld>();
        Scatter(host.Engine, 1000, triggers: 0);
        var rng = new Random(1);
        // 4,096 is a power of two, so k & 4095 wraps through the points. The three queries share
        // k, each going on where the last one stopped.
        var points = Enumerable.Range(0, 4096).Select(_ => new Vector2(rng.NextSingle() * 100, rng.NextSingle() * 100)).ToArray();
        int k = 0;
        Bench.Print("2D top-most collider at a point (1,000)", Bench.Frames(() => world.OverlapPoint(points[k++ & 4095]), 500, 5000), 0.05);
        var results = new List<Collider2D>();
        Bench.Print("2D all colliders at a point, sorted (1,000)", Bench.Frames(() => world.OverlapPointAll(points[k++ & 4095], results), 500, 5000), 0.05);
        Bench.Print("2D ray across the field (1,000)", Bench.Frames(() => world.Raycast(points[k++ & 4095], new Vector2(1, 0.3f), 30), 500, 5000), 0.2);

        using var moving = HeadlessHost.CreateTemporary();
        // Scatter marks the first 100 objects as triggers, which is why the loop below moves
        // indices 0 to 99.
        var objs = Scatter(moving.Engine, 1000, triggers: 100);
        int frame = 0;
        Bench.Print("trigger pass, 1,000 colliders, 100 triggers moving", Bench.Frames(() =>
        {
            // Move the triggers so their shapes are rebuilt each step, as a dragged item's would be.
            for (int i = 0; i < 100; i++) objs[i].Transform.Position += new Vector3(MathF.Sin(frame + i) * 0.1f, 0, 0);
            // Moves the sine on by one radian per step. The shifts change sign and their sum stays
            // within 0.1 / sin(0.5), about 0.21 units, so the triggers stay near their starting
            // places however many steps run.
            frame++;
            moving.Step(0.02f);
        }, 1000, 600), 0.5); // a long warm-up: the step code is new to the JIT here

        Ray3D(host.Engine);
    }

    /// <summary>
    /// Spreads the colliders over a 100 x 100 field. The order of the random draws fixes the
    /// layout, so adding or moving one changes the scene being measured and makes older figures
    /// hard to compare.
    /// </summary>
    static List<SceneObject> Scatter(GameEngine engine, int count, int triggers)
    {
        var rng = new Random(42);
        var list = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i, engine);
            o.Transform.Position = new Vector3(rng.NextSingle() * 100, rng.NextSingle() * 100, rng.Next(-3, 3));
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rng.NextSingle() * 360);
            // The kinds alternate by index: 1,000 objects give 334 boxes, 333 circles and 333
            // polygons, and the first 100 hold a like mix.
            Collider2D c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider2D>(),
                1 => o.AddComponent<CircleCollider2D>(),
                _ => o.AddComponent<PolygonCollider2D>(),
            };
            // The point (0, 0.3) lies inside the line between its neighbours, so the polygon is
            // concave.
            if (c is PolygonCollider2D p) p.Points = [new(-1, -1), new(1, -0.5f), new(1.2f, 1), new(0, 0.3f), new(-0.8f, 1)];
            c.IsTrigger = i < triggers;
            o.Transform.LocalScale = new Vector3(1 + rng.NextSingle() * 2, 1 + rng.NextSingle(), 1);
            list.Add(o);
        }
        return list;
    }

    static void Ray3D(GameEngine engine)
    {
        // A bumpy 71 x 71 grid: 10,082 triangles.
        const int n = 71;
        var verts = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[verts.Length];
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                // Heights stay between -3 and 3, below the y = 20 where the downward rays start.
                // Each row holds n + 1 = 72 vertices, the stride used for the triangle indices
                // too.
                verts[y * (n + 1) + x] = new Vector3(x, MathF.Sin(x * 0.5f) * MathF.Cos(y * 0.3f) * 3, y);
                uv[y * (n + 1) + x] = new Vector2(x / (float)n, y / (float)n);
            }
        var tris = new List<int>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = y * (n + 1) + x;
                // Two triangles per cell sharing a diagonal: cell 0 gives 0, 72, 1 and 1, 72, 73.
                // Both are wound the same way; swapping two indices would turn a face over.
                tris.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        var mesh = new Mesh("grid") { Vertices = verts, Triangles = tris.ToArray(), Uv = uv };
        var obj = new SceneObject("mesh", engine);
        obj.AddComponent<MeshCollider>().Mesh = mesh;
        var world = engine.GetSystem<Physics3DWorld>();
        var rng = new Random(3);
        // A ray drifts sideways by up to half of its drop, so from y = 20 it may move 10 units on
        // each axis before y = 0, and some starting near the border can miss the mesh.
        var rays = Enumerable.Range(0, 4096).Select(_ => new Ray(
            new Vector3(rng.NextSingle() * n, 20, rng.NextSingle() * n),
            new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f))).ToArray();
        int k = 0;
        Console.WriteLine($"  mesh of {tris.Count / 3:N0} triangles");
        Bench.Print("3D nearest hit on the mesh", Bench.Frames(() => world.Raycast(rays[k++ & 4095], out _), 500, 5000), 0.5);
        var flat = new Ray(new Vector3(-5, 0.1f, n / 2f), new Vector3(1, 0, 0.05f)); // grazes along the surface
        Bench.Print("3D grazing ray along the mesh", Bench.Frames(() => world.Raycast(flat, out _), 500, 5000), 0.5);
        var stopwatch = System.Diagnostics.Stopwatch.StartNew();
        mesh.Uv = uv; // a change of the mesh rebuilds the tree on the next ray
        // The printed time is a single sample covering the assignment, the rebuild and this one
        // ray.
        world.Raycast(rays[0], out _);
        Console.WriteLine($"  tree rebuild after a mesh change: {stopwatch.Elapsed.TotalMilliseconds:F2} ms");
    }
}
