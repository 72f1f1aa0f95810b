namespace Tessel.Engine;

/// <summary>
/// An error raised by a game script that reached C#: its message and the script's own traceback. The log shows it
/// as the script's error ("[Lua] …" with the script's lines), not as a C# exception.
/// </summary>
public abstract class ScriptException(string message) : Exception(message)
{
    /// <summary>The script's traceback lines, empty when none was taken.</summary>
    public abstract string ScriptTrace { get; }

    /// <summary>The prefix its log lines carry, such as "[Lua] ".</summary>
    public abstract string LogPrefix { get; }
}
