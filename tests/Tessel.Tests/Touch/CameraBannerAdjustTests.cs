/*
 * Tests how `CameraBannerAdjust` squeezes a camera's picture upward to leave a strip for a banner
 * at the bottom of the screen. The static constructor routes the device queries of
 * `TouchDeviceSeam` through a table keyed by engine, so a test changes its `FakeDevice` and steps
 * the scene to see the component react. The constructor prepares a 1080 by 1920 Android scene with
 * the component already started and no banner shown.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

public sealed class CameraBannerAdjustTests : IDisposable
{
    /// <summary>What the device says to one engine's banner camera; engines without an entry get the off-device answers.</summary>
    sealed class FakeDevice
    {
        public bool Shown;
        public Vector2 Size;
        public bool Notch;
    }

    /// <summary>
    /// Weak keys let an engine be collected after its test, and its entry goes with it.
    /// </summary>
    static readonly ConditionalWeakTable<GameEngine, FakeDevice> s_devices = new();

    static CameraBannerAdjustTests()
    {
        // The earlier delegates are kept as the answer for engines without an entry. A static
        // constructor runs once, so they are wrapped once however many tests run.
        var shown = TouchDeviceSeam.IsBannerShown;
        var size = TouchDeviceSeam.BannerSize;
        var notch = TouchDeviceSeam.HasNotch;
        TouchDeviceSeam.IsBannerShown = e => s_devices.TryGetValue(e, out var d) ? d.Shown : shown(e);
        TouchDeviceSeam.BannerSize = e => s_devices.TryGetValue(e, out var d) ? d.Size : size(e);
        TouchDeviceSeam.HasNotch = e => s_devices.TryGetValue(e, out var d) ? d.Notch : notch(e);
    }

    readonly TouchScene _s = new(Platform.Android);
    readonly FakeDevice _device = new();
    readonly CameraBannerAdjust _adjust;

    public CameraBannerAdjustTests()
    {
        // Registered before the component is added, so its first step already asks the fake
        // device.
        s_devices.Add(_s.Engine, _device);
        _s.Engine.GetSystem<RenderSystem>().Screen.SetSize(1080, 1920);
        _adjust = _s.Camera.SceneObject.AddComponent<CameraBannerAdjust>();
        _s.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// With a notch the strip is the banner's 150 pixels plus 34, so 184 of 1920 and a fraction of
    /// about 0.904; without one it is 150 of 1920, about 0.922.
    /// </summary>
    [Theory]
    [InlineData(true, 1 - 184f / 1920)]
    [InlineData(false, 1 - 150f / 1920)]
    public void TheTargetLeavesTheBannersHeightAndTheNotchMarginFree(bool notch, float expected)
    {
        _device.Notch = notch;
        _device.Size = new Vector2(1080, 150);
        _device.Shown = true;
        _s.Step();
        Assert.Equal(expected, _adjust.m_HeightScale, 5);
        Assert.Equal(notch ? 0.904f : 0.922f, _adjust.m_HeightScale, 3);
        // The current fraction glides toward it by 3 x the frame time.
        Assert.Equal(1 + (expected - 1) * 3f / 60f, _adjust.m_CurrHeightScale, 5);
    }

    [Fact]
    public void TheTargetIsWorkedOutOncePerShowingAndGoesBackTo1WhenTheBannerGoes()
    {
        _device.Notch = true;
        _device.Size = new Vector2(1080, 150);
        _device.Shown = true;
        _s.Step();
        // A new size while the banner is up is ignored. Only after hiding and showing it again
        // does the target use 300 + 34 = 334.
        _device.Size = new Vector2(1080, 300);
        _s.Step();
        Assert.Equal(1 - 184f / 1920, _adjust.m_HeightScale, 5);
        _device.Shown = false;
        _s.Step();
        Assert.Equal(1f, _adjust.m_HeightScale);
        _device.Shown = true;
        _s.Step();
        Assert.Equal(1 - 334f / 1920, _adjust.m_HeightScale, 5);
    }

    [Fact]
    public void TheProjectionSqueezesThePictureIntoTheTopAndTheBarFillsTheStrip()
    {
        _device.Size = new Vector2(1080, 150);
        _device.Notch = true;
        _device.Shown = true;
        // One step covers a twentieth of the gap, so many are needed before the current fraction
        // settles on the target.
        for (int i = 0; i < 400; i++) _s.Step();
        float s = _adjust.m_CurrHeightScale;
        Assert.Equal(1 - 184f / 1920, s, 3);
        var cam = _s.Camera;
        var p = cam.Projection;
        var d = cam.DefaultProjection;
        // Scaling y by s and shifting it by 1 - s keeps the top at 1 and moves the bottom from -1
        // to 1 - 2s. For s of about 0.904 that is -0.808, or pixel 184 of 1920.
        Assert.Equal(d.M22 * s, p.M22, 5);
        Assert.Equal(d.M42 + 1 - s, p.M42, 5);
        Assert.Equal(1 - s, _adjust.m_OffsetY, 5);
        // The top of the view stays at the top of the screen; its bottom now sits on the strip.
        Assert.Equal(1920f, cam.WorldToScreenPoint(new Vector3(0, 3.6f, 0)).Y, 1);
        Assert.Equal(184f, cam.WorldToScreenPoint(new Vector3(0, -3.6f, 0)).Y, 0);
        var bar = CameraBannerAdjust._Bottom!;
        Assert.Equal("__Img__", bar.SceneObject.Name);
        Assert.Equal("__BottomCanvas__", bar.Transform.Parent!.SceneObject.Name);
        Assert.Equal(9999, bar.Transform.Parent.SceneObject.GetComponent<UiCanvas>()!.SortingOrder);
        Assert.NotNull(bar.Transform.Parent.SceneObject.GetComponent<UiRayCaster>());
        Assert.Equal(new Vector2(1080, 1920 * (1 - s)), bar.Size, new Vector2Comparer(0.5f));
        Assert.Equal(new Vector2(0.5f, 0), bar.Pivot);
    }

    [Fact]
    public void DisableRestoresTheDefaultProjectionAtOnceAndEnableReappliesTheFraction()
    {
        _device.Size = new Vector2(1080, 150);
        _device.Shown = true;
        // Ten steps stop in mid-glide, so the equal projection after `Enable` shows that the
        // current fraction was kept, not restarted or moved to the target.
        for (int i = 0; i < 10; i++) _s.Step();
        var squeezed = _s.Camera.Projection;
        CameraBannerAdjust.Disable();
        Assert.False(_s.Camera.HasCustomProjection);
        Assert.False(_adjust.Enabled);
        Assert.False(CameraBannerAdjust._Bottom!.SceneObject.ActiveSelf);
        CameraBannerAdjust.Enable();
        Assert.True(_adjust.Enabled);
        Assert.Equal(squeezed, _s.Camera.Projection);
        Assert.True(CameraBannerAdjust._Bottom!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OffTheDeviceItStaysInertUnlessDebugIsSet()
    {
        using var desk = new TouchScene();
        // The banner counts as shown here, so a missing banner cannot be why the component stays
        // inert.
        s_devices.Add(desk.Engine, new FakeDevice { Shown = true, Size = new Vector2(0, 100) });
        var inert = desk.Camera.SceneObject.AddComponent<CameraBannerAdjust>();
        desk.Step();
        desk.Step();
        Assert.Null(inert.cam);
        Assert.False(desk.Camera.HasCustomProjection);
        var other = new SceneObject("Second Camera", desk.Engine).AddComponent<Camera>();
        var debug = other.SceneObject.AddComponent<CameraBannerAdjust>();
        debug.debug = true;
        desk.Step();
        desk.Step();
        Assert.Same(other, debug.cam);
        Assert.True(other.HasCustomProjection);
        // Neither `inert` nor the other scene's `_adjust` is listed, and `DestroyNow` takes
        // `debug` out without another step.
        Assert.Equal([debug], CameraBannerAdjust._instances);
        EngineObject.DestroyNow(debug);
        Assert.Empty(CameraBannerAdjust._instances);
    }

    [Theory]
    [InlineData(2400, 1080, true)]
    [InlineData(1080, 2400, true)]
    [InlineData(1920, 1080, false)]
    public void OffTheDeviceALongScreenHasANotch(int width, int height, bool notch)
    {
        using var desk = new TouchScene();
        desk.Engine.GetSystem<RenderSystem>().Screen.SetSize(width, height);
        Assert.Equal(notch, TouchDeviceSeam.OffDeviceHasNotch(desk.Engine));
        // The Android scene's 1080 by 1920 has the same proportions as the last case, so it has no
        // notch either.
        Assert.False(TouchDeviceSeam.OffDeviceHasNotch(_s.Engine));
    }
}

/// <summary>Compares 2D vectors part by part within a tolerance.</summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) <= tolerance && Math.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Closeness within a tolerance gives no usable hash, so a constant keeps the rule that equal
    /// vectors have equal hashes.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
