using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>
/// What a C# delegate made from a Lua function calls. Errors are logged with the Lua traceback and the callback
/// returns its default value: a failing script callback never breaks the C# code that raised it.
/// </summary>
internal sealed class LuaDelegateTarget
{
    internal LuaDelegateTarget(LuaFunction function) => Function = function;

    /// <summary>The Lua function the delegate calls.</summary>
    public LuaFunction Function { get; }

    /// <summary>Starts a call: pushes handler and function; -1 when the state is gone.</summary>
    public int Begin()
    {
        if (!Function.IsAlive) return -1;
        return Function.Begin(out _);
    }

    /// <summary>Pushes one argument of the call begun at <paramref name="top"/>.</summary>
    public void Push<T>(int top, T value)
    {
        if (top < 0) return;
        LuaMarshal<T>.Push(Function.State, Function.State.Handle, value);
    }

    /// <summary>Makes the call without results; a Lua error is logged.</summary>
    public void End(int top, int nargs)
    {
        if (top < 0) return;
        var s = Function.State;
        var L = s.Handle;
        if (s.ProtectedCall(L, nargs, 0, top + 1) != StatusOk) Report(s, L);
        lua_settop(L, top);
    }

    /// <summary>Makes the call and reads its first result; a Lua error is logged and gives the default value.</summary>
    public TResult EndResult<TResult>(int top, int nargs)
    {
        if (top < 0) return default!;
        var s = Function.State;
        var L = s.Handle;
        TResult result = default!;
        if (s.ProtectedCall(L, nargs, 1, top + 1) != StatusOk) Report(s, L);
        else
        {
            try { result = LuaMarshal<TResult>.Read(s, L, -1); }
            catch (Exception e) { Log.Current.Write(LogType.Error, $"[Lua] callback result is not a {typeof(TResult).Name}: {e.Message}", ""); }
        }
        lua_settop(L, top);
        return result;
    }

    static void Report(LuaState s, IntPtr L)
    {
        s.CallbackErrors++;
        LuaState.LogError(LuaState.ToStringValue(L, -1) ?? "(error object is not a string)");
    }
}
