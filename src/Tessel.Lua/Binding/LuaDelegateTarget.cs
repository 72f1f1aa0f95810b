using System.Linq.Expressions;
using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>
/// What a C# delegate made from a Lua function calls. A Lua error becomes a <see cref="LuaException"/> (message and
/// Lua traceback) thrown to the C# code that invoked the delegate, as an exception of a C# listener would be; where
/// the engine calls listeners it catches and logs each failure.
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

    /// <summary>Pushes one argument as an object (the native program's form of <see cref="Push{T}"/>).</summary>
    public void PushObject(int top, object? value)
    {
        if (top < 0) return;
        Function.State.PushObject(Function.State.Handle, value);
    }

    /// <summary>Makes the call without results; a Lua error is thrown as <see cref="LuaException"/>.</summary>
    public void End(int top, int nargs)
    {
        if (top < 0) return;
        var s = Function.State;
        var L = s.Handle;
        if (s.ProtectedCall(L, nargs, 0, top + 1) != StatusOk) throw Failed(s, L, top);
        lua_settop(L, top);
    }

    /// <summary>Makes the call and reads its first result; a Lua error, or a result that does not fit, is thrown.</summary>
    public TResult EndResult<TResult>(int top, int nargs)
    {
        if (top < 0) return default!;
        var s = Function.State;
        var L = s.Handle;
        if (s.ProtectedCall(L, nargs, 1, top + 1) != StatusOk) throw Failed(s, L, top);
        try { return LuaMarshal<TResult>.Read(s, L, -1); }
        catch (LuaBindingException e)
        {
            s.CallbackErrors++;
            throw new LuaException("callback result: " + e.Message);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// <see cref="EndResult{TResult}"/> for a result type known only while the program runs: the same read, made
    /// once per type as a call returning an object.
    /// </summary>
    public object? EndObjectResult(int top, int nargs, Type resultType)
    {
        var read = s_readers.GetOrAdd(resultType, MakeReader);
        if (top < 0) return resultType.IsValueType ? ValueConverter.Convert(null, resultType) : null;
        var s = Function.State;
        var L = s.Handle;
        if (s.ProtectedCall(L, nargs, 1, top + 1) != StatusOk) throw Failed(s, L, top);
        try { return read(s, L, -1); }
        catch (LuaBindingException e)
        {
            s.CallbackErrors++;
            throw new LuaException("callback result: " + e.Message);
        }
        finally { lua_settop(L, top); }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<LuaState, IntPtr, int, object?>> s_readers = new();

    static Func<LuaState, IntPtr, int, object?> MakeReader(Type t)
    {
        var s = Expression.Parameter(typeof(LuaState));
        var l = Expression.Parameter(typeof(IntPtr));
        var i = Expression.Parameter(typeof(int));
        Expression read = t == typeof(object)
            ? Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.ToObject), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!, l, i)
            : InvokerCompiler.ReadWith(t, i, s, l);
        return Expression.Lambda<Func<LuaState, IntPtr, int, object?>>(Expression.Convert(read, typeof(object)), s, l, i).Compile();
    }

    static LuaException Failed(LuaState s, IntPtr L, int top)
    {
        s.CallbackErrors++;
        return s.TakeError(L, top);
    }
}
