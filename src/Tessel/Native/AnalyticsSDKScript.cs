using A = Tessel.Native.ZebAnalyticsAdapter;

namespace Tessel.Native;

/// <summary>
/// Reports usage to the native analytics service: events with string parameters, screen views, sessions and user
/// properties. Off the device every call is skipped.
/// </summary>
public sealed class AnalyticsSDKScript
{
    static bool Device => NativeSdk.IsDevice;
    static A Adapter => A.Instance;

    /// <summary>Starts the sessions of the <see cref="AnalyticsType"/> flags in <paramref name="types"/>.</summary>
    public void StartSession(int types) { if (Device) Adapter.Call(A.kStartSession, types); }
    /// <summary>Starts every session.</summary>
    public void StartAllSessions() { if (Device) Adapter.Call(A.kStartAllSessions); }
    /// <summary>Ends the session.</summary>
    public void EndSession() { if (Device) Adapter.Call(A.kEndSession); }
    /// <summary>Sends an event with an action and a label.</summary>
    public void SendEvent(string action, string label) { if (Device) Adapter.Call(A.kSendEvent, action, label); }
    /// <summary>Sends an event with a category, action, label and value.</summary>
    public void SendEvent(string category, string action, string label, long value) { if (Device) Adapter.Call(A.kSendEvent, category, action, label, value); }
    /// <summary>Reports a screen view.</summary>
    public void SendScreenEvent(string screenName) { if (Device) Adapter.Call(A.kSendScreenEvent, screenName); }

    /// <summary>Sends a named event with a parameter map (an empty map still goes out).</summary>
    public void SendEvent(string eventName, Dictionary<string, string>? data)
    {
        if (Device) Adapter.Call(A.kSendEventByMap, eventName, A.javaMapFromDic(data));
    }

    /// <summary>Names the sub-application being played.</summary>
    public void SendSubAppName(string name) { if (Device) Adapter.Call(A.kSetSubAppName, name); }
    /// <summary>Turns the service's debug mode on or off.</summary>
    public void SetDebugMode(bool bIsDebug) { if (Device) Adapter.Call(A.kSetDebugMode, bIsDebug); }
    /// <summary>The service's debug mode; true off the device.</summary>
    public bool GetDebugMode() => !Device || Adapter.Call<bool>(A.kGetDebugMode);
    /// <summary>Sets a user property.</summary>
    public void SetUserProperty(string key, string value) { if (Device) Adapter.Call(A.kSetUserProperties, key, value); }
}
