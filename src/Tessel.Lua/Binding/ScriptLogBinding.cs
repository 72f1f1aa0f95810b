using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>Log.Info, Warning and Error called by a script: the entry carries the script's traceback, not the binding's C# frames.</summary>
internal sealed class ScriptLogBinding(ClassBinding owner, string name, LogType type) : MemberBinding(owner, name)
{
    /// <summary>The level of a Log method scripts call through this binding, or null for other members.</summary>
    public static LogType? LevelOf(Type owner, string name) =>
        owner != typeof(Log) ? null : name switch { "Info" => LogType.Info, "Warning" => LogType.Warning, "Error" => LogType.Error, _ => null };

    public override int Invoke(LuaState s, IntPtr L)
    {
        string text = lua_gettop(L) < 1 || lua_type(L, 1) == TNil ? "Null"
            : lua_type(L, 1) == TUserdata ? s.ToUserdataObject(L, 1)?.ToString() ?? "Null"
            : LuaState.ToStringValue(L, 1) ?? (lua_toboolean(L, 1) != 0 ? "True" : "False");
        var log = Log.Current;
        string? trace = type >= LogType.Error || log.StackTraceForAll ? LuaState.Traceback(L, 1) : null;
        log.Write(type, text, trace);
        return 0;
    }
}
