using Tessel.Lua.Binding;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>A Lua function held from C#. Calls are protected: a Lua error becomes a <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with any arguments and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        int top = Begin(out var L);
        if (lua_checkstack(L, args.Length + 4) == 0)
        {
            lua_settop(L, top);
            throw new LuaException("too many arguments for a Lua call: " + args.Length);
        }
        foreach (var a in args) State.PushObject(L, a);
        return State.CallPushed(L, top, args.Length);
    }

    /// <summary>Calls without arguments or results (no allocation).</summary>
    public void Invoke()
    {
        int top = Begin(out var L);
        End(L, top, 0, 0);
        lua_settop(L, top);
    }

    /// <summary>Calls with one argument (no allocation for numbers, text, vectors and enumerations).</summary>
    public void Invoke<T1>(T1 a1)
    {
        int top = Begin(out var L);
        LuaMarshal<T1>.Push(State, L, a1);
        End(L, top, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>Calls with two arguments (no allocation for numbers, text, vectors and enumerations).</summary>
    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        int top = Begin(out var L);
        LuaMarshal<T1>.Push(State, L, a1);
        LuaMarshal<T2>.Push(State, L, a2);
        End(L, top, 2, 0);
        lua_settop(L, top);
    }

    /// <summary>Calls with three arguments (no allocation for numbers, text, vectors and enumerations).</summary>
    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin(out var L);
        LuaMarshal<T1>.Push(State, L, a1);
        LuaMarshal<T2>.Push(State, L, a2);
        LuaMarshal<T3>.Push(State, L, a3);
        End(L, top, 3, 0);
        lua_settop(L, top);
    }

    /// <summary>Calls without arguments and returns the first result as <typeparamref name="TResult"/>.</summary>
    public TResult Call<TResult>()
    {
        int top = Begin(out var L);
        End(L, top, 0, 1);
        return ReadResult<TResult>(L, top);
    }

    /// <summary>Calls with one argument and returns the first result as <typeparamref name="TResult"/>.</summary>
    public TResult Call<T1, TResult>(T1 a1)
    {
        int top = Begin(out var L);
        LuaMarshal<T1>.Push(State, L, a1);
        End(L, top, 1, 1);
        return ReadResult<TResult>(L, top);
    }

    /// <summary>Calls with two arguments and returns the first result as <typeparamref name="TResult"/>.</summary>
    public TResult Call<T1, T2, TResult>(T1 a1, T2 a2)
    {
        int top = Begin(out var L);
        LuaMarshal<T1>.Push(State, L, a1);
        LuaMarshal<T2>.Push(State, L, a2);
        End(L, top, 2, 1);
        return ReadResult<TResult>(L, top);
    }

    // The stack goes back to where it was even when the result cannot be read as TResult.
    TResult ReadResult<TResult>(IntPtr L, int top)
    {
        try { return LuaMarshal<TResult>.Read(State, L, -1); }
        finally { lua_settop(L, top); }
    }

    /// <summary>Pushes the error handler and the function; returns the stack top from before.</summary>
    internal int Begin(out IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "The Lua function was released or its state closed.");
        L = State.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, State.RefTraceback);
        lua_rawgeti(L, RegistryIndex, Reference);
        return top;
    }

    internal void End(IntPtr L, int top, int nargs, int nresults)
    {
        if (State.ProtectedCall(L, nargs, nresults, top + 1) != StatusOk) throw State.TakeError(L, top);
    }
}
