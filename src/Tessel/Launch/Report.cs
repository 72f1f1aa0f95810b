using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Launch;

/// <summary>
/// Once started, reports every exception the process logs or does not catch: in test builds as a native toast,
/// otherwise as the analytics event "exception" and to the native exception recorder.
/// </summary>
public sealed class Report : Component
{
    readonly object _gate = new();
    Dictionary<string, string> _info = new();
    bool _isTest;
    GameEngine? _engine;
    Action<Exception>? _unhandled;

    protected override void OnStart()
    {
        _engine = SceneObject.Engine;
        _engine.Log.MessageLogged += OnLogged;
        _unhandled = e => HandleException(this, new UnhandledExceptionEventArgs(e, false));
        Log.UnhandledException += _unhandled;
        _isTest = PluginManager.Instance.internalSDk.isTestMode();
    }

    // Gone with its engine: a process-wide listener must not outlive the app it reports for.
    protected override void OnDestroy()
    {
        if (_engine != null) _engine.Log.MessageLogged -= OnLogged;
        if (_unhandled != null) Log.UnhandledException -= _unhandled;
    }

    void OnLogged(LogMessage m) => HandleLog(m.Text, m.StackTrace, m.Type);

    /// <summary>Reports an exception nothing caught (any thread; the report itself runs on the main thread).</summary>
    public void HandleException(object? sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception;
        // The exception's own message, as a log line would carry it; its type is not part of it.
        var message = e != null ? e.Message : args.ExceptionObject?.ToString() ?? "";
        var trace = e?.StackTrace ?? "";
        var engine = _engine;
        if (engine == null || engine.IsShutDown) return;
        if (GameEngine.Current == engine) HandleLog(message, trace, LogType.Exception);
        else engine.Post(() => HandleLog(message, trace, LogType.Exception));
    }

    /// <summary>Reports a log message of type Exception; every other type is ignored.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        var hub = PluginManager.Instance;
        if (_isTest)
        {
            hub.internalSDk.makeToast(logString + "\n" + stackTrace);
            return;
        }
        stackTrace ??= "";
        // A fresh map per report: two reports never fill one map at the same time.
        var info = new Dictionary<string, string> { ["stackTrace"] = stackTrace.Length > 99 ? stackTrace[..99] : stackTrace };
        lock (_gate) _info = info;
        hub.analyticsPlugin.SendEvent("exception", info);
        var (name, message) = getMessageParts(logString ?? "");
        hub.internalSDk.RecordCustomException(name, message, stackTrace);
    }

    /// <summary>Splits "Name: text" at the first colon into a trimmed name and message; without a colon the name is "Exception".</summary>
    public static (string name, string message) getMessageParts(string message)
    {
        message ??= "";
        int colon = message.IndexOf(':');
        if (colon < 0) return ("Exception", message);
        return (message[..colon].Trim(), message[(colon + 1)..].Trim());
    }
}
