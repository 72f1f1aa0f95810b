/*
 * Forwards calls to the native internal service, picking the native method by a string at run
 * time. A caller takes the shared instance, passes one of the name constants with its arguments,
 * and the matching Call overload hands both on unchanged to the service object. The class holds no
 * state of its own and does not check for a device, so callers such as ShareControllerScript test
 * NativeSdk.IsDevice first. The compiler cannot check a name, an argument list or a result type
 * against the native side, so these must be kept in step by hand.
 */
using Tessel.Engine;

namespace Tessel.Native;

/// <summary>Calls the native internal service (device utilities) by its method names.</summary>
public sealed class ZebInternalAdapter
{
    /// <summary>
    /// ZebPermissionAdapter has a constant with the same string, but its call goes to a different
    /// service class, so registering a receiver through one adapter makes no call to the other.
    /// </summary>
    public const string kSetReceiverName = "setReceiverName";
    public const string kPopAlertDialog = "popAlertDialog";
    public const string kMakeToast = "makeToast";
    public const string kShowLoadingView = "showLoadingView";
    public const string kCloseLoadingView = "closeLoadingView";
    public const string kShowNetworkAlertDlg = "showNetworkAlertDlg";
    public const string kCheckNetworkAvailable = "checkNetworkAvailable";
    public const string kGoNetworkSetting = "goNetworkSetting";
    public const string kIsTablet = "isTablet";
    public const string kDensityScale = "densityScale";
    public const string kGetSdCardPath = "getSdCardPath";
    public const string kGetFreeSpace = "getFreeSpace";
    public const string kListAssetFiles = "listAssetFiles";
    public const string kIsDebug = "isDebug";
    public const string kIsCN = "isCN";
    public const string kGetMainAppDynamicUrls = "getMainAppDynamicUrls";
    public const string kGetCountryCode = "getCountryCode";
    public const string kGetCommonKeyValue = "getCommonKeyValue";
    public const string kGetCommonKeyValueByIndex = "getCommonKeyValueByIndex";
    public const string kGetAppIconPath = "getAppIconPath";
    public const string kGetAppName = "getAppName";
    public const string kGetAppStoreCode = "getAppStoreCode";
    public const string kGetAppStoreName = "getAppStoreName";
    public const string kGetPrivacyUrl = "getPrivacyUrl";
    public const string kGetTermOfUseUrl = "getTermOfUseUrl";
    public const string kGetContactUsUrl = "getContactUsUrl";
    public const string kRateUs = "rateUs";
    public const string kRateUsInApp = "rateUsInApp";
    public const string kGo2MarketDetail = "go2MarketDetail";
    public const string kCheckAppVersion = "checkAppVersion";
    public const string kShowMoreGame = "showMoreGame";
    public const string kDoNewsBlast = "doNewsBlast";
    public const string kOpenUrlInAPP = "openUrlInAPP";
    public const string kOpenUrl = "openUrl";
    public const string kIsRate = "isRate";
    public const string kIsSystemNotificationAvailable = "isSystemNotificationAvailable";
    public const string kGetUserNotificationStatus = "getUserNotificationStatus";
    public const string kEnableNotification = "enableNotification";
    /// <summary>
    /// The string is passed on exactly as spelled here, so editing its letters asks the service for
    /// a different method.
    /// </summary>
    public const string kDisableNotificaton = "disableNotificaton";
    public const string kGoNotificationSetting = "goNotificationSetting";
    public const string kGetUserData = "getUserData";
    public const string kUpdateUserData = "updateUserData";
    public const string kUserDataSync = "userDataSync";
    public const string kDataManualRestore = "dataManualRestore";
    public const string kIsAccountLoggedin = "isAccountLoggedin";
    public const string kGetUserId = "getUserId";
    public const string kGoAddAccountSetting = "goAddAccountSetting";
    public const string kRefreshDCIM = "refreshDCIM";
    public const string kSelectImageFromAlbum = "selectImageFromAlbum";
    public const string kSendMailByIntent = "sendMailByIntent";
    /// <summary>
    /// ShareControllerScript sends every share through this name with subject, message and image
    /// path, in that order; ShareToAll("hi", path) arrives as "", "hi", path.
    /// </summary>
    public const string kSendEmailAndFilePic = "sendEmailAndFilePic";
    public const string kStartToCheckMicrophone = "startToCheckMicrophone";
    public const string kStopCheckingMicrophone = "stopCheckingMicrophone";
    /// <summary>
    /// Equal to the analytics adapter's string of this name, yet the call reaches the internal
    /// service, so the two are not interchangeable.
    /// </summary>
    public const string kEndSession = "endSession";
    public const string kRecordEngineException = "recordEngineException";
    public const string kInAppMsgTriggerEvent = "inAppMsgTriggerEvent";

    /// <summary>The adapter of this app, made on first use.</summary>
    public static ZebInternalAdapter Instance => PerEngine<ZebInternalAdapter>.Instance;

    /// <summary>
    /// Asks NativeSdk for the service on each call instead of keeping a reference here; the class
    /// passed in is what sets this adapter's target apart from its siblings'.
    /// </summary>
    static NativeObject Native => NativeSdk.Service(NativeSdk.InternalClass);

    /// <summary>Calls a native method that returns nothing.</summary>
    public void Call(string method, params ReadOnlySpan<object?> args) => Native.Call(method, args);

    /// <summary>Calls a native method and returns its result.</summary>
    public T Call<T>(string method, params ReadOnlySpan<object?> args) => Native.Call<T>(method, args);
}
