using Tessel.Engine;
using A = Tessel.Native.ZebInternalAdapter;
using Tessel.Script;

namespace Tessel.Native;

/// <summary>
/// The device utilities: alerts, toasts, the loading view, device and app facts, store and rating screens,
/// notifications, account data, the album, e-mail, the microphone check and the content server addresses.
/// Off the device every operation does nothing and returns its fixed default.
/// </summary>
public sealed class InternalSDKManagerScript
{
    string _receiverName = "";

    static bool Device => NativeSdk.IsDevice;
    static A Adapter => A.Instance;

    static void Do(string method) { if (Device) Adapter.Call(method); }
    static void Do(string method, string? a) { if (Device) Adapter.Call(method, a); }
    static T Ask<T>(string method, T fallback) => Device ? Adapter.Call<T>(method) : fallback;
    static string Text(string method) => Device ? Adapter.Call<string?>(method) ?? "" : "";

    /// <summary>Registers the scene object that receives the internal service's answers (kept off the device too).</summary>
    public void setReceiverNameForInternal(string receiverName)
    {
        _receiverName = receiverName ?? "";
        Do(A.kSetReceiverName, receiverName);
    }

    /// <summary>Shows a message box with <paramref name="message"/>.</summary>
    public void popAlertDialog(string message) => Do(A.kPopAlertDialog, message);
    /// <summary>Shows <paramref name="message"/> as a short notice.</summary>
    public void makeToast(string message) => Do(A.kMakeToast, message);
    /// <summary>Opens the loading view; it stays until <see cref="removeLoadingView"/>.</summary>
    public void showLoadingView() => Do(A.kShowLoadingView);
    /// <summary>Closes the loading view.</summary>
    public void removeLoadingView() => Do(A.kCloseLoadingView);
    /// <summary>Shows the native no-network alert.</summary>
    public void showNetworkAlert() => Do(A.kShowNetworkAlertDlg);
    /// <summary>Does nothing (the network check starts by itself).</summary>
    [ScriptCompatibility]
    public void startToCheckNetwork() { }
    /// <summary>Whether the network is available; false off the device.</summary>
    public bool checkNetworkAvailable() => Ask(A.kCheckNetworkAvailable, false);
    /// <summary>Opens the network settings.</summary>
    public void goNetworkSetting() => Do(A.kGoNetworkSetting);
    /// <summary>Whether the device is a tablet; false off the device.</summary>
    public bool isTablet() => Ask(A.kIsTablet, false);
    /// <summary>The screen density scale; 0 off the device.</summary>
    public float densityScale() => Ask(A.kDensityScale, 0f);
    /// <summary>The external storage root; "" off the device.</summary>
    public string getSDCardPath() => Text(A.kGetSdCardPath);
    /// <summary>The free storage space; 0 off the device.</summary>
    public int getFreeSpaceSize() => Ask(A.kGetFreeSpace, 0);
    /// <summary>How many packaged asset files are under <paramref name="path"/>; 0 off the device.</summary>
    public int listAssetFiles(string path) => Device ? Adapter.Call<int>(A.kListAssetFiles, path) : 0;

    /// <summary>Whether the screen has a notch: always false on the device; elsewhere true for screens longer than 2:1.</summary>
    public bool hasNotch()
    {
        if (Device) return false;
        var screen = GameEngine.Current?.FindSystem<Tessel.Engine.Rendering.RenderSystem>()?.Screen;
        if (screen == null || screen.Width <= 0 || screen.Height <= 0) return false;
        float w = screen.Width, h = screen.Height;
        return w / h > 2f || h / w > 2f;
    }

