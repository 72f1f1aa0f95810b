namespace Tessel.Lua.Debugging;

/// <summary>A value shown to the client; a reference above 0 expands it.</summary>
public sealed record DebugVariable(string Name, string Value, string Type, int Reference);
