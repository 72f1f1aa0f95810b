/*
 * Checks how the render system turns scene objects into a frame, and how the CPU backend turns
 * that frame into pixels. The constructor gives each test its own headless host with one camera,
 * and Add places sprite renderers in front of it. Some tests stop at BuildFrame and inspect the
 * sorted items of a camera's pass; others pass the frame to RenderFrameInto and read single pixels
 * from the target. Overlay and TextContributor supply items that go into the frame's overlay
 * instead of a camera pass. A frame is a snapshot, so the scene, screen size and contributors are
 * set up before it is built.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

public sealed class FrameTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly RenderSystem _render;

    public FrameTests()
    {
        _render = _host.Engine.GetSystem<RenderSystem>();
        var cam = new SceneObject("cam", _host.Engine);
        // The camera stands at z -10 and looks along +z, so a larger z means farther away. Its
        // pass is the one that the tests fetch with Passes.Single().
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adding the component enables the renderer, so the order of calls to this method is also the
    /// order in which equal sprites draw.
    /// </summary>
    SpriteRenderer Add(string name, string layer, int order, float z, Sprite sprite)
    {
        var o = new SceneObject(name, _host.Engine);
        o.Transform.Position = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void SpritesSortByLayerThenOrderThenDepth()
    {
        _render.SortingLayers.Add("Back");
        // The list runs from the layer drawn first to the one drawn last.
        _render.SortingLayers.Set(["Back", "Default", "Front"]);
        var sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        // The values pull against each other on purpose: "front" has the lowest order yet draws
        // last, "back" has order 100 yet draws first, and "low" is nearest to the camera yet comes
        // before "far" because its order is lower.
        Add("front", "Front", -5, 0, sprite);
        Add("near", "Default", 1, -2, sprite);
        Add("far", "Default", 1, 3, sprite);
        Add("low", "Default", 0, -9, sprite);
        Add("back", "Back", 100, 0, sprite);
        // A name that is not in the list sorts as Default. With order 0 and z 5 this one lands
        // just before "low", which has order 0 and z -9.
        Add("unknown layer", "Nope", 0, 5, sprite);
        Add("first of ties", "Default", 1, 3, sprite);

        var items = _render.BuildFrame().Passes.Single().Items;
        Assert.Equal(["back", "unknown layer", "low", "far", "first of ties", "near", "front"],
            items.Select(i => ((Component)i.Source!).Name).ToArray());
    }

    // Ties draw in the order the renderers were (last) enabled; switching objects on and off many times (a pool)
    // must keep that order and list each enabled renderer once.
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void TiesKeepTheOrderOfEnablingThroughManySwitches(int rounds)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f, 0.5f));
        var rs = Enumerable.Range(0, 6).Select(i => Add("r" + i, "Default", 0, 0, sprite)).ToArray();
        for (int k = 0; k < rounds; k++)
        {
            // Switching off and on moves r1 to the end, giving r0 r2 r3 r4 r5 r1. Then r3 and r4
            // leave and only r3 returns, behind r1: r0 r2 r5 r1 r3. Further rounds end in the same
            // order.
            rs[1].SceneObject.SetActive(false);
            rs[1].SceneObject.SetActive(true);
            rs[3].Enabled = false;
            rs[4].SceneObject.SetActive(false);
            rs[3].Enabled = true;
        }
        rs[0].Enabled = true; // already enabled: stays where it is

        var items = _render.BuildFrame().Passes.Single().Items;
        Assert.Equal(["r0", "r2", "r5", "r1", "r3"], items.Select(i => ((Component)i.Source!).Name).ToArray());
        Assert.Equal(["r0", "r2", "r5", "r1", "r3"], _render.Renderers.Select(r => r.Name).ToArray());
        // r4 has been off since the first round, so it now joins at the end.
        rs[4].SceneObject.SetActive(true);
        Assert.Equal("r4", _render.BuildFrame().Passes.Single().Items.Last().Source is Component c ? c.Name : null);
    }

    [Fact]
    public void SpriteItemCarriesItsPictureTintFlipsAndMaterial()
    {
        var tex = new Texture2D(200, 100);
        var sprite = Sprite.Create(tex, new Rect(100, 0, 100, 50), new Vector2(0, 1), 50);
        // 100 x 50 pixels at 50 per unit make 2 x 1 units. The pivot (0, 1) is the top-left
        // corner, so the rectangle reaches from y -1 up to 0.
        Assert.Equal(new Rect(0, -1, 2, 1), sprite.LocalRect);
        Assert.Equal(new Vector3(2, 1, 0), sprite.Bounds.Size);
        var r = Add("s", "Default", 0, 0, sprite);
        r.Color = new Color(1, 0, 0, 0.5f);
        r.FlipX = true;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Glow", 2);
        r.SetPropertyBlock(block);

        var item = _render.BuildFrame().Passes[0].Items.Single();
        Assert.Equal(DrawItemKind.Quad, item.Kind);
        Assert.Same(tex, item.Texture);
        // Unflipped, the picture starts at u 100 / 200 = 0.5 and is 0.5 wide. FlipX starts at the
        // right edge, 1, and makes the width negative.
        Assert.Equal(new Rect(1, 0, -0.5f, 0.5f), item.UvRect);
        Assert.Equal(r.Color, item.Color);
        // The property block travels beside the material, so the item still refers to the shared
        // default; MaterialView combines the two.
        Assert.Same(_render.DefaultSpriteMaterial, item.Material);
        Assert.Equal(2f, new MaterialView(item.Material, item.Properties).GetFloat("_Glow"));

        r.Enabled = false;
        // The camera's pass stays in the frame even when nothing is left to draw in it.
        Assert.Empty(_render.BuildFrame().Passes[0].Items);
    }

    [Fact]
    public void ContributorsAndMeshesJoinTheFrameAndTheCpuBackendDrawsAPicture()
    {
        var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)] };
        // Indices and colours are checked against the vertex count, so the vertices have to be set
        // first.
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.Colors = [Color.Green, Color.Green, Color.Green, Color.Green];
        var o = new SceneObject("m", _host.Engine);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SortingOrder = 3;
        var overlay = new Overlay();
        _render.AddContributor(overlay);

        var frame = _render.BuildFrame();
        Assert.Equal(DrawItemKind.Mesh, frame.Passes[0].Items.Single().Kind);
        Assert.Single(frame.Overlay);

        // The headless host draws with the CPU backend; with another backend this cast would
        // throw.
        var cpu = (CpuRenderBackend)_render.Backend;
        var shot = new RenderTexture(128, 72);
        _render.Screen.SetSize(128, 72);
        // The frame is built again because the first one was made before the screen size was set.
        cpu.RenderFrameInto(_render.BuildFrame(), shot);
        var px = _render.Draw.CopyToTexture(shot, 0, 0, 128, 72);
        // The 2x2 unit mesh at the centre of a 10 unit high view: 14.4 pixels high.
        Assert.Equal(new Color32(0, 255, 0, 255), px.GetPixel(64, 36));
        // At 7.2 pixels per unit the mesh covers rows 28.8 to 43.2 around the centre, so row 50
        // lies above it.
        Assert.NotEqual(new Color32(0, 255, 0, 255), px.GetPixel(64, 50));
        // The overlay square in the bottom-left 10x10 pixels.
        Assert.Equal(new Color32(255, 0, 0, 255), px.GetPixel(5, 5));
    }

    [Fact]
    public void CpuPictureHonoursViewportsAndClipRectangles()
    {
        // Two more cameras side by side over the first: left half green, right half blue, each showing a 20 x 2 unit bar.
        var white = new Texture2D(1, 1);
        white.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        // One pixel at 0.05 pixels per unit is 20 units wide and high; the scale below cuts the
        // height to 2.
        var bar = Add("bar", "Default", 0, 0, Sprite.Create(white, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 0.05f));
        bar.Transform.LocalScale = new Vector3(1, 0.1f, 1);
        foreach (var (x, clear) in new[] { (0f, Color.Green), (0.5f, Color.Blue) })
        {
            var o = new SceneObject("half", _host.Engine);
            o.Transform.Position = new Vector3(0, 0, -10);
            var c = o.AddComponent<Camera>();
            c.Viewport = new Rect(x, 0, 0.5f, 1);
            c.ClearColor = clear;
            // The higher depth makes these cameras draw after the one from the constructor,
            // covering its picture.
            c.Depth = 1;
        }
        _render.Screen.SetSize(100, 50);
        var overlay = new Overlay { Clip = new Rect(0, 0, 5, 5) };
        _render.AddContributor(overlay);
        // Twice the screen size in both directions, so a length in screen pixels doubles in the
        // picture.
        var shot = new RenderTexture(200, 100);
        ((CpuRenderBackend)_render.Backend).RenderFrameInto(_render.BuildFrame(), shot);
        var px = _render.Draw.CopyToTexture(shot, 0, 0, 200, 100);

        // The bar is wider than either half's view (10 units across its 50 screen pixels), so it fills the middle rows of both.
        Assert.Equal(new Color32(255, 255, 255, 255), px.GetPixel(1, 50));
        Assert.Equal(new Color32(255, 255, 255, 255), px.GetPixel(198, 50));
        // The bar's 2 units are 20 rows here, 40 to 60, so rows 70 and 90 show the clear colours.
        // Columns 99 and 100 lie on either side of the seam at 0.5 * 200.
        Assert.Equal(new Color32(0, 255, 0, 255), px.GetPixel(50, 90));
        Assert.Equal(new Color32(0, 255, 0, 255), px.GetPixel(99, 70));
        Assert.Equal(new Color32(0, 0, 255, 255), px.GetPixel(100, 70));
        Assert.Equal(new Color32(0, 0, 255, 255), px.GetPixel(150, 90));
        // The overlay square (10 x 10 screen pixels, 20 x 20 here) is cut to its 5 x 5 clip (10 x 10 here).
        Assert.Equal(new Color32(255, 0, 0, 255), px.GetPixel(9, 9));
        Assert.Equal(new Color32(0, 255, 0, 255), px.GetPixel(12, 5));
        Assert.Equal(new Color32(0, 255, 0, 255), px.GetPixel(5, 12));
    }

    [Fact]
    public void CpuPictureShowsTextAsBlocksWhereTheGlyphsGo()
    {
        // Screen and picture have the same size, so one overlay unit is one pixel.
        _render.Screen.SetSize(100, 40);
        var text = new TextContributor();
        _render.AddContributor(text);
        var shot = new RenderTexture(100, 40);
        ((CpuRenderBackend)_render.Backend).RenderFrameInto(_render.BuildFrame(), shot);
        var px = _render.Draw.CopyToTexture(shot, 0, 0, 100, 40);
        // The samples below sit in the middle of the advances: A at 40..45, B at 45..50, the space
        // at 50..55 and C at 55..60. The space must stay empty.
        bool Yellow(int x, int y) => px.GetPixel(x, y) == new Color32(255, 255, 0, 255);
        // "AB C" at size 10 in the rectangle x 10..90, y 0..40, centred: 4 advances of 5 pixels from x 40 to 60.
        Assert.True(Yellow(42, 20));
        Assert.True(Yellow(47, 20));
        Assert.False(Yellow(52, 20));
        Assert.True(Yellow(57, 20));
        for (int x = 0; x < 100; x++) { Assert.False(Yellow(x, 5)); Assert.False(Yellow(x, 35)); }
        // Columns just outside 40..60 show that the line is centred and no wider than its four
        // advances.
        Assert.False(Yellow(38, 20));
        Assert.False(Yellow(61, 20));
    }

    sealed class TextContributor : IFrameContributor
    {
        readonly Material _ui = new(Shader.Get(BuiltinShaders.Ui));

        /// <summary>
        /// With an identity world matrix the rectangle is taken in screen pixels from the
        /// bottom-left corner.
        /// </summary>
        public void ContributeTo(FrameBuilder builder) => builder.AddOverlayItem(new DrawItem
        {
            Kind = DrawItemKind.Text, World = Matrix4x4.Identity, LocalRect = new Rect(10, 0, 80, 40), Color = new Color(1, 1, 0, 1), Material = _ui,
            Text = new TextRun { Text = "AB C", FontSize = 10, Alignment = TextAlignment.MiddleCenter },
        });
    }

    [Fact]
    public void FadeTweensOnlyTheAlpha()
    {
        var r = Add("fading", "Default", 0, 0, Sprite.Create(new Texture2D(), new Vector2(0.5f, 0.5f)));
        r.Color = new Color(1, 0.5f, 0.25f, 1);
        r.FadeTo(0, 0.5f);
        // 15 frames of 1/60 s are 0.25 s, half of the fade, so alpha is near 0.5; it is compared
        // to one decimal. The next 30 frames run past the end, where alpha must be exactly 0.
        _host.Run(15, 1f / 60f);
        Assert.Equal(0.5f, r.Color.A, 1);
        _host.Run(30, 1f / 60f);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0), r.Color);
    }

    sealed class Overlay : IFrameContributor
    {
        readonly Texture2D _white = new(1, 1);
        public Overlay() { _white.SetPixel(0, 0, new Color32(255, 255, 255, 255)); }

        /// <summary>
        /// Null leaves the square uncut; a rectangle limits it, in screen pixels.
        /// </summary>
        public Rect? Clip { get; init; }

        /// <summary>
        /// Called for every frame built, so it makes a fresh item each time and shares only the
        /// white texture.
        /// </summary>
        public void ContributeTo(FrameBuilder builder)
        {
            var item = DrawItem.Quad(Matrix4x4.Identity, new Rect(0, 0, 10, 10), _white, new Rect(0, 0, 1, 1), Color.Red,
                new Material(Shader.Get(BuiltinShaders.Ui)));
            item.Clip = Clip;
            builder.AddOverlayItem(item);
        }
    }

    /// <summary>
    /// The cases pin the cull codes: 0 shows both sides, 1 hides front faces and 2 hides back
    /// faces. Rows with three values use a scaleX of 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, true)]
    [InlineData(2f, 180f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(1f, 180f, true)]
    [InlineData(0f, 180f, true)]
    // A mirrored object keeps the faces it shows: its winding flips with it, so that alone is no turn away.
    [InlineData(2f, 0f, true, -1f)]
    [InlineData(2f, 180f, false, -1f)]
    [InlineData(1f, 0f, false, -1f)]
    public void MeshTrianglesFollowTheMaterialsCullMode(float cull, float yaw, bool shown, float scaleX = 1)
    {
        // Clockwise as the camera sees it: a front face.
        var o = new SceneObject("quad", _host.Engine);
        // A yaw of 180 degrees turns the quad's back to the camera, whereas a negative x scale
        // only mirrors it and must not change the outcome.
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        o.AddComponent<MeshFilter>().Mesh = new Mesh("quad")
        {
            Vertices = [new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        var mat = new Material(Shader.Get(BuiltinShaders.Pen), "pen");
        mat.SetFloat("_CullMode", cull);
        o.AddComponent<MeshRenderer>().Material = mat;
        _render.Screen.SetSize(64, 64);
        var shot = new RenderTexture(64, 64);
        ((CpuRenderBackend)_render.Backend).RenderFrameInto(_render.BuildFrame(), shot);
        var px = _render.Draw.CopyToTexture(shot, 0, 0, 64, 64);
        // The quad covers the centre and draws white, as neither the mesh nor the material sets a
        // colour. If it is culled, the camera's clear colour shows there.
        Assert.Equal(shown, px.GetPixel(32, 32) == new Color32(255, 255, 255, 255));
    }
}
