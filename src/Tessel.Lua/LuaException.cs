namespace Tessel.Lua;

/// <summary>A Lua error that reached C#: the error text and the Lua traceback where it happened.</summary>
public sealed class LuaException : Tessel.Engine.ScriptException
{
    /// <summary>Makes the exception from an error text and the Lua traceback lines.</summary>
    public LuaException(string message, string luaTrace = "") : base(message) => LuaTrace = luaTrace;

    /// <inheritdoc/>
    public override string ScriptTrace => LuaTrace;

    /// <inheritdoc/>
    public override string LogPrefix => "[Lua] ";

    /// <summary>The Lua "stack traceback:" lines, empty when none was taken.</summary>
    public string LuaTrace { get; }

    /// <summary>Splits the text a traceback handler made into the message and its trace.</summary>
    internal static LuaException FromHandlerText(string text)
    {
        int i = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return i < 0 ? new LuaException(text) : new LuaException(text[..i], text[(i + 1)..]);
    }

    /// <summary>The Lua traceback when there is one (where the script failed), which is what logs of it should show.</summary>
    public override string? StackTrace => LuaTrace.Length == 0 ? base.StackTrace : LuaTrace;

    public override string ToString() => LuaTrace.Length == 0 ? Message : Message + "\n" + LuaTrace;
}
