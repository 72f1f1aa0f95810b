using System.Numerics;
using Tessel.Script;

namespace Tessel.Native;

/// <summary>
/// Asks the native ads service to show, place, size and remove ads; their fate comes back as callbacks to the
/// plugin hub. Off the device nothing is shown and the answers are the fixed defaults.
/// </summary>
public sealed class AdsManagerScript
{
    static bool Device => NativeSdk.IsDevice;
    static ZebAdsAdapter Adapter => ZebAdsAdapter.Instance;

    /// <summary>Registers the scene object that receives the ad callbacks.</summary>
    public void SetReceiverName(string receiverName) { if (Device) Adapter.Call(Adapter.setRecvName, receiverName); }

    /// <summary>Asks for an ad of <paramref name="adType"/>; true when the native side accepted and will show it.</summary>
    public bool ShowAd(int adType) => Device && Adapter.Call<bool>(Adapter.showAd, adType);

    /// <summary>As <see cref="ShowAd"/>, handing <paramref name="dic"/> to the native side.</summary>
    public bool ShowAdWithInfo(int adType, Dictionary<string, string>? dic) =>
        Device && Adapter.Call<bool>(Adapter.showAdWithInfo, adType, AndroidHelper.javaMapFromDic(dic));

    /// <summary>Removes the ad of <paramref name="adType"/>.</summary>
    public void RemoveAd(int adType) { if (Device) Adapter.Call(Adapter.removeAd, adType); }

    /// <summary>Anchors the ad of <paramref name="adType"/> (the banner) at a <see cref="BannerAdPosition"/>.</summary>
    public void SetPosition(int adType, int positionType) { if (Device) Adapter.Call(Adapter.setBannerPosition, adType, positionType); }

    /// <summary>The banner's width (x) and height (y) in screen pixels; (0, 0) off the device.</summary>
    public Vector2 GetBannerSize()
    {
        if (!Device) return Vector2.Zero;
        int w = Adapter.Call<int>(Adapter.getAdBannerWidth, (int)AdType.AdTypeBannerAds);
        int h = Adapter.Call<int>(Adapter.getAdBannerHeight, (int)AdType.AdTypeBannerAds);
        return new Vector2(w, h);
    }

    /// <summary>Resumes the native side's ad loading.</summary>
    public void StartAdsRequests() { if (Device) Adapter.Call(Adapter.recoveryAds); }
    /// <summary>Pauses the native side's ad loading.</summary>
    public void StopAdsRequests() { if (Device) Adapter.Call(Adapter.interruptAds); }
    /// <summary>Asks the native side to load ads ahead of time.</summary>
    public void NotifyToPreloadAds() { if (Device) Adapter.Call(Adapter.notifyToPreloadAds); }
    /// <summary>Whether the banner shows; false off the device.</summary>
    public bool IsBannerShowing() => Device && Adapter.Call<bool>(Adapter.isBannerShowing);
    /// <summary>Does nothing: the hub sends the ready notice.</summary>
    [ScriptCompatibility]
    public void EngineIsReady() { }
    /// <summary>Always true.</summary>
    public bool CanShowAdOnResume() => true;
}
