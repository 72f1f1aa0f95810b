using Tessel.Engine;

namespace Tessel.Native;

/// <summary>Calls the native ads service by its method names.</summary>
public sealed class ZebAdsAdapter
{
    /// <summary>Registers the receiver of ad callbacks.</summary>
    public string setRecvName = "setRecvName";
    /// <summary>Shows an ad of a kind.</summary>
    public string showAd = "showAd";
    /// <summary>Shows an ad of a kind with extra information.</summary>
    public string showAdWithInfo = "showAdWithInfo";
    /// <summary>Removes an ad of a kind.</summary>
    public string removeAd = "removeAd";
    /// <summary>Places the banner.</summary>
    public string setBannerPosition = "setBannerPosition";
    /// <summary>The banner's width.</summary>
    public string getAdBannerWidth = "getAdBannerWidth";
    /// <summary>The banner's height.</summary>
    public string getAdBannerHeight = "getAdBannerHeight";
    /// <summary>Resumes ad loading.</summary>
    public string recoveryAds = "recoveryAds";
    /// <summary>Pauses ad loading.</summary>
    public string interruptAds = "interruptAds";
    /// <summary>Loads ads ahead of time.</summary>
    public string notifyToPreloadAds = "notifyToPreloadAds";
    /// <summary>Whether the banner shows.</summary>
    public string isBannerShowing = "isBannerShowing";

    /// <summary>The adapter of this app, made on first use.</summary>
    public static ZebAdsAdapter Instance => PerEngine<ZebAdsAdapter>.Instance;

    static NativeObject Native => NativeSdk.Service(NativeSdk.AdsClass);

    /// <summary>Calls a native method that returns nothing.</summary>
    public void Call(string method, params ReadOnlySpan<object?> args) => Native.Call(method, args);

    /// <summary>Calls a native method and returns its result.</summary>
    public T Call<T>(string method, params ReadOnlySpan<object?> args) => Native.Call<T>(method, args);
}
