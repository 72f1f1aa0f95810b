using System.Globalization;

namespace Tessel.Device;

/// <summary>
/// The simulated ads service: accepts an ad when the profile has one ready, then reports it on screen, shows it as
/// an overlay with a countdown, and reports the reward and the close (or the failure the profile asks for).
/// </summary>
public sealed class AdsService : SimulatedService
{
    public const int Banner = 2720, Interstitial = 2722, CrossPromo = 2723, Rewarded = 2724, Native = 2725;

    readonly HashSet<int> _showing = new();
    // The id of the ad of each kind accepted last: timers of an ad already gone leave the next one alone.
    readonly Dictionary<int, string> _upId = new();
    int _refusalsLeft = -1, _next;

    internal AdsService(SimulatedPhone phone) : base(phone) { }

    /// <inheritdoc/>
    public override string ClassName => "com.common.android.ads.AdsManager";

    /// <summary>The banner's anchor (a <c>BannerAdPosition</c> number).</summary>
    public int BannerPosition { get; private set; } = 167;

    /// <summary>False while the app paused ad loading.</summary>
    public bool Loading { get; private set; } = true;

    /// <summary>True while an ad of <paramref name="adType"/> is up.</summary>
    public bool IsShowing(int adType) => _showing.Contains(adType);

    /// <inheritdoc/>
    protected override object? Answer(string method, ReadOnlySpan<object?> args)
    {
        switch (method, args.Length)
        {
            case ("setRecvName", 1): Receiver = Arg<string?>(method, args, 0); return null;
            case ("showAd", 1): return Show(Arg<int>(method, args, 0));
            case ("showAdWithInfo", 2): Arg<Tessel.Engine.NativeMap>(method, args, 1); return Show(Arg<int>(method, args, 0));
            case ("removeAd", 1): Remove(Arg<int>(method, args, 0)); return null;
            case ("setBannerPosition", 2): Arg<int>(method, args, 0); BannerPosition = Arg<int>(method, args, 1); Phone.Screen.PlaceBanner(BannerPosition); return null;
            case ("getAdBannerWidth", 1): Arg<int>(method, args, 0); return Profile.BannerPixels.Width;
            case ("getAdBannerHeight", 1): Arg<int>(method, args, 0); return Profile.BannerPixels.Height;
            case ("recoveryAds", 0): Loading = true; return null;
            case ("interruptAds", 0): Loading = false; return null;
            case ("notifyToPreloadAds", 0): Reply("OnAdsLoaded", Payload(Interstitial)); return null;
            case ("isBannerShowing", 0): return _showing.Contains(Banner);
            default: throw NoSuchMethod(method, args);
        }
    }

    bool Ready(int type) => type switch
    {
        Banner => Profile.BannerReady,
        Interstitial => Profile.InterstitialReady,
        CrossPromo => Profile.CrossPromoReady,
        Rewarded => Profile.RewardedReady,
        Native => Profile.NativeReady,
        _ => false,
    };

    static bool FullScreen(int type) => type is Interstitial or CrossPromo or Rewarded;

    bool Show(int type)
    {
        if (!Ready(type) || _showing.Contains(type)) return false;
        if (FullScreen(type))
        {
            if (_showing.Contains(Interstitial) || _showing.Contains(CrossPromo) || _showing.Contains(Rewarded)) return false;
            if (type != Rewarded && !Phone.Activity.CanShowAd) return false;
            if (type == Interstitial)
            {
                if (_refusalsLeft < 0) _refusalsLeft = Profile.InterstitialRefusals;
                if (_refusalsLeft > 0) { _refusalsLeft--; return false; }
            }
        }
        _showing.Add(type);
        string id = "sim-" + type.ToString(CultureInfo.InvariantCulture) + "-" + (++_next).ToString(CultureInfo.InvariantCulture);
        _upId[type] = id;
        float d = Profile.CallbackDelay;
        if (type is Interstitial or CrossPromo && Profile.InterstitialFails)
        {
            Phone.After(d, () => { if (Up(type, id)) Fail(type, "INTERSTITIAL_SHOWING_ERROR"); });
            return true;
        }
        Phone.After(d, () => Appear(type, id));
        return true;
    }

    bool Up(int type, string id) => _showing.Contains(type) && _upId.TryGetValue(type, out var up) && up == id;

    void Appear(int type, string id)
    {
        if (!Up(type, id)) return;
        Phone.Send(Receiver ?? "[PluginManager]", "OnAdsExpanded", Payload(type, id: id));
        if (type == Banner) { Phone.Screen.ShowBanner(Profile.BannerPixels.Width, Profile.BannerPixels.Height, Profile.BannerWidth, Profile.BannerHeight, BannerPosition); return; }
        if (!FullScreen(type)) return;
        if (type == Rewarded && Profile.RewardedOutcome == "fail")
        {
            Phone.Screen.ShowAd(type, Profile.AdSeconds, _ => { });
            Phone.After(0.5f, () => { if (Up(type, id)) Fail(type, "VIDEO_PLAYBACK_ERROR"); });
            return;
        }
        Phone.Screen.ShowAd(type, Profile.AdSeconds, early => Closed(type, early));
        if (Phone.Headless || Profile.AutoCloseAds)
        {
            // Headless nobody clicks: a skipped video ends half way, the others when their countdown does.
            float at = type == Rewarded && Profile.RewardedOutcome == "skip" ? Profile.AdSeconds / 2 : Profile.AdSeconds;
            Phone.After(at, () => { if (Up(type, id)) Phone.Screen.CloseAd(type); });
        }
    }

    void Closed(int type, bool early)
    {
        if (!_showing.Contains(type)) return;
        var to = Receiver ?? "[PluginManager]";
        if (type == Rewarded)
            Phone.Send(to, "OnRewarded", $"{{\"item_name\":\"reward\",\"amount\":1,\"isskipped\":{(early ? 1 : 0)}}}");
        Collapse(type);
    }

    void Collapse(int type)
    {
        _showing.Remove(type);
        var to = Receiver ?? "[PluginManager]";
        Phone.Send(to, "OnAdsWillCollapse", Payload(type));
        Phone.After(0.05f, () => Phone.Send(to, "OnAdsCollapsed", Payload(type)));
    }

    void Fail(int type, string error)
    {
        if (!_showing.Remove(type)) return;
        Phone.Screen.RemoveAd(type);
        Phone.Send(Receiver ?? "[PluginManager]", "OnAdsFailed", Payload(type, error));
    }

    void Remove(int type)
    {
        if (!_showing.Contains(type)) return;
        if (type == Banner) Phone.Screen.HideBanner();
        // A native ad has no overlay: the full-screen one up must stay.
        else if (FullScreen(type)) Phone.Screen.RemoveAd(type);
        Collapse(type);
    }

    /// <summary>Closes the full-screen ad of <paramref name="adType"/> as a click would (tests); false when none is up.</summary>
    public bool Close(int adType) => Phone.Screen.CloseAd(adType);

    static string Payload(int type, string? error = null, string? id = null)
    {
        var s = "{\"ad_type\":" + type.ToString(CultureInfo.InvariantCulture);
        if (error != null) s += ",\"error_msg\":\"" + error + "\"";
        if (id != null) s += ",\"ad_id\":\"" + id + "\"";
        return s + "}";
    }
}
