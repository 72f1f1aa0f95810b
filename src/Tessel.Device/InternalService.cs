/*
 * Answers the app's calls by name and argument count: most replies come straight from the device
 * profile, some drive the phone's screen, and others send messages back through Reply. The
 * microphone check spans several calls: starting it begins a chain of timed ticks, each of which
 * reports a level and schedules the next. The fields hold that check's state, and stopping only
 * clears a flag, which the pending tick reads before it ends the chain.
 */
using System.Text.Json;

namespace Tessel.Device;

/// <summary>The simulated internal service: alerts, toasts, the loading view, device facts, store, account, album, microphone, server list.</summary>
public sealed class InternalService : SimulatedService
{
    bool _micOn;
    /// <summary>
    /// Seconds of unbroken blowing, counted in steps of 0.2; a quiet tick, a reported blow or a new
    /// start sets it back to zero.
    /// </summary>
    float _micHeld;
    // Each start gets its own tick chain; a chain left over from before a stop ends itself.
    int _micRun;

    internal InternalService(SimulatedPhone phone) : base(phone) { }

    /// <inheritdoc/>
    public override string ClassName => "com.common.android.InternalInterfaceManager";

    /// <summary>True while the microphone check runs.</summary>
    public bool MicrophoneOn => _micOn;

    /// <inheritdoc/>
    protected override object? Answer(string method, ReadOnlySpan<object?> args)
    {
        var p = Profile;
        // The argument count is part of the match, so a known name with the wrong number of
        // arguments reaches the default case and throws.
        switch (method, args.Length)
        {
            case ("setReceiverName", 1): Receiver = Arg<string?>(method, args, 0); return null;
            case ("popAlertDialog", 1): Phone.Screen.ShowAlert(Arg<string?>(method, args, 0) ?? ""); return null;
            case ("makeToast", 1): Phone.Screen.ShowToast(Arg<string?>(method, args, 0) ?? ""); return null;
            case ("showLoadingView", 0): Phone.Screen.ShowLoading(true); return null;
            case ("closeLoadingView", 0): Phone.Screen.ShowLoading(false); return null;
            case ("showNetworkAlertDlg", 0): Phone.Screen.ShowAlert("No network connection."); return null;
            case ("checkNetworkAvailable", 0): return p.Internet;
            case ("goNetworkSetting", 0) or ("goNotificationSetting", 0) or ("goAddAccountSetting", 0): return null;
            case ("isTablet", 0): return p.Tablet;
            case ("densityScale", 0): return p.DensityScale;
            case ("getSdCardPath", 0): return Phone.StorageRoot;
            // 1,073,741,824, which still fits an int; a shift by 31 would turn negative.
            case ("getFreeSpace", 0): return 1 << 30;
            case ("listAssetFiles", 1): return 0;
            case ("isDebug", 0): return p.TestMode;
            case ("isCN", 0): return p.Region == "CN";
            case ("getMainAppDynamicUrls", 0): return p.MainAppUrls;
            case ("getCountryCode", 0): return p.Region;
            case ("getCommonKeyValue", 0): return "";
            case ("getCommonKeyValueByIndex", 1): return "";
            case ("getAppIconPath", 0): return "";
            case ("getAppName", 0): return "Tessel";
            case ("getAppStoreCode", 0): return p.StoreCode;
            case ("getAppStoreName", 0): return p.StoreName;
            case ("getPrivacyUrl", 0) or ("getTermOfUseUrl", 0) or ("getContactUsUrl", 0): return "";
            case ("rateUs", 0) or ("rateUsInApp", 0):
                Reply("willShowStoreProductViewController", "");
                // The delay is one second more than the callback delay: 1.2 s with the default
                // 0.2.
                Reply("dismissedStoreProductViewController", "", p.CallbackDelay + 1f);
                return null;
            case ("isRate", 0): return p.Rated;
            case ("go2MarketDetail", 0) or ("showMoreGame", 0) or ("openUrlInAPP", 1) or ("openUrl", 1): return null;
            case ("checkAppVersion", 0): Reply("OnNeedUpgradeVersion", p.Upgrade ? "true" : "false"); return null;
            case ("doNewsBlast", 0):
                Reply("NBViewDidShow", "");
                Reply("viewDidClickOK", "", p.CallbackDelay + 1f);
                return null;
            case ("isSystemNotificationAvailable", 0) or ("getUserNotificationStatus", 0): return true;
            case ("enableNotification", 0) or ("disableNotificaton", 0): return null;
            case ("getUserData", 0): return p.UserData;
            // Writes into the profile in memory, so later getUserData, userDataSync and
            // dataManualRestore calls give the new text; null is stored as "".
            case ("updateUserData", 1): p.UserData = Arg<string?>(method, args, 0) ?? ""; Reply("OnUserDataIsReady", p.UserData); return null;
            case ("userDataSync", 0): Reply("OnUserDataIsReady", p.UserData); return null;
            case ("dataManualRestore", 1): Reply(p.Internet ? "OnRestoreUserDataSuccessfully" : "OnRestoreUserDataFailed", p.UserData); return null;
            case ("isAccountLoggedin", 0): return false;
            case ("getUserId", 0): return "";
            // Without a log the argument is not even read, because ?. skips the whole call.
            case ("refreshDCIM", 1): Phone.Log?.Note("saved", "file", Arg<string?>(method, args, 0) ?? ""); return null;
            case ("selectImageFromAlbum", 0):
                // JsonObject escapes quotes and backslashes in the path; a cancelled pick sends an
                // empty message, not an object with an empty path.
                Reply("OnPickImageFinished", p.AlbumPicture.Length == 0 ? "" : new System.Text.Json.Nodes.JsonObject { ["path"] = p.AlbumPicture }.ToJsonString());
                return null;
            case ("sendMailByIntent", 2): return null;
            case ("sendEmailAndFilePic", 3): Reply(p.Internet ? "OnShareSuccessed" : "OnShareFailed", ""); return null;
            case ("startToCheckMicrophone", 0): StartMicrophone(); return null;
            case ("stopCheckingMicrophone", 0): _micOn = false; return null;
            case ("endSession", 0) or ("recordEngineException", 3) or ("inAppMsgTriggerEvent", 1): return null;
            default: throw NoSuchMethod(method, args);
        }
    }

