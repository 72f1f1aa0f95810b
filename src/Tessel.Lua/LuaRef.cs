using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// A Lua value held from C# through a registry reference. Dispose releases it at once; a reference that is
/// only dropped is released by the state after the C# collector finalised it (the looper collects every frame).
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>The registry reference; 0 once released.</summary>
    public int Reference { get; private set; }

    /// <summary>True while the reference is held and its state is open.</summary>
    public bool IsAlive => Reference > 0 && State.IsOpen;

    internal IntPtr PushSelf()
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "The Lua reference was released or its state closed.");
        var L = State.Handle;
        lua_rawgeti(L, RegistryIndex, Reference);
        return L;
    }

    /// <summary>Releases the reference; later use throws.</summary>
    public void Dispose()
    {
        int r = Reference;
        Reference = 0;
        if (r > 0) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (Reference > 0) State.QueueRelease(Reference);
    }

    /// <summary>True when both refer to the same Lua value.</summary>
    public bool RefersToSame(LuaRef other)
    {
        if (other.State != State || !IsAlive || !other.IsAlive) return false;
        var L = State.Handle;
        lua_rawgeti(L, RegistryIndex, Reference);
        lua_rawgeti(L, RegistryIndex, other.Reference);
        bool same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }
}