    /// <summary>Whether the build runs in test mode; true off the device.</summary>
    public bool isTestMode() => Ask(A.kIsDebug, true);
    /// <summary>Whether the device is in mainland China; false off the device.</summary>
    public bool isInCN() => Ask(A.kIsCN, false);
    /// <summary>The content server configuration as JSON text; "" off the device.</summary>
    public string getMainAppUrls() => Text(A.kGetMainAppDynamicUrls);
    /// <summary>The country code; "" off the device.</summary>
    public string getCountryCode() => Text(A.kGetCountryCode);
    /// <summary>The common key value; "" off the device.</summary>
    public string getCommonValue() => Text(A.kGetCommonKeyValue);
    /// <summary>The common key value at <paramref name="index"/>; "" off the device.</summary>
    public string getCommonValueByIndex(int index) => Device ? Adapter.Call<string?>(A.kGetCommonKeyValueByIndex, index) ?? "" : "";
    /// <summary>The app icon's path; "" off the device.</summary>
    public string getAppIconPath() => Text(A.kGetAppIconPath);
    /// <summary>The app's name; "" off the device.</summary>
    public string getAppName() => Text(A.kGetAppName);
    /// <summary>The store's code; 0 off the device.</summary>
    public int getAppStoreCode() => Ask(A.kGetAppStoreCode, 0);
    /// <summary>The store's name; "AppStore" off the device.</summary>
    public string getAppStoreName() => Device ? Adapter.Call<string?>(A.kGetAppStoreName) ?? "" : "AppStore";
    /// <summary>The privacy policy address; "" off the device.</summary>
    public string getPrivacyUrl() => Text(A.kGetPrivacyUrl);
    /// <summary>The terms of use address; "" off the device.</summary>
    public string getTermOfUseUrl() => Text(A.kGetTermOfUseUrl);
    /// <summary>The contact address; "" off the device.</summary>
    public string getContactUsUrl() => Text(A.kGetContactUsUrl);
    /// <summary>Opens the store's rating screen.</summary>
    public void rateUs() => Do(A.kRateUs);
    /// <summary>Asks for a rating inside the app.</summary>
    public void startAutoRateUs() => Do(A.kRateUsInApp);
    /// <summary>Opens the app's store page; the answer is always false.</summary>
    public bool goToAppStore() { Do(A.kGo2MarketDetail); return false; }
    /// <summary>Asks the store for a newer version (answered by the upgrade callback).</summary>
    public void checkVersion() => Do(A.kCheckAppVersion);
    /// <summary>Opens the native more-games page.</summary>
    public void showMoreGames() => Do(A.kShowMoreGame);
    /// <summary>Starts the news blast.</summary>
    public void doNewsBlast() => Do(A.kDoNewsBlast);
    /// <summary>Opens <paramref name="url"/> inside the app.</summary>
    public void openUrlInApp(string url) => Do(A.kOpenUrlInAPP, url);
    /// <summary>Does nothing (notifications register by themselves).</summary>
    [ScriptCompatibility]
    public void registerNotification() { }
    /// <summary>Whether system notifications are on; false off the device.</summary>
    public bool isSysNotificationEnabled() => Ask(A.kIsSystemNotificationAvailable, false);
    /// <summary>Whether the player allowed notifications; false off the device.</summary>
    public bool isUserNotificationEnabled() => Ask(A.kGetUserNotificationStatus, false);
    /// <summary>Turns notifications on or off.</summary>
    public void switchNotificationStatus(bool enabled) => Do(enabled ? A.kEnableNotification : A.kDisableNotificaton);
    /// <summary>Opens the notification settings.</summary>
    public void goToNotificationSettings() => Do(A.kGoNotificationSetting);
    /// <summary>The player's saved account data; "" off the device.</summary>
    public string getUserData() => Text(A.kGetUserData);

    /// <summary>Stores the player's account data; true on the device without waiting for the result, false elsewhere.</summary>
    public bool setUserData(string jsonData)
    {
        if (!Device) return false;
        Adapter.Call(A.kUpdateUserData, jsonData);
        return true;
    }

