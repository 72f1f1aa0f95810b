namespace Tessel.Engine;

/// <summary>The kind of a log message, from the least to the most serious.</summary>
public enum LogType
{
    /// <summary>A developer's trace: on the console only when asked for (<see cref="EngineLog.ConsoleLevel"/>).</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
