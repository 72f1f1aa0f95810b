using System.Globalization;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Engine;
using Tessel.Promo;

namespace Tessel.Native;

/// <summary>
/// The one scene object through which the system and the game scripts reach the device's native services: it owns
/// the service facades, receives the native callbacks, keeps the state of reward requests, pauses game audio
/// around full-screen ads and shows localized alerts when an ad cannot be shown. Main thread only.
/// </summary>
public sealed partial class PluginManager : Service<PluginManager>
{
    /// <summary>The message key for "no internet for an ad that would unlock something".</summary>
    public const string AdUnlockNoNetwork = "Ad_Unlock_NoNetwork";
    /// <summary>The message key for "the ad cannot be shown".</summary>
    public const string AdLoadProblem = "Ads_loading_problem";

    /// <summary>When true, the first message lookup follows the device's system language; otherwise English.</summary>
    public bool supportLocalization;
    // The message tables, set in the scene; "pluginmanager_en" and "pluginmanager_zh" from the built-in resource folder when unset.
    [Tessel.Engine.Content.SceneField] TextAsset? english = null;
    [Tessel.Engine.Content.SceneField] TextAsset? chinese = null;
    /// <summary>Start the banner wait task when the hub is created.</summary>
    public bool autoShowBanner = true;
    /// <summary>Lowest build index of a scene in which banners and resume interstitials may show.</summary>
    public int showBannerSceneIdx = 1;

    readonly Dictionary<string, string> _localization = new(StringComparer.Ordinal);
    string _currentLang = "";

    MoreGameManagerScript? m_moreGamePage;
    NewsBlastScript? m_newsBlast;
    RateToolScript? m_rateTool;
    InternalSDKManagerScript? m_internalSDk;
    AdsManagerScript? m_adsPlugin;
    ShareControllerScript? m_sharePlugin;
    AnalyticsSDKScript? m_analyticsPlugin;
    RuntimePermissionScript? m_permissiom;
    bool m_newsblastIsShow, m_isShowRate;

    /// <summary>The microphone check failed, with the error text.</summary>
    public Action<string>? OnBlowFailed;
    /// <summary>The microphone check hears a volume.</summary>
    public Action<int>? OnBlowing;
    /// <summary>The microphone check heard a blow.</summary>
    public Action? OnBlowSuccessfully;
    Action<string>? _OnNetworkSuccess;
    Action<string>? _OnUserSuccess;
    /// <summary>The player's saved data was restored.</summary>
    public Action<string>? OnRestoreUserSuccess;
    /// <summary>Restoring the player's saved data failed.</summary>
    public Action<string>? OnRestoreUserFail;

    /// <summary>An ad appeared.</summary>
    public event Action<AdType>? OnAdsShowHandler;
    /// <summary>An ad appeared, with its id.</summary>
    public event Action<AdType, string>? OnAdsShowWithAdIdHandler;
    /// <summary>An ad disappeared.</summary>
    public event Action<AdType>? OnAdsRemoveHandler;
    /// <summary>An ad is about to disappear.</summary>
    public event Action<AdType>? OnAdsWillRemoveHandler;
    /// <summary>A reward was granted: item name, amount, skipped.</summary>
    public event Action<string, int, bool>? OnAdsRewardHandler;
    /// <summary>The reward callback of the latest reward request.</summary>
    public Action<string, int, bool>? OnAdsRewardAction;
    /// <summary>The result of the latest interstitial-as-reward request.</summary>
    public Action<bool>? OnInterstitialRewardAction;
    /// <summary>A full-screen ad failed to show in time.</summary>
    public event Action<AdType>? OnAdsShowTimeoutHandler;

    /// <summary>A picture was saved.</summary>
    public event Action? OnImageSaveSuccessed;
    /// <summary>A picture could not be saved.</summary>
    public event Action? OnImageSaveFailed;
    /// <summary>A share finished.</summary>
    public event Action? OnShareDidSuccessed;
    /// <summary>A share failed.</summary>
    public event Action? OnShareDidFailed;
    /// <summary>The path of the picture the player picked.</summary>
    public Action<string>? OnPickImageFromAlbum;
    /// <summary>The picked picture decoded, or null.</summary>
    public Action<Texture2D?>? OnPickTextureFromAlbum;
    /// <summary>A permission was granted (true) or denied, with the request code.</summary>
    public Action<bool, string>? OnPermissionAction;
    /// <summary>Whether the native side asks for an application upgrade.</summary>
    public Action<bool>? OnUpgradeAction;

    readonly Dictionary<AdType, bool> m_adsShowedKV = new();
    TaskHandle? m_TestShowInterstitial;
    int _retryGeneration;
    // The retry's loading view, left up by the full-screen ad that stopped the retry, until that ad ends.
    bool _loadingViewLeftOpen;
    RequestRewardAdStatus _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
    bool _isCanRequestingReward = true;

    protected override void OnServiceCreate()
    {
        SceneObject.Name = "[PluginManager]";
        if (autoShowBanner) StartTask(BannerWait());
        if (NativeSdk.IsDevice) _ = internalSDk;
        // The process's cultures stay as they are (several engines may share the process): text that carries
        // numbers is written with the invariant culture where it is made.
    }

