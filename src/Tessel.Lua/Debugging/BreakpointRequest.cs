namespace Tessel.Lua.Debugging;

/// <summary>What a client asks for at one line: a condition, a hit condition, a log message.</summary>
public sealed record BreakpointRequest(int Line, string? Condition = null, string? HitCondition = null, string? LogMessage = null);
