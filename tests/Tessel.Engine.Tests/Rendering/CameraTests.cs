/*
 * Checks the camera's mapping between world and screen, the choice of the main camera, refused
 * settings and renderer visibility. Most tests start from MakeCamera, whose camera stands at (1,
 * 2, -10) and looks along +z, so the world point (1, 2, 0) falls on the screen's centre at depth
 * 10. Screen points are in pixels from the bottom left, with the distance in front of the camera
 * as Z. The screen belongs to the host's RenderSystem, so changing its size alters the mapping for
 * the cameras in that test.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tag makes this the main camera whatever its depth. OrthographicSize is half the height
    /// of the view, so the camera sees y from -3 to 7.
    /// </summary>
    Camera MakeCamera(bool orthographic)
    {
        var obj = new SceneObject("cam", _host.Engine) { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(1, 2, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        return cam;
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WorldAndScreenPointsRoundTrip(bool orthographic)
    {
        var cam = MakeCamera(orthographic);
        // The turn takes the camera off the world axes, so mixed-up axes or a rotation left out of
        // one direction would break the round trip.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        foreach (var p in new[] { new Vector3(1, 2, 0), new Vector3(-3, 4.5f, 7), new Vector3(2, -1, 30) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The way back needs s.Z, the depth; X and Y alone fix only a ray, which is what the
            // next call gets.
            Near(p, cam.ScreenToWorldPoint(s));
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // The point lies on the ray through its own screen point.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            // Holds only if Direction has unit length, as the dot product is a distance along the
            // ray only then.
            Near(p, ray.GetPoint(along));
        }
    }

    [Fact]
    public void OrthographicCameraMapsItsViewOntoTheScreen()
    {
        var cam = MakeCamera(true);
        Assert.Same(cam, _host.Engine.GetSystem<RenderSystem>().MainCamera);
        var screen = _host.Engine.GetSystem<RenderSystem>().Screen;
        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(1, 2, 0)));
        // Half-height 5 units over 360 pixels; aspect 16:9.
        Near(new Vector3(1280, 720, 10), cam.WorldToScreenPoint(new Vector3(1 + 5 * 16f / 9f, 7, 0)));
        // Pixel row 0 is the bottom edge, 5 units below the camera's y of 2.
        Near(new Vector3(1, 2 - 5, 0), cam.ScreenToWorldPoint(new Vector3(640, 0, 10)));
        screen.SetSize(800, 800);
        Assert.Equal(1f, cam.Aspect);
        // On a square screen the half-width is 5 units as well, so the top right corner is (1 + 5,
        // 2 + 5).
        Near(new Vector3(800, 800, 10), cam.WorldToScreenPoint(new Vector3(6, 7, 0)));
    }

    [Fact]
    public void PerspectiveCameraShrinksWithDistance()
    {
        var cam = MakeCamera(false);
        cam.FieldOfView = 90;
        // At distance 10 with a 90 degree view the top edge is 10 units up.
        Near(new Vector3(640, 720, 10), cam.WorldToScreenPoint(new Vector3(1, 12, 0)));
        // Twice the distance shows twice the height: at 20 units the top edge is 20 above the
        // camera, at y = 22.
        Near(new Vector3(640, 720, 20), cam.WorldToScreenPoint(new Vector3(1, 22, 10)));
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void ReplacedProjectionSqueezesThePictureIntoTheTopOfTheScreen()
    {
        var cam = MakeCamera(true);
        float s = 0.8f;
        // Clears any replacement first, so the matrix read next is the one computed from the
        // camera's settings.
        cam.ResetProjection();
        var p = cam.Projection;
        // Row 1 of the column-vector matrix (clip y) is column 2 of System.Numerics' row-vector matrix.
        p.M22 *= s;
        // Clip y becomes 0.8 * y + 0.2: the top edge stays at 1, and the bottom goes from -1 to
        // -0.6, which is pixel (1 - 0.6) / 2 * 720 = 144.
        p.M42 += 1 - s;
        cam.Projection = p;
        Assert.True(cam.HasCustomProjection);

        var top = new Vector3(1, 7, 0);
        var bottom = new Vector3(1, -3, 0);
        Near(new Vector3(640, 720, 10), cam.WorldToScreenPoint(top));
        Near(new Vector3(640, 720 * (1 - s), 10), cam.WorldToScreenPoint(bottom));
        Near(bottom, cam.ScreenToWorldPoint(new Vector3(640, 720 * (1 - s), 10)));
        var frame = _host.Engine.GetSystem<RenderSystem>().BuildFrame();
        // The replacement must reach the render pass too, or points would be mapped differently
        // from the picture drawn.
        Assert.Equal(p, frame.Passes[0].Projection);

        cam.ResetProjection();
        Assert.False(cam.HasCustomProjection);
        Near(new Vector3(640, 0, 10), cam.WorldToScreenPoint(bottom));
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheLowestDepth()
    {
        var render = _host.Engine.GetSystem<RenderSystem>();
        var a = new SceneObject("a", _host.Engine).AddComponent<Camera>();
        var b = new SceneObject("b", _host.Engine).AddComponent<Camera>();
        a.Depth = 2; b.Depth = -1;
        Assert.Same(b, render.MainCamera);
        var tagged = MakeCamera(true);
        // The highest depth of the three, so only the tag can make this camera win; once it is
        // disabled, the choice falls back to b with its depth of -1.
        tagged.Depth = 5;
        Assert.Same(tagged, render.MainCamera);
        tagged.Enabled = false;
        Assert.Same(b, render.MainCamera);
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        var cam = MakeCamera(true);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = 0);
        // The upper bound itself is refused: at 180 degrees the tangent of the half angle has no
        // finite value.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FieldOfView = 180);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Engine.GetSystem<RenderSystem>().Screen.Width = 0);
    }

    // A unit sprite seen by a perspective camera at the origin looking along +z (60 degrees, square view).
    [Theory]
    [InlineData(0f, 0f, 5f, 0, true)]
    [InlineData(0f, 0f, -5f, 0, false)]   // behind the camera
    [InlineData(0f, 0f, 0.1f, 0, false)]  // nearer than the near plane
    [InlineData(0f, 0f, 2000f, 0, false)] // beyond the far plane
    [InlineData(4f, 0f, 5f, 0, false)]    // beside the view
    [InlineData(3.3f, 0f, 5f, 0, true)]   // its edge inside the view
    [InlineData(0f, 0f, 5f, 3, false)]    // a layer the camera leaves out
    public void ARendererIsVisibleWhenItsBoundsAreInTheViewOfACameraThatDrawsItsLayer(float x, float y, float z, int layer, bool visible)
    {
        // The square screen gives 60 degrees across as well, so at z = 5 the half-width is 5 * tan
        // 30 = 2.89. The unit sprite at x = 3.3 starts at 2.8 and is seen; at x = 4 it starts at
        // 3.5 and is not.
        _host.Engine.GetSystem<RenderSystem>().Screen.SetSize(100, 100);
        var cam = new SceneObject("cam", _host.Engine).AddComponent<Camera>();
        cam.Orthographic = false;
        // Sets each layer bit except bit 3, so only the case with layer 3 is culled by its layer.
        cam.CullingMask = ~(1 << 3);
        var obj = new SceneObject("s", _host.Engine) { Layer = layer };
        obj.Transform.Position = new System.Numerics.Vector3(x, y, z);
        var sr = obj.AddComponent<SpriteRenderer>();
        Assert.False(sr.IsVisible); // nothing to draw yet
        sr.Sprite = Sprite.Create(new Texture2D(100, 100), new System.Numerics.Vector2(0.5f));
        Assert.Equal(visible, sr.IsVisible);
        // Visibility depends on enabled cameras: with the only one off, even a sprite in view
        // counts as unseen.
        cam.Enabled = false;
        Assert.False(sr.IsVisible);
    }
}
