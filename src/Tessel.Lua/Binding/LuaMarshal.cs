/*
 * Wraps the push and read expressions from InvokerCompiler in lambdas and compiles them into two
 * delegates for each closed T. The static fields do this once, when the type is initialised, so
 * later calls only invoke a stored delegate.
 */
using System.Linq.Expressions;

namespace Tessel.Lua.Binding;

/// <summary>Typed push and read of <typeparamref name="T"/>, compiled once per type (no boxing for numbers and value types).</summary>
internal static class LuaMarshal<T>
{
    public static readonly Action<LuaState, IntPtr, T> Push = MakePush();
    public static readonly Func<LuaState, IntPtr, int, T> Read = MakeRead();

    static Action<LuaState, IntPtr, T> MakePush()
    {
        var s = Expression.Parameter(typeof(LuaState));
        var l = Expression.Parameter(typeof(IntPtr));
        var v = Expression.Parameter(typeof(T));
        return Expression.Lambda<Action<LuaState, IntPtr, T>>(InvokerCompiler.PushWith(typeof(T), v, s, l), s, l, v).Compile();
    }

    static Func<LuaState, IntPtr, int, T> MakeRead()
    {
        var s = Expression.Parameter(typeof(LuaState));
        var l = Expression.Parameter(typeof(IntPtr));
        var i = Expression.Parameter(typeof(int));
        Expression read;
        // A T of object names no concrete form, so the read goes through the state's run-time
        // conversion. The lookup asks for non-public members only: making ToObject public would
        // turn it into null.
        if (typeof(T) == typeof(object)) read = Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.ToObject), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!, l, i);
        else read = InvokerCompiler.ReadWith(typeof(T), i, s, l);
        return Expression.Lambda<Func<LuaState, IntPtr, int, T>>(read, s, l, i).Compile();
    }
}
