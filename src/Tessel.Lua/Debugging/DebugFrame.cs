namespace Tessel.Lua.Debugging;

/// <summary>A script frame: its name, chunk, file (when known) and line.</summary>
public sealed record DebugFrame(int Id, string Name, string Chunk, string? File, int Line);
