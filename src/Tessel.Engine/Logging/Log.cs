namespace Tessel.Engine;

/// <summary>Writes to the log of the engine on this thread, or to the process log when there is none.</summary>
public static class Log
{
    /// <summary>The log messages go to from this thread.</summary>
    public static EngineLog Current => GameEngine.Current?.Log ?? EngineLog.Process;

    /// <summary>Writes a developer's trace (shown on the console only when asked for).</summary>
    public static void Debug(object? message) => Current.Write(LogType.Debug, message?.ToString() ?? "Null");
    /// <summary>Writes an information message.</summary>
    public static void Info(object? message) => Current.Write(LogType.Info, message?.ToString() ?? "Null");
    /// <summary>Writes a warning.</summary>
    public static void Warning(object? message) => Current.Write(LogType.Warning, message?.ToString() ?? "Null");
    /// <summary>Writes an error, with the stack trace of the call.</summary>
    public static void Error(object? message) => Current.Write(LogType.Error, message?.ToString() ?? "Null");

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void Exception(Exception e) => Current.Exception(e);

    /// <summary>
    /// Raised for exceptions nobody caught, on whatever thread they happened; hooked once per process.
    /// </summary>
    public static event Action<Exception>? UnhandledException
    {
        add { HookProcess(); s_unhandled += value; }
        remove => s_unhandled -= value;
    }

    static Action<Exception>? s_unhandled;
    static int s_hooked;

    static void HookProcess()
    {
        if (Interlocked.Exchange(ref s_hooked, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) RaiseUnhandled(ex);
        };
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException += (_, e) => RaiseUnhandled(e.Exception);
    }

    /// <summary>Reports an exception to the unhandled-exception listeners (hosts call it for exceptions they catch at the top).</summary>
    public static void RaiseUnhandled(Exception e)
    {
        try { s_unhandled?.Invoke(e); }
        catch { /* the reporter itself failing must not take the process down from a handler */ }
    }
}
