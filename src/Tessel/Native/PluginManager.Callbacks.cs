/*
 * Turns messages from the native side into hub state and script callbacks. The ad handlers share
 * their state with the request methods: a request sets _requestingRewardAdStatus, OnAdsExpanded
 * marks the ad as shown, and OnAdsCollapsed or OnAdsFailed uses that status to decide on a payout
 * or alert, then undoes the mark, the audio pause and any leftover loading view. Ad callbacks to
 * scripts run inside Guard, so an exception there is logged and the handler's remaining steps
 * still run.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Native;

// The native callbacks, sent by name to "[PluginManager]" and delivered on the main thread. They are not part of
// the script surface. A payload that does not read ends its handler there; the engine logs the error.
public sealed partial class PluginManager
{
    internal void OnNetworkIsReady(string msg)
    {
        // The field is emptied before the call, so the callback fires once and may register a
        // successor through AddNetworkCheckCallBack without having it wiped afterwards.
        var cb = _OnNetworkSuccess;
        _OnNetworkSuccess = null;
        cb?.Invoke(msg);
    }

    internal void OnUserDataIsReady(string msg)
    {
        var cb = _OnUserSuccess;
        _OnUserSuccess = null;
        cb?.Invoke(msg);
    }

    /// <summary>
    /// Unlike the two callbacks above, the restore callbacks stay registered after a call.
    /// </summary>
    internal void OnRestoreUserDataSuccessfully(string msg) => OnRestoreUserSuccess?.Invoke(msg);

    internal void OnRestoreUserDataFailed(string msg) => OnRestoreUserFail?.Invoke(msg);

    internal void MicrophoneStatusInfo(string msg)
    {
        Log.Info("PluginManager>>MicrophoneStatusInfo: " + msg);
        var info = MicrophoneStatus.Parse(msg);
        Log.Info("PluginManager>>info.volume: " + info.volume);
        if (string.IsNullOrEmpty(info.state)) return;
        Log.Info("PluginManager>>info.state: " + info.state);
        switch (info.state)
        {
            case "OK": OnBlowing?.Invoke(info.volume); break;
            case "BLOWED": OnBlowSuccessfully?.Invoke(); break;
            default:
                Log.Info("PluginManager>>info.error: " + info.error);
                // States other than "OK" and "BLOWED" count as failure. The check is stopped
                // before the callback runs, so a handler that starts a new check does not have it
                // stopped again.
                StopCheckingMicrophone();
                OnBlowFailed?.Invoke(info.error ?? "");
                break;
        }
    }

    internal void OnAdsLoaded(string msg) => Log.Info("PluginManager>>OnAdsLoaded: " + msg);

    internal void OnAdsClicked(string msg) { }

    internal void OnAdsExpanded(string msg)
    {
        var ad = AdClass.Parse(msg);
        var type = (AdType)ad.ad_type;
        if (IsFullScreen(type))
        {
            // The ad is up: no more attempts; the loading view stays until the ad closes.
            if (m_TestShowInterstitial != null) { StopRetry(); _loadingViewLeftOpen = true; }
            // This reads the mark before it is set below, so a repeated message for an ad already
            // showing does not pause the audio again.
            if (!Marked(type)) PauseAudio(true);
        }
        m_adsShowedKV[type] = true;
        Guard("PluginManager>>OnAdsShowHandler 处理有异常:", () =>
        {
            // Both calls share one Guard: an exception from the first skips the second.
            OnAdsShowHandler?.Invoke(type);
            OnAdsShowWithAdIdHandler?.Invoke(type, ad.ad_id ?? "");
        });
    }

    /// <summary>
    /// Only announces the closing; the shown mark stays until OnAdsCollapsed, which raises
    /// OnAdsWillRemoveHandler as well, so subscribers can hear it twice for one ad.
    /// </summary>
    internal void OnAdsWillCollapse(string msg)
    {
        Log.Info("PluginManager>>OnAdsWillCollapse: " + msg);
        var type = (AdType)AdClass.Parse(msg).ad_type;
        Guard("PluginManager>>OnAdsWillRemoveHandler 处理有异常:", () => OnAdsWillRemoveHandler?.Invoke(type));
    }

    internal void OnAdsCollapsed(string msg)
    {
        Log.Info("PluginManager>>OnAdsCollapsed: " + msg);
        var type = (AdType)AdClass.Parse(msg).ad_type;
        m_adsShowedKV[type] = false;
        if (type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds)
        {
            _loadingViewLeftOpen = false;
            internalSDk.removeLoadingView();
            // An interstitial pays out on closing, and only if the status says a reward was
            // promised. For example, a rewarded video fails, OnAdsFailed gets an interstitial
            // accepted and sets the Crossing status, and closing that interstitial grants
            // ("RewardCross", 1, false).
            if (_requestingRewardAdStatus == RequestRewardAdStatus.RequestInterstitialReward)
                Guard("PluginManager>>OnAdsRewardHandler 处理中有异常:", () => OnInterstitialRewardAction?.Invoke(true));
            else if (_requestingRewardAdStatus == RequestRewardAdStatus.RequestRewardAdStatusCrossing)
                Guard("PluginManager>>OnAdsRewardHandler 处理中有异常:", () =>
                {
                    OnAdsRewardAction?.Invoke("RewardCross", 1, false);
                    OnAdsRewardHandler?.Invoke("RewardCross", 1, false);
                });
            // Without this reset, the next ordinary interstitial would pay the reward again.
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
            PauseAudio(false);
        }
        else if (type == AdType.AdTypeRewardedAds)
        {
            // A rewarded video that stopped the interstitial retry must not leave its loading view up for good.
            CloseLeftLoadingView();
            PauseAudio(false);
            // Closing a rewarded video grants nothing here; its reward arrives through OnRewarded.
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        }
        // Separate guards let the remove handlers run even when a will-remove handler throws.
        Guard("PluginManager>>OnAdsWillRemoveHandler 处理有异常:", () => OnAdsWillRemoveHandler?.Invoke(type));
        Guard("PluginManager>>OnAdsRemoveHandler 处理有异常:", () => OnAdsRemoveHandler?.Invoke(type));
    }

    internal void OnRewarded(string msg)
    {
        // Cleared before parsing, so an unreadable payload still ends the request.
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        var reward = RewardClass.Parse(msg);
        Log.Info("PluginManager>>OnRewards:" + msg);
        var item = reward.item_name ?? "";
        bool skipped = reward.isskipped > 0;
        Guard("PluginManager>>OnAdsRewardHandler 处理中有异常:", () =>
        {
            OnAdsRewardAction?.Invoke(item, reward.amount, skipped);
            OnAdsRewardHandler?.Invoke(item, reward.amount, skipped);
        });
    }

    /// <summary>
    /// Acts on just two error texts, each tied to its ad kinds; other failures are only logged and
    /// leave the state alone.
    /// </summary>
    internal void OnAdsFailed(string msg)
    {
        Log.Info("PluginManager>>OnAdsFailed: " + msg + "   curr_status:" + _requestingRewardAdStatus);
        var ad = AdClass.Parse(msg);
        if (string.IsNullOrEmpty(ad.error_msg)) return;
        var type = (AdType)ad.ad_type;
        if (type == AdType.AdTypeRewardedAds && ad.error_msg == "VIDEO_PLAYBACK_ERROR")
        {
            Log.Info("PluginManager>>Ad Timeout: VIDEO_PLAYBACK_ERROR");
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            PauseAudio(false);
            CloseLeftLoadingView();
            m_adsShowedKV[AdType.AdTypeRewardedAds] = false;
            // The status is already Failed here, so a refused interstitial leaves it so and alerts
            // the player, while an accepted one moves it to Crossing and keeps the reward alive.
            if (adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds)) _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusCrossing;
            else Alert(AdLoadProblem);
            // Raised for the rewarded video even when an interstitial takes its place.
            Guard("PluginManager>>OnAdsShowTimeoutHandler 处理有异常:", () => OnAdsShowTimeoutHandler?.Invoke(AdType.AdTypeRewardedAds));
        }
        else if (type is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds && ad.error_msg == "INTERSTITIAL_SHOWING_ERROR")
        {
            Log.Info("PluginManager>>Ad Timeout: INTERSTITIAL_SHOWING_ERROR");
            // The player is alerted only if a reward hung on this ad, so the status must be read
            // before the next step overwrites it.
            if (_requestingRewardAdStatus is RequestRewardAdStatus.RequestInterstitialReward or RequestRewardAdStatus.RequestRewardAdStatusCrossing)
                Alert(AdLoadProblem);
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            PauseAudio(false);
            CloseLeftLoadingView();
            m_adsShowedKV[type] = false;
            Guard("PluginManager>>OnAdsShowTimeoutHandler 处理有异常:", () => OnAdsShowTimeoutHandler?.Invoke(type));
        }
    }

    /// <summary>
    /// Takes the view down only if a stopped retry left it up. ShowInterstitialRewardAd clears the
    /// flag before starting a new retry, which keeps an older ad's end from removing the new
    /// retry's view.
    /// </summary>
    void CloseLeftLoadingView()
    {
        if (!_loadingViewLeftOpen) return;
        _loadingViewLeftOpen = false;
        internalSDk.removeLoadingView();
    }

    internal void willShowStoreProductViewController() => m_isShowRate = true;
    internal void dismissedStoreProductViewController() => m_isShowRate = false;
    internal void NBViewDidShow() => m_newsblastIsShow = true;
    internal void NBViewDidNotShow() => m_newsblastIsShow = false;
    internal void NBViewDidClickCancel() => m_newsblastIsShow = false;
    internal void viewDidClickOK() => m_newsblastIsShow = false;
    internal void OnShareSuccessed(string msg) => OnShareDidSuccessed?.Invoke();
    internal void OnShareFailed(string msg) => OnShareDidFailed?.Invoke();
    internal void OnSaveImageSuccessed(string msg) => OnImageSaveSuccessed?.Invoke();
    internal void OnSaveImageFailed(string msg) => OnImageSaveFailed?.Invoke();

    internal void OnPickImageFinished(string msg)
    {
        if (string.IsNullOrEmpty(msg))
        {
            // An empty message means no picture: the texture callback hears null and the path
            // callback is not called.
            OnPickTextureFromAlbum?.Invoke(null);
            return;
        }
        // Doubled slashes are halved in one pass: "/a//b.png" becomes "/a/b.png", but three in a
        // row still leave two.
        var path = PickImageFinished.Parse(msg).path.Replace("//", "/");
        OnPickImageFromAlbum?.Invoke(path);
        // The file is read and decoded only when someone wants the texture; the path callback has
        // run by then.
        if (OnPickTextureFromAlbum == null) return;
        try
        {
            var texture = new Texture2D(2, 2, "album");
            texture.LoadImage(File.ReadAllBytes(path));
            OnPickTextureFromAlbum(texture);
        }
        catch (Exception e)
        {
            // A file that cannot be read ends here, and the texture callback hears null, as for an
            // empty message.
            Log.Warning("PluginManager>>OnPickImageFinished: " + e.Message);
            OnPickTextureFromAlbum?.Invoke(null);
        }
    }

    internal void onPermissionGranted(string code) => OnPermissionAction?.Invoke(true, code);
    internal void onPermissionDenied(string code) => OnPermissionAction?.Invoke(false, code);
    /// <summary>
    /// Only the exact lowercase "true" asks for an upgrade; "True" or "1" reports false.
    /// </summary>
    internal void OnNeedUpgradeVersion(string text) => OnUpgradeAction?.Invoke(text == "true");
}
