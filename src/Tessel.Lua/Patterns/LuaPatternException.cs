namespace Tessel.Lua.Patterns;

/// <summary>
/// A malformed pattern, replacement or argument, with the text Lua gives it ("malformed pattern (ends with '%')");
/// <see cref="Positioned"/> when the text already starts with the script position.
/// </summary>
internal sealed class LuaPatternException(string message, bool positioned = false) : Exception(message)
{
    /// <summary>True when the message already carries the script position (argument errors).</summary>
    public bool Positioned { get; } = positioned;
}
