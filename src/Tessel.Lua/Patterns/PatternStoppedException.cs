namespace Tessel.Lua.Patterns;

/// <summary>A match given up because its stop check said so (the watchdog's deadline passed).</summary>
internal sealed class PatternStoppedException() : Exception("The pattern match was stopped.");