    /// <summary>
    /// A start while the check is on changes nothing, so it neither restarts the hold count nor
    /// adds a second chain.
    /// </summary>
    void StartMicrophone()
    {
        if (_micOn) return;
        _micOn = true;
        _micHeld = 0;
        // The closure keeps this number. After a stop and restart within 0.2 s, the old tick
        // carries 1 while _micRun is 2, so it ends; otherwise two chains would count the hold
        // twice as fast.
        int run = ++_micRun;
        if (Profile.Microphone == "fail")
        {
            // This mode schedules no tick, so the error is the one message of the run.
            Reply("MicrophoneStatusInfo", "{\"volume\":-100,\"state\":\"ERROR\",\"error\":\"RECORD_PERMISSION_DENIED\"}");
            return;
        }
        Phone.After(0.2f, () => MicrophoneTick(run));
    }

    // Every 0.2 s while listening: the level, and a blow once the key was held (or the time passed) long enough.
    void MicrophoneTick(int run)
    {
        if (!_micOn || run != _micRun) return;
        bool blowing = Profile.Microphone == "blow" || Phone.Screen.KeyHeld(Profile.MicrophoneKey);
        _micHeld = blowing ? _micHeld + 0.2f : 0;
        // Repeated adding of 0.2f can land just under the limit, hence the tolerance. A limit of 1
        // is met on the fifth tick in a row, 0.5 on the third (0.6).
        if (_micHeld >= Profile.MicrophoneBlowSeconds - 1e-4f)
        {
            Reply("MicrophoneStatusInfo", "{\"volume\":90,\"state\":\"BLOWED\"}", 0);
            // Counting starts over, so a key still held reports another blow after the same time.
            _micHeld = 0;
        }
        else Reply("MicrophoneStatusInfo", blowing ? "{\"volume\":80,\"state\":\"OK\"}" : "{\"volume\":10,\"state\":\"OK\"}", 0);
        Phone.After(0.2f, () => MicrophoneTick(run));
    }
}
