using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Launch;

/// <summary>Records which game module the player is in, reports each change as a screen view and may show an interstitial on entering.</summary>
public sealed class ModuleManager : Service<ModuleManager>
{
    string _currentModuleName = "";

    /// <summary>
    /// Enters <paramref name="moduleName"/>: a new name is sent as a screen view and, with
    /// <paramref name="isShowAd"/> in a game scene, asks for an interstitial. True only when one was shown.
    /// </summary>
    public bool EnterModule(string moduleName, bool isShowAd = false)
    {
        moduleName ??= "";
        if (string.Equals(moduleName, _currentModuleName, StringComparison.Ordinal)) return false;
        _currentModuleName = moduleName;
        var hub = PluginManager.Instance;
        hub.analyticsPlugin.SendScreenEvent(moduleName);
        if (!isShowAd) return false;
        if (SceneObject.Engine.Scenes.ActiveScene.BuildIndex < hub.showBannerSceneIdx) return false;
        return hub.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds);
    }
}
