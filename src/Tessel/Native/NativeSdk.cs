using Tessel.Engine;

namespace Tessel.Native;

/// <summary>
/// How the adapters reach the device SDK: whether the app runs on a device, and the SDK's service objects (the
/// static <c>instance</c> of each service class), looked up through the bridge on first use and kept.
/// </summary>
internal sealed class NativeSdk
{
    public const string InternalClass = "com.common.android.InternalInterfaceManager";
    public const string AdsClass = "com.common.android.ads.AdsManager";
    public const string AnalyticsClass = "com.common.android.analyticscenter.AnalyticsManager";
    public const string PermissionClass = "com.common.android.permission.PermissionHelper";
    public const string MoreGamesClass = "com.common.android.moregame.MoreGames";
    public const string JxSdkClass = "com.common.android.utils.JxSDK";

    readonly Dictionary<string, NativeObject> _services = new(StringComparer.Ordinal);

    /// <summary>True on Android and iOS, where the facades call the SDK.</summary>
    public static bool IsDevice => GameEngine.Current?.Settings.IsMobile == true;

    /// <summary>The service object of <paramref name="className"/> for the engine on this thread.</summary>
    public static NativeObject Service(string className)
    {
        var sdk = PerEngine<NativeSdk>.Instance;
        if (sdk._services.TryGetValue(className, out var o)) return o;
        o = NativeBridge.Current.FindClass(className).GetStatic<NativeObject>("instance");
        sdk._services[className] = o;
        return o;
    }
}
