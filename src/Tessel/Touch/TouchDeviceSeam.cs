using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Native;

namespace Tessel.Touch;

/// <summary>
/// The three device answers the banner camera needs, in one place: whether the banner is on screen, its size and
/// whether the screen has a notch. Each is a replaceable function of the engine asking.
/// </summary>
/// <remarks>
/// They ask the plugin hub and its facades; without a hub no banner is shown (a banner needs the hub to be shown).
/// Off the device the facades answer a (0, 0) banner and a notch when the screen is more than twice as long as it is
/// wide. Tests replace them to play a device.
/// </remarks>
public static class TouchDeviceSeam
{
    /// <summary>True while the banner ad is on screen.</summary>
    public static Func<GameEngine, bool> IsBannerShown { get; set; } = static e => Hub(e)?.CheckAdIsShowed(AdType.AdTypeBannerAds) == true;

    /// <summary>The banner's width and height in screen pixels.</summary>
    public static Func<GameEngine, Vector2> BannerSize { get; set; } = static e => Hub(e)?.adsPlugin.GetBannerSize() ?? Vector2.Zero;

    /// <summary>True when the screen has a notch that the banner must clear.</summary>
    public static Func<GameEngine, bool> HasNotch { get; set; } = static e => Hub(e) is { } hub ? hub.internalSDk.hasNotch() : OffDeviceHasNotch(e);

    static PluginManager? Hub(GameEngine engine) => GameEngine.Current == engine && PluginManager.IsInited ? PluginManager.Instance : null;

    /// <summary>The off-device notch answer: a screen more than twice as long one way as the other.</summary>
    public static bool OffDeviceHasNotch(GameEngine engine)
    {
        if (engine.Settings.IsMobile) return false;
        var screen = engine.GetSystem<RenderSystem>().Screen;
        float w = screen.Width, h = screen.Height;
        return w / h > 2f || h / w > 2f;
    }
}