    /// <summary>Synchronises the account data.</summary>
    public void dataSyncForAndroid() => Do(A.kUserDataSync);
    /// <summary>Restores the account data of <paramref name="userid"/>.</summary>
    public void dataSyncByUserid(string userid) => Do(A.kDataManualRestore, userid);
    /// <summary>Whether an account is logged in; false off the device.</summary>
    public bool isAccountAvailable() => Ask(A.kIsAccountLoggedin, false);
    /// <summary>The account's user id; "" off the device.</summary>
    public string getUserID() => Text(A.kGetUserId);
    /// <summary>Opens the account settings.</summary>
    public void goAccountSetting() => Do(A.kGoAddAccountSetting);
    /// <summary>Tells the gallery about a new file.</summary>
    public void refreshDCIM(string sFileDir) => Do(A.kRefreshDCIM, sFileDir);

    /// <summary>
    /// Saves a picture in <paramref name="dir"/> below the external storage root (device only) and tells the
    /// registered receiver whether it worked. <paramref name="dataLength"/> is not used.
    /// </summary>
    public void saveToAlbum(byte[] imageBytes, int dataLength, string dir)
    {
        if (!Device) return;
        AlbumSaver.Report(_receiverName, AlbumSaver.Save(imageBytes, dir));
    }

    /// <summary>Opens the album picker (answered by the picked-image callback).</summary>
    public void pickImageFromAlbum() => Do(A.kSelectImageFromAlbum);
    /// <summary>Opens an e-mail with a subject and a body.</summary>
    public void sendEmail(string subject, string body) { if (Device) Adapter.Call(A.kSendMailByIntent, subject, body); }
    /// <summary>Opens an e-mail with a picture attached.</summary>
    public void sendEmailAndFilePic(string subject, string message, string fileName)
    {
        // The mail gets the file itself: only one of the game's own (see FileGate).
        if (!string.IsNullOrEmpty(fileName)) fileName = Tessel.Engine.FileGate.Check(fileName);
        if (Device) Adapter.Call(A.kSendEmailAndFilePic, subject, message, fileName);
    }
    /// <summary>Starts the microphone "blow" check (reported by the microphone callback).</summary>
    public void startToCheckMicrophone() => Do(A.kStartToCheckMicrophone);
    /// <summary>Stops the microphone check.</summary>
    public void stopCheckingMicrophone() => Do(A.kStopCheckingMicrophone);
    /// <summary>Ends the session.</summary>
    public void endSession() => Do(A.kEndSession);
    /// <summary>Hands an exception to the native exception recorder.</summary>
    public void RecordCustomException(string name, string message, string stackTrace) { if (Device) Adapter.Call(A.kRecordEngineException, name, message, stackTrace); }
    /// <summary>Triggers an in-app message event; an empty name does nothing.</summary>
    public void messageTriggerEvent(string eventName) { if (!string.IsNullOrEmpty(eventName)) Do(A.kInAppMsgTriggerEvent, eventName); }
    /// <summary>Does nothing: the native side follows the device language.</summary>
    [ScriptCompatibility]
    public void setLanguage(string language) { }
    /// <summary>Does nothing.</summary>
    [ScriptCompatibility]
    public void SignInWithApple() { }
    /// <summary>Does nothing.</summary>
    [ScriptCompatibility]
    public void SignInWithFacebook() { }
    /// <summary>Does nothing.</summary>
    [ScriptCompatibility]
    public void SignInWithWeChat() { }
    /// <summary>Always -1.</summary>
    public int IsSignedIn() => -1;
    /// <summary>Always false.</summary>
    public bool IsFinishedSignIn() => false;
    /// <summary>Does nothing.</summary>
    [ScriptCompatibility]
    public void OpenStore(string storeId, bool inapp, string ct, string pt, float offsetY) { }
    /// <summary>Always false.</summary>
    public bool HasInstalledApp(string token) => false;
    /// <summary>Always false.</summary>
    public bool OpenApp(string token) => false;
}
