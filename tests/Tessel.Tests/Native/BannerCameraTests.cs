/*
 * Follows a banner from the phone's screen to the game camera: the banner's height in pixels sets
 * a target height scale, the current scale moves towards it, and removing the ad sets the target
 * back to 1.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Native;
using Tessel.Touch;

namespace Tessel.Tests.Native;

public sealed class BannerCameraTests
{
    [Fact]
    public void ABannerShownByThePhoneShrinksTheCameraAndItsRemovalGivesTheScreenBack()
    {
        using var f = new PhoneFixture(new DeviceProfile { BannerHeight = 50, DensityScale = 1.8f });
        f.Engine.GetSystem<RenderSystem>().Screen.SetSize(1280, 720);
        f.Engine.Scenes.AddToBuild("launch");
        f.Engine.Scenes.AddToBuild("game");
        f.Engine.Scenes.Load(1);
        var camera = new SceneObject("Main Camera", f.Engine).AddComponent<Camera>();
        var adjust = camera.SceneObject.AddComponent<CameraBannerAdjust>();
        // The getter is read only for its effect; the hub has to exist before the frames below
        // run.
        _ = f.Hub;
        f.Run(2);
        Assert.True(f.Phone.Screen.IsShowing(OverlayKind.Banner));
        // 50 dp at 1.8 pixels a dp.
        Assert.Equal(1 - 90f / 720, adjust.m_HeightScale, 5);
        // The width follows the same rule as the height: 576 pixels are 320 dp at 1.8.
        var banner = f.Phone.Screen.Overlays.Single(o => o.Kind == OverlayKind.Banner).Root.GetComponent<UiRect>()!;
        Assert.Equal(new System.Numerics.Vector2(576, 90), banner.SizeDelta);
        // The target is 1 - 90 / 720 = 0.875. The current scale must have left 1 but need not have
        // arrived yet.
        Assert.InRange(adjust.m_CurrHeightScale, adjust.m_HeightScale, 0.99f);
        Assert.True(camera.HasCustomProjection);

        f.Hub.adsPlugin.RemoveAd((int)AdType.AdTypeBannerAds);
        f.Run(0.5f);
        Assert.Equal(1f, adjust.m_HeightScale);
    }
}
