using Tessel.Engine;

namespace Tessel.Native;

/// <summary>Calls the native analytics service by its method names.</summary>
public sealed class ZebAnalyticsAdapter
{
    public const string kStartSession = "startSession";
    public const string kStartAllSessions = "startAllSessions";
    public const string kEndSession = "endSession";
    public const string kSendEvent = "sendEvent";
    public const string kSendScreenEvent = "sendScreenEvent";
    public const string kSendEventByMap = "sendEventByMap";
    public const string kSetSubAppName = "setSubAppName";
    public const string kSetDebugMode = "setDebugMode";
    public const string kGetDebugMode = "getDebugMode";
    public const string kSetUserProperties = "setUserProperties";
    /// <summary>Known to the service but never called: analytics sends no answers.</summary>
    public const string kSetRecvName = "setRecvName";

    /// <summary>The adapter of this app, made on first use.</summary>
    public static ZebAnalyticsAdapter Instance => PerEngine<ZebAnalyticsAdapter>.Instance;

    static NativeObject Native => NativeSdk.Service(NativeSdk.AnalyticsClass);

    /// <summary>Calls a native method that returns nothing.</summary>
    public void Call(string method, params ReadOnlySpan<object?> args) => Native.Call(method, args);

    /// <summary>Calls a native method and returns its result.</summary>
    public T Call<T>(string method, params ReadOnlySpan<object?> args) => Native.Call<T>(method, args);

    /// <summary>A new native map with the entries of <paramref name="dic"/> (the same conversion as <see cref="AndroidHelper"/>).</summary>
    public static NativeMap javaMapFromDic(IEnumerable<KeyValuePair<string, string>>? dic) => AndroidHelper.javaMapFromDic(dic);
}
