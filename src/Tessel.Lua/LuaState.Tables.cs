using System.Reflection;
using Tessel.Engine;
using Tessel.Lua.Binding;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// Helpers for building tables and for raising errors from callbacks.
public sealed unsafe partial class LuaState
{
    /// <summary>Raises a Lua error from a callback after it returns (see <see cref="LuaCallbacks"/>); returns 0.</summary>
    internal int Raise(IntPtr L, string message, bool positioned = false)
    {
        lua_rawgeti(L, RegistryIndex, RefCarrier);
        PushString(L, message);
        lua_rawseti(L, -2, 1);
        lua_pushboolean(L, positioned ? 1 : 0);
        lua_rawseti(L, -2, 2);
        lua_toclose(L, -1);
        return 0;
    }

    internal int Raise(IntPtr L, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        // A Lua error coming back through C# already names the script position where it happened.
        if (e is LuaException le) return Raise(L, le.Message, positioned: true);
        return Raise(L, e is LuaBindingException ? e.Message : e.GetType().Name + ": " + e.Message);
    }

    int _anchorRef;

    /// <summary>Keeps the string at <paramref name="idx"/> alive for the life of the state (member names cached by address).</summary>
    internal void AnchorKey(IntPtr L, int idx)
    {
        if (_anchorRef == 0) { lua_createtable(L, 0, 64); _anchorRef = luaL_ref(L, RegistryIndex); }
        lua_rawgeti(L, RegistryIndex, _anchorRef);
        lua_pushvalue(L, idx);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    internal void PushMemberClosure(IntPtr L, MemberBinding m)
    {
        lua_pushinteger(L, m.Id);
        lua_pushcclosure(L, &LuaCallbacks.CallMember, 1);
    }

    /// <summary>Stores the value on top into table <paramref name="tableRef"/> under <paramref name="name"/>, keeping it on top.</summary>
    internal void CacheInTable(IntPtr L, int tableRef, string name)
    {
        lua_rawgeti(L, RegistryIndex, tableRef);
        PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    internal void SetField(IntPtr L, int table, string key, string value)
    {
        PushString(L, key);
        PushString(L, value);
        lua_rawset(L, table);
    }

    internal void SetCFunction(IntPtr L, int table, string key, delegate* unmanaged<IntPtr, int> fn, int upvalue)
    {
        PushString(L, key);
        lua_pushinteger(L, upvalue);
        lua_pushcclosure(L, fn, 1);
        lua_rawset(L, table);
    }

    /// <summary>Sets table[key] = T[maker](ref1, ref2?, C closure(fn, id)), the lookup closures of class and instance tables.</summary>
    internal void SetClosure(IntPtr L, int table, string key, string maker, int ref1, int ref2, delegate* unmanaged<IntPtr, int> fn, int id)
    {
        int top = lua_gettop(L);
        PushString(L, key);
        PushTraceback(L);
        lua_rawgeti(L, RegistryIndex, RefInternal);
        PushString(L, maker);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
        lua_rawgeti(L, RegistryIndex, ref1);
        int n = 1;
        if (ref2 != 0) { lua_rawgeti(L, RegistryIndex, ref2); n++; }
        lua_pushinteger(L, id);
        lua_pushcclosure(L, fn, 1);
        n++;
        if (PCall(L, n, 1, top + 2) != StatusOk) throw TakeError(L, top);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Reads an argument for a parameter of type <paramref name="t"/> (delegates and objects by their rules).</summary>
    internal object? ToObjectFor(IntPtr L, int idx, Type t) => Overload.KindOf(t) switch
    {
        ArgKind.Delegate => ArgDelegate(L, idx, t),
        ArgKind.Object => ArgObject(L, idx),
        ArgKind.Type => ArgType(L, idx),
        _ => ToObject(L, idx),
    };
}