    // ---- facades ----

    /// <summary>The internal SDK facade (device utilities), registered to send its answers here.</summary>
    public InternalSDKManagerScript internalSDk
    {
        get
        {
            if (m_internalSDk == null) { m_internalSDk = new(); m_internalSDk.setReceiverNameForInternal(SceneObject.Name); }
            return m_internalSDk;
        }
    }

    /// <summary>The ads facade, registered to send its callbacks here.</summary>
    public AdsManagerScript adsPlugin
    {
        get
        {
            if (m_adsPlugin == null) { m_adsPlugin = new(); m_adsPlugin.SetReceiverName(SceneObject.Name); }
            return m_adsPlugin;
        }
    }

    /// <summary>The analytics facade.</summary>
    public AnalyticsSDKScript analyticsPlugin => m_analyticsPlugin ??= new();

    /// <summary>The more-games facade.</summary>
    public MoreGameManagerScript moreGame => m_moreGamePage ??= new();

    /// <summary>The news blast facade, registered to send its answers here.</summary>
    public NewsBlastScript newsBlast
    {
        get
        {
            if (m_newsBlast == null) { m_newsBlast = new(); m_newsBlast.SetReceiverNameForNB(SceneObject.Name); }
            return m_newsBlast;
        }
    }

    /// <summary>The rating facade, registered to send its answers here.</summary>
    public RateToolScript rateTool
    {
        get
        {
            if (m_rateTool == null) { m_rateTool = new(); m_rateTool.SetReceiverNameForRT(SceneObject.Name); }
            return m_rateTool;
        }
    }

    /// <summary>The share facade, registered to send its answers here.</summary>
    public ShareControllerScript sharePlugin
    {
        get
        {
            if (m_sharePlugin == null) { m_sharePlugin = new(); m_sharePlugin.SetReceiverNameForShare(SceneObject.Name); }
            return m_sharePlugin;
        }
    }

    /// <summary>The permission facade, registered to send its answers here.</summary>
    public RuntimePermissionScript permissiom
    {
        get
        {
            if (m_permissiom == null) { m_permissiom = new(); m_permissiom.setReceiverName(SceneObject.Name); }
            return m_permissiom;
        }
    }

    /// <summary>True when the internet is reachable by any means.</summary>
    public static bool netAvailable => GameEngine.Current?.Settings.InternetReachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True when the internet is reachable through a local area network.</summary>
    public static bool isWifi => GameEngine.Current?.Settings.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True while a news blast is on screen.</summary>
    public bool newsblastIsShow => m_newsblastIsShow;

    /// <summary>True while the store's rating screen is on screen.</summary>
    public bool isShowRate => m_isShowRate;

    /// <summary>Where the reward request stands.</summary>
    internal RequestRewardAdStatus RewardStatus => _requestingRewardAdStatus;

    /// <summary>False for one second after each reward request.</summary>
    internal bool CanRequestReward => _isCanRequestingReward;

    // ---- messages ----

    /// <summary>The message of <paramref name="key"/> in the current language; "" when it has none.</summary>
    /// <remarks>Not part of the hub's public face (scripts do not see it); the hub's alerts use it.</remarks>
    internal string GetLocalization(string key)
    {
        if (_localization.Count == 0)
            SetLanguage(supportLocalization ? SceneObject.Engine.Settings.SystemLanguage : "English");
        return key != null && _localization.TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>Selects the message table of <paramref name="lang"/> (the Chinese names select Chinese, anything else English).</summary>
    public void SetLanguage(string lang)
    {
        if (!string.IsNullOrEmpty(lang) && lang == _currentLang) return;
        _currentLang = lang ?? "";
        _localization.Clear();
        bool zh = lang is "ChineseSimplified" or "ChineseTraditional" or "Chinese";
        internalSDk.setLanguage(zh ? "zh" : "en");
        var table = zh ? chinese : english;
        table ??= SceneObject.Engine.GetSystem<Tessel.Engine.Resources.ResourceFolder>().Load<TextAsset>(zh ? "pluginmanager_zh" : "pluginmanager_en");
        if (table != null) ReadTable(table.Text, _localization);
    }

    /// <summary>Reads "key=value" lines; a later line overwrites an earlier key, nothing is trimmed.</summary>
    internal static void ReadTable(string text, Dictionary<string, string> into)
    {
        foreach (var line in text.Split('\n'))
        {
            if (line.Length < 2) continue;
            var parts = line.Split('=');
            if (parts.Length >= 2) into[parts[0]] = parts[1];
        }
    }

    void Alert(string key) => internalSDk.popAlertDialog(GetLocalization(key));

    static void Guard(string text, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error(text + e.Message); }
    }

    void PauseAudio(bool paused) => SceneObject.Engine.GetSystem<AudioSystem>().Paused = paused;

    bool Marked(AdType type) => m_adsShowedKV.TryGetValue(type, out var on) && on;

    static bool IsFullScreen(AdType t) => t is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds or AdType.AdTypeRewardedAds;
}
