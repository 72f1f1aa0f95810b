namespace Tessel.Lua.Debugging;

/// <summary>A thread the client sees: the main thread or a script task.</summary>
public sealed record DebugThread(int Id, string Name);
