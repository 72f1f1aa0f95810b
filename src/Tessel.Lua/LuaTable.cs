using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>A Lua table held from C#. Reads and writes are raw (no metamethods), so they never raise.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Reads or writes a field by name.</summary>
    public object? this[string key]
    {
        get
        {
            var L = PushSelf();
            State.PushString(L, key);
            lua_rawget(L, -2);
            var v = State.ToObject(L, -1);
            Pop(L, 2);
            return v;
        }
        set
        {
            var L = PushSelf();
            State.PushString(L, key);
            State.PushObject(L, value);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
    }

    /// <summary>Reads or writes an item by integer key (1-based as in Lua).</summary>
    public object? this[long index]
    {
        get
        {
            var L = PushSelf();
            lua_rawgeti(L, -1, index);
            var v = State.ToObject(L, -1);
            Pop(L, 2);
            return v;
        }
        set
        {
            var L = PushSelf();
            State.PushObject(L, value);
            lua_rawseti(L, -2, index);
            Pop(L, 1);
        }
    }

    /// <summary>The border length (#t).</summary>
    public int Length
    {
        get
        {
            var L = PushSelf();
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>A function field, or null when the field is not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        var L = PushSelf();
        State.PushString(L, key);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != TFunction) { Pop(L, 2); return null; }
        var f = new LuaFunction(State, luaL_ref(L, RegistryIndex));
        Pop(L, 1);
        return f;
    }

    /// <summary>Every key and value (keys as their C# form).</summary>
    public List<KeyValuePair<object?, object?>> ToList()
    {
        var list = new List<KeyValuePair<object?, object?>>();
        var L = PushSelf();
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            list.Add(new(State.ToObject(L, -2), State.ToObject(L, -1)));
            Pop(L, 1);
        }
        Pop(L, 1);
        return list;
    }
}
