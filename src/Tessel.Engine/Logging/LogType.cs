namespace Tessel.Engine;

/// <summary>The kind of a log message.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
