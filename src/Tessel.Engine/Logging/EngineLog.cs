namespace Tessel.Engine;

/// <summary>A log: raises an event for every message and writes to the console when asked.</summary>
public sealed class EngineLog
{
    /// <summary>The log of code running with no engine on its thread (worker threads, tools).</summary>
    public static EngineLog Process { get; } = new() { ConsoleEnabled = true };

    /// <summary>Raised for every message, on the thread that wrote it.</summary>
    public event Action<LogMessage>? MessageLogged;

    /// <summary>Whether messages also go to standard output (errors to standard error).</summary>
    public bool ConsoleEnabled { get; set; }

    /// <summary>The least serious kind the console shows (information unless asked for more); listeners hear every kind.</summary>
    public LogType ConsoleLevel { get; set; } = LogType.Info;

    /// <summary>Whether info and warning messages carry a stack trace (errors always do).</summary>
    public bool StackTraceForAll { get; set; }

    /// <summary>Writes a caught exception; a script's error reads as the script's error, with the script's lines.</summary>
    public void Exception(Exception e)
    {
        if (e is ScriptException s) Write(LogType.Error, s.LogPrefix + s.Message, s.ScriptTrace);
        else Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
    }

    /// <summary>Writes one message.</summary>
    public void Write(LogType type, string text, string? stackTrace = null)
    {
        // A trace the caller gives (a Lua traceback) is worth printing; the .NET one made here is not.
        bool givenTrace = !string.IsNullOrEmpty(stackTrace);
        stackTrace ??= type >= LogType.Error || StackTraceForAll ? Environment.StackTrace : "";
        if (ConsoleEnabled && type >= ConsoleLevel)
        {
            var prefix = type switch { LogType.Debug => "[debug] ", LogType.Warning => "[warning] ", LogType.Error => "[error] ", LogType.Exception => "[exception] ", _ => "" };
            if (type >= LogType.Error) Console.Error.WriteLine(givenTrace ? prefix + text + "\n" + stackTrace!.TrimEnd() : prefix + text);
            else Console.Out.WriteLine(prefix + text);
        }
        var handler = MessageLogged;
        if (handler == null) return;
        var msg = new LogMessage(text, stackTrace, type);
        foreach (var d in handler.GetInvocationList())
        {
            // A failing listener must not silence the others or loop back into the log.
            try { ((Action<LogMessage>)d)(msg); }
            catch (Exception e) { if (ConsoleEnabled) Console.Error.WriteLine("log listener failed: " + e.Message); }
        }
    }
}
