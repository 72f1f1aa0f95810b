namespace Tessel.Lua;

/// <summary>Thrown inside a binding callback to raise a Lua error with exactly this text.</summary>
public sealed class LuaBindingException(string message) : Exception(message);
