namespace Tessel.Lua.Debugging;

/// <summary>A scope of a frame and its variables reference.</summary>
public sealed record DebugScope(string Name, int Reference, bool Expensive = false);
