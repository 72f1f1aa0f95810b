namespace Tessel.Lua.Debugging;

/// <summary>A breakpoint in force, with the hits counted so far.</summary>
public sealed class Breakpoint(int id, string file, int line, string? condition, string? hitCondition, string? logMessage)
{
    /// <summary>The id the client knows it by.</summary>
    public int Id { get; } = id;
    /// <summary>The file, with forward slashes and full.</summary>
    public string File { get; } = file;
    /// <summary>The line, from 1.</summary>
    public int Line { get; } = line;
    /// <summary>A Lua expression that must be true to stop, or null.</summary>
    public string? Condition { get; } = condition;
    /// <summary>Which hits stop ("5", ">= 5", "% 5"), or null.</summary>
    public string? HitCondition { get; } = hitCondition;
    /// <summary>A message to print instead of stopping ({expression} parts evaluated), or null.</summary>
    public string? LogMessage { get; } = logMessage;
    /// <summary>How many times the line was reached with its condition true.</summary>
    public int Hits { get; internal set; }
}
