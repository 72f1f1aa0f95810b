namespace Tessel.Lua.Debugging;

/// <summary>Why the state stopped: "breakpoint", "step", "pause" or "exception", on which thread, with what text.</summary>
public sealed record DebugStop(string Reason, int ThreadId, string? Text, int? BreakpointId);
