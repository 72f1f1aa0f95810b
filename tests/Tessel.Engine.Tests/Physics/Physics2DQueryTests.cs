/*
 * Checks which 2D colliders the physics world finds for point, circle, box and ray queries, and in
 * what order it lists them. Tests build objects with Make, add colliders and query World directly.
 * No frame is stepped in between, so answers must follow the current transforms and component
 * settings. Overlap lists run from the topmost collider down, while ray hits sort by distance
 * first.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Physics;

public sealed class Physics2DQueryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row starts with
    /// an empty scene of its own.
    /// </summary>
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    Physics2DWorld World => _host.Engine.GetSystem<Physics2DWorld>();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The angle is in degrees about z, and pos.Z is the depth that queries filter and sort by. A
    /// null scale means 1.
    /// </summary>
    SceneObject Make(string name, Vector3 pos, float angle = 0, Vector2? scale = null, int layer = 0)
    {
        var o = new SceneObject(name, _host.Engine) { Layer = layer };
        o.Transform.Position = pos;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var s = scale ?? Vector2.One;
        o.Transform.LocalScale = new Vector3(s, 1);
        return o;
    }

    // A 2 x 1 box at (10, 0), turned 90 degrees and scaled (1, 3): in the world it spans x 8.5..11.5, y -1..1.
    [Theory]
    [InlineData(10f, 0.9f, true)]
    [InlineData(11.4f, 0f, true)]
    [InlineData(10f, 1.1f, false)]
    [InlineData(11.6f, 0f, false)]
    [InlineData(8.4f, 0f, false)]
    public void BoxFollowsRotationAndScale(float x, float y, bool hit)
    {
        // Scale applies before the turn: 2 x 1 becomes 2 x 3, then turns into 3 wide and 2 high.
        // The other order would give 1 x 6 and let (10, 1.1) hit.
        var o = Make("box", new Vector3(10, 0, 0), angle: 90, scale: new Vector2(1, 3));
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
        Assert.Equal(hit, World.OverlapPoint(new Vector2(x, y)) != null);
    }

    [Fact]
    public void CircleOffsetAndPolygonFollowTheTransform()
    {
        var c = Make("circle", new Vector3(0, 0, 0), angle: 90, scale: new Vector2(2, 1));
        var cc = c.AddComponent<CircleCollider2D>();
        cc.Radius = 1; cc.Offset = new Vector2(3, 0); // turned 90 degrees: the offset points up, scaled by 2
        // The centre lands at (0, 6). A probe 1.9 above it can hit only if the scale has also
        // stretched the radius of 1.
        Assert.NotNull(World.OverlapPoint(new Vector2(0, 6 + 1.9f)));
        Assert.Null(World.OverlapPoint(new Vector2(0, 0)));

        // An L-shaped (concave) outline: the notch is empty.
        var p = Make("poly", new Vector3(20, 0, 0));
        p.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        // In local terms the probes are (0.5, 1.5), in the upright arm, and (1.5, 1.5), in the
        // notch. Both lie within the bounding box, so testing that alone would not tell them
        // apart.
        Assert.NotNull(World.OverlapPoint(new Vector2(20.5f, 1.5f)));
        Assert.Null(World.OverlapPoint(new Vector2(21.5f, 1.5f)));
        p.Transform.Position = new Vector3(30, 0, 0); // the outline moves with its object
        Assert.NotNull(World.OverlapPoint(new Vector2(30.5f, 1.5f)));
        Assert.Null(World.OverlapPoint(new Vector2(20.5f, 1.5f)));
    }

    [Fact]
    public void LayerMaskAndDepthRangeSelect()
    {
        Make("near", new Vector3(0, 0, -5), layer: 3).AddComponent<BoxCollider2D>();
        Make("far", new Vector3(0, 0, 50), layer: 8).AddComponent<BoxCollider2D>();
        Assert.Equal(["near", "far"], World.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        Assert.Equal(["far"], World.OverlapPointAll(Vector2.Zero, LayerMask.Of(8)).Select(c => c.Name));
        Assert.Empty(World.OverlapPointAll(Vector2.Zero, LayerMask.None));
        // A mask of -1 has all bits set and so admits every layer. The depth range -10..10 keeps z
        // -5 and drops z 50.
        Assert.Equal(["near"], World.OverlapPointAll(Vector2.Zero, -1, -10, 10).Select(c => c.Name));
        Assert.Equal("far", World.OverlapPoint(Vector2.Zero, -1, 0, 100)!.Name);
        Assert.Equal(["near"], World.OverlapCircleAll(new Vector2(0.9f, 0), 0.5f, LayerMask.Of(3)).Select(c => c.Name));
        Assert.Equal(["far"], World.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, 10, -1, 0, 100).Select(h => h.Collider!.Name));
    }

    /// <summary>
    /// Depth decides first, then sorting layer, then sorting order, then place in the hierarchy.
    /// The steps below change these keys in turn to show how they rank.
    /// </summary>
    [Fact]
    public void HitsComeTopMostFirst()
    {
        var a = Make("a", Vector3.Zero); a.AddComponent<BoxCollider2D>();
        var b = Make("b", Vector3.Zero); b.AddComponent<BoxCollider2D>();
        var child = Make("a-child", Vector3.Zero); child.AddComponent<BoxCollider2D>();
        child.Transform.SetParent(a.Transform);
        var near = Make("near", new Vector3(0, 0, -1)); near.AddComponent<BoxCollider2D>();
        // Same depth: later in hierarchy order first (b after a's child, which is after a); nearer depth beats all.
        Assert.Equal(["near", "b", "a-child", "a"], World.OverlapPointAll(Vector2.Zero).Select(c => c.Name));

        _host.Engine.GetSystem<RenderSystem>().SortingLayers.Set(["Back", "Default", "Front"]);
        // b and a-child have no renderer and rank as if in Default with a lower order than 5, so a
        // rises past both, even though its renderer is given no sprite.
        var drawn = a.AddComponent<SpriteRenderer>();
        drawn.SortingOrder = 5;
        Assert.Equal(["near", "a", "b", "a-child"], World.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        drawn.SortingLayerName = "Back"; // a lower sorting layer loses whatever its order
        Assert.Equal(["near", "b", "a-child", "a"], World.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        child.AddComponent<SpriteRenderer>().SortingLayerName = "Front";
        Assert.Equal(["near", "a-child", "b", "a"], World.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        child.GetComponent<SpriteRenderer>()!.SortingLayerName = "Default";
        // With a-child back in Default it ties with b on layer and order, so the hierarchy
        // decides. Moving b to the front of the siblings makes a-child the later of the two, hence
        // the upper one.
        b.Transform.SetAsFirstSibling();
        Assert.Equal("a-child", World.OverlapPointAll(Vector2.Zero)[1].Name);
        Assert.Equal("near", World.OverlapPoint(Vector2.Zero)!.Name);
        // A ray of zero length acts as a point probe. All distances are 0, so the topmost order
        // breaks the tie.
        Assert.Equal(["near", "a-child", "b", "a"], World.RaycastAll(Vector2.Zero, Vector2.Zero, 0).Select(h => h.Collider!.Name));
    }

    /// <summary>
    /// The shapes sit at the origin, where a sound collider would be found. Some rows spoil the
    /// object after its collider is added, so the world must notice the later change.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Degenerate => new()
    {
        { "box of zero width", o => o.AddComponent<BoxCollider2D>().Size = new Vector2(0, 1) },
        { "box of NaN size", o => o.AddComponent<BoxCollider2D>().Size = new Vector2(float.NaN, 1) },
        { "circle of zero radius", o => o.AddComponent<CircleCollider2D>().Radius = 0 },
        { "polygon of two points", o => o.AddComponent<PolygonCollider2D>().Points = [new(-1, -1), new(1, 1)] },
        { "polygon of no points", o => o.AddComponent<PolygonCollider2D>().Points = [] },
        { "polygon on a line", o => o.AddComponent<PolygonCollider2D>().Points = [new(-1, 0), new(0, 0), new(1, 0)] },
        { "object scaled to zero", o => { o.AddComponent<BoxCollider2D>(); o.Transform.LocalScale = new Vector3(0, 1, 1); } },
        { "object at NaN", o => { o.AddComponent<CircleCollider2D>(); o.Transform.Position = new Vector3(float.NaN, 0, 0); } },
        { "disabled collider", o => o.AddComponent<BoxCollider2D>().Enabled = false },
        { "inactive object", o => { o.AddComponent<BoxCollider2D>(); o.SetActive(false); } },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void DegenerateCollidersAreNeverHit(string what, Action<SceneObject> make)
    {
        make(Make(what, Vector3.Zero));
        Assert.Null(World.OverlapPoint(Vector2.Zero));
        Assert.Empty(World.OverlapCircleAll(Vector2.Zero, 2));
        Assert.Empty(World.OverlapBoxAll(Vector2.Zero, new Vector2(3, 3), 30));
        // This ray runs exactly along the flat polygon and straight across the zero-width box, so
        // it would catch shapes that have no area.
        Assert.Empty(World.RaycastAll(new Vector2(-5, 0), Vector2.UnitX));
    }

    [Fact]
    public void NaNQueriesFindNothing()
    {
        // The box covers the origin and far around it, so an empty answer can come from the NaN
        // input alone.
        Make("box", Vector3.Zero).AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        Assert.Null(World.OverlapPoint(new Vector2(float.NaN, 0)));
        Assert.Empty(World.OverlapCircleAll(Vector2.Zero, float.NaN));
        Assert.Empty(World.OverlapBoxAll(Vector2.Zero, Vector2.One, float.NaN));
        Assert.Empty(World.RaycastAll(Vector2.Zero, new Vector2(float.NaN, 1)));
        Assert.Empty(World.RaycastAll(Vector2.Zero, Vector2.UnitX, float.NaN));
        Assert.Null(World.OverlapPoint(Vector2.Zero, -1, float.NaN, float.NaN));
    }

    [Fact]
    public void TurnedQueryBoxAndCircleFindOverlaps()
    {
        Make("right", new Vector3(1.6f, 0, 0)).AddComponent<CircleCollider2D>().Radius = 0.2f;
        Make("up", new Vector3(0, 1.6f, 0)).AddComponent<CircleCollider2D>().Radius = 0.2f;
        // A 4 x 0.4 box along x reaches (1.6, 0); turned 90 degrees it reaches (0, 1.6) instead.
        Assert.Equal(["right"], World.OverlapBoxAll(Vector2.Zero, new Vector2(4, 0.4f), 0).Select(c => c.Name));
        Assert.Equal(["up"], World.OverlapBoxAll(Vector2.Zero, new Vector2(4, 0.4f), 90).Select(c => c.Name));
        // At 45 degrees the long axis passes about 1.13 from both circle centres, more than the
        // 0.2 half width plus the 0.2 radius.
        Assert.Empty(World.OverlapBoxAll(Vector2.Zero, new Vector2(4, 0.4f), 45));
        // The near edges of the circles lie at 1.6 - 0.2 = 1.4, so a radius of 1.3 falls short and
        // 1.45 reaches both.
        Assert.Empty(World.OverlapCircleAll(Vector2.Zero, 1.3f));
        Assert.Equal(2, World.OverlapCircleAll(Vector2.Zero, 1.45f).Length);
    }

    [Fact]
    public void RayReportsNearestPointNormalAndDistance()
    {
        var box = Make("box", new Vector3(5, 0, 0), angle: 45);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        Make("circle", new Vector3(10, 0, 0)).AddComponent<CircleCollider2D>().Radius = 1;

        var hit = World.Raycast(Vector2.Zero, new Vector2(3, 0)); // direction need not be unit length
        Assert.Equal("box", hit.Collider!.Name);
        // Half the diagonal of the 2 x 2 box is sqrt(2), so its turned corner meets the ray at x =
        // 3.586. Distance is in world units: counted in lengths of (3, 0) it would be about 1.195.
        float corner = 5 - MathF.Sqrt(2);
        Assert.Equal(corner, hit.Distance, 3);
        Assert.Equal(corner, hit.Point.X, 3);
        // At a corner either adjoining face may supply the normal, so just the sign of x is
        // checked.
        Assert.True(hit.Normal.X < 0);
        // The circle is later in the hierarchy yet comes second, because distance outranks the
        // topmost order used for overlaps.
        Assert.Equal(["box", "circle"], World.RaycastAll(Vector2.Zero, Vector2.UnitX).Select(h => h.Collider!.Name));
        Assert.False(World.Raycast(Vector2.Zero, Vector2.UnitX, 3).Hit);
        Assert.False(World.Raycast(Vector2.Zero, -Vector2.UnitX).Hit);

        // A ray that starts inside a collider hits it at once, at distance 0.
        var fromInside = World.Raycast(new Vector2(10, 0.5f), Vector2.UnitY);
        Assert.Equal("circle", fromInside.Collider!.Name);
        Assert.Equal(0, fromInside.Distance);
        var back = World.Raycast(new Vector2(20, 0), -Vector2.UnitX);
        Assert.Equal(9, back.Distance, 3);
        Assert.Equal(Vector2.UnitX, back.Normal);
    }
}
