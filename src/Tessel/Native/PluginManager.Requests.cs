using Tessel.Engine;

namespace Tessel.Native;

// The hub's operations: the ready notice, reward requests with their one-second block, the interstitial retry.
public sealed partial class PluginManager
{
    /// <summary>Stores the network callback (replacing an earlier one) and tells the native side the engine is ready.</summary>
    public void AddNetworkCheckCallBack(Action<string>? onNetworkIsReady)
    {
        _OnNetworkSuccess = onNetworkIsReady;
        _ = adsPlugin;
        try { NativeBridge.Current.FindClass(NativeSdk.JxSdkClass).GetStatic<NativeObject>("instance").Call("engineIsReady"); }
        catch (Exception e) { Log.Warning("PluginManager>>engineIsReady: the ready notice failed: " + e.Message); }
    }

    /// <summary>Stores the user-data callback, replacing an earlier one.</summary>
    public void AddUserDataCallBack(Action<string>? onUserIsReady) => _OnUserSuccess = onUserIsReady;

    /// <summary>Always true.</summary>
    public bool CanShowAdOnResume() => true;

    /// <summary>Asks for a rewarded video; true when the native side accepted it.</summary>
    public bool ShowRewardAdOrShowCrossIfRewardNotReady(Action<string, int, bool>? callBack) => RequestReward(null, callBack);

    /// <summary>Asks for a rewarded video, handing <paramref name="dic"/> to the native side; true when it accepted.</summary>
    public bool ShowRewardAd(Dictionary<string, string>? dic, Action<string, int, bool>? callBack) => RequestReward(dic ?? new(), callBack);

    bool RequestReward(Dictionary<string, string>? dic, Action<string, int, bool>? callBack)
    {
        if (!BlockRewardRequests()) return false;
        if (!netAvailable) { Alert(AdUnlockNoNetwork); return false; }
        if (callBack != null) OnAdsRewardAction = callBack;
        int rewarded = (int)AdType.AdTypeRewardedAds;
        bool accepted = dic == null ? adsPlugin.ShowAd(rewarded) : adsPlugin.ShowAdWithInfo(rewarded, dic);
        if (accepted)
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusRewarding;
            Log.Info("PluginManager>>RequestRewardAdStatusRewarding:" + _requestingRewardAdStatus);
            return true;
        }
        Alert(AdLoadProblem);
        return false;
    }

    // False when a request went out less than a second ago; otherwise closes the gate for one second.
    bool BlockRewardRequests()
    {
        if (!_isCanRequestingReward) return false;
        _isCanRequestingReward = false;
        StartTask(OpenRewardGate());
        return true;
    }

    IEnumerator<object?> OpenRewardGate()
    {
        // Real time: a game paused at time scale 0 must not lose its reward button for good.
        yield return Wait.RealSeconds(1f);
        _isCanRequestingReward = true;
    }

    /// <summary>Shows an interstitial as the price of a reward; <paramref name="callBack"/> hears whether it showed.</summary>
    public void ShowInterstitialRewardAd(Action<bool>? callBack)
    {
        if (!BlockRewardRequests()) return;
        if (!netAvailable)
        {
            Alert(AdUnlockNoNetwork);
            Guard("PluginManager>>ShowInterstitialRewardAd 处理有异常:", () => callBack?.Invoke(false));
            return;
        }
        if (callBack != null) OnInterstitialRewardAction = callBack;
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
            return;
        }
        if (m_TestShowInterstitial != null)
        {
            StopRetry();
            internalSDk.removeLoadingView();
        }
        _loadingViewLeftOpen = false;
        int generation = ++_retryGeneration;
        var handle = StartTask(TestShowInterstitial(generation));
        if (generation == _retryGeneration && !handle.IsDone) m_TestShowInterstitial = handle;
    }

    void StopRetry()
    {
        var h = m_TestShowInterstitial;
        m_TestShowInterstitial = null;
        _retryGeneration++;
        h?.Stop();
    }

    IEnumerator<object?> TestShowInterstitial(int generation)
    {
        internalSDk.showLoadingView();
        int count = 0;
        try
        {
            while (true)
            {
                yield return Wait.RealSeconds(1f);
                if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
                {
                    _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
                    internalSDk.removeLoadingView();
                    yield break;
                }
                count++;
                if (count >= 5) break;
            }
            internalSDk.removeLoadingView();
            Alert(AdLoadProblem);
            Guard("PluginManager>>TestShowInterstitialRewardAd 处理有异常:", () => OnInterstitialRewardAction?.Invoke(false));
        }
        finally
        {
            if (generation == _retryGeneration) m_TestShowInterstitial = null;
        }
    }

    /// <summary>True while the interstitial retry task runs.</summary>
    internal bool IsRetrying => m_TestShowInterstitial != null;

    /// <summary>True when some ad kind other than the banner is on screen.</summary>
    public bool CheckScreenAdIsShowed()
    {
        foreach (var (type, on) in m_adsShowedKV) if (on && type != AdType.AdTypeBannerAds) return true;
        return false;
    }

    /// <summary>Whether the ad kind <paramref name="type"/> is on screen; false when it has never been.</summary>
    public bool CheckAdIsShowed(AdType type) => Marked(type);

    /// <summary>Removes the banner, cross-promotion, interstitial, native and rewarded ads, in this order.</summary>
    public void RemoveAllAds()
    {
        var ads = adsPlugin;
        ads.RemoveAd((int)AdType.AdTypeBannerAds);
        ads.RemoveAd((int)AdType.AdTypeCrossPromoAds);
        ads.RemoveAd((int)AdType.AdTypeInterstitialAds);
        ads.RemoveAd((int)AdType.AdTypeNativeAds);
        ads.RemoveAd((int)AdType.AdTypeRewardedAds);
    }

    /// <summary>Opens the store's rating screen.</summary>
    public void RateUs() => Instance.internalSDk.rateUs();

    /// <summary>Whether the player has rated.</summary>
    public bool HasRated() => rateTool.HasRated();

    /// <summary>Starts the microphone "blow" check.</summary>
    public void StartToCheckMicrophone() => Instance.internalSDk.startToCheckMicrophone();

    /// <summary>Stops the microphone check.</summary>
    public void StopCheckingMicrophone() => Instance.internalSDk.stopCheckingMicrophone();

    /// <summary>Asks for permission to write to external storage (request code 100).</summary>
    public void RequestPermission() => permissiom.requestRuntimePermissions(100, (long)PERMISSION.kWriteExternalStorage);

    /// <summary>Asks the current activity to quit the game.</summary>
    public void QuitGame() => NativeBridge.Current.CurrentActivity.Call("quitGame");

    IEnumerator<object?> BannerWait()
    {
        while (SceneObject.Engine.Scenes.ActiveScene.BuildIndex < showBannerSceneIdx) yield return Wait.RealSeconds(0.5f);
        adsPlugin.ShowAd((int)AdType.AdTypeBannerAds);
    }
}
