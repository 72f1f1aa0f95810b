using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Launch;

/// <summary>
/// Applies the frame-rate and multi-touch settings at start and handles the app's return to the foreground: tells
/// its listeners and may show an interstitial.
/// </summary>
public sealed class GlobalManager : Service<GlobalManager>
{
    /// <summary>Target frame rate applied at creation.</summary>
    public int frameRate = 60;
    /// <summary>Whether the engine reports more than one touch; applied at creation.</summary>
    public bool multiTouchEnabled;
    /// <summary>Whether a return to the foreground may show an interstitial.</summary>
    public bool resumeShowAd = true;

    /// <summary>Called on every return to the foreground.</summary>
    public event Action? onAppResume;
    /// <summary>Called when a return to the foreground has started an interstitial.</summary>
    public event Action? onInterstitialWillShow;

    protected override void OnServiceCreate()
    {
        SceneObject.Name = "[GlobalManager]";
        var settings = SceneObject.Engine.Settings;
        settings.TargetFrameRate = frameRate;
        settings.MultiTouchEnabled = multiTouchEnabled;
    }

    /// <summary>The native side's notice that the app is back in the foreground.</summary>
    public void OnApplicationWillEnterForeground()
    {
        onAppResume?.Invoke();
        var hub = PluginManager.Instance;
        if (!resumeShowAd || !hub.CanShowAdOnResume()) return;
        if (SceneObject.Engine.Scenes.ActiveScene.BuildIndex < hub.showBannerSceneIdx || hub.CheckScreenAdIsShowed()) return;
        Log.Info("OnApplicationWillEnterForeground: will show interstitial.");
        if (hub.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds)) onInterstitialWillShow?.Invoke();
    }
}
