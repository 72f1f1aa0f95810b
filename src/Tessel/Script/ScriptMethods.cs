using System.Runtime.CompilerServices;
using Tessel.Lua;

namespace Tessel.Script;

/// <summary>
/// Small Lua helpers the script components call through: method lookups that follow metatables (the binding
/// layer's table reads are raw), made once per Lua state.
/// </summary>
internal sealed class ScriptMethods
{
    const string Source = """
        local type, tostring, getmetatable = type, tostring, getmetatable
        local H = {}
        -- Calls t[name](t, ...) when t has such a function; the first result says whether it had one.
        function H.method(t, name, ...)
          local f = t[name]
          if type(f) ~= "function" then return false end
          f(t, ...)
          return true
        end
        -- _G[m][name](...) when the global table m has such a function; the first result says whether it had one.
        function H.global(m, name, ...)
          local t = _G[m]
          if type(t) ~= "table" then return false end
          local f = t[name]
          if type(f) ~= "function" then return false end
          f(...)
          return true
        end
        -- m.New() when the module has a New function and it returns a table; nil otherwise.
        function H.new(m)
          local f = m.New
          if type(f) ~= "function" then return nil end
          local inst = f()
          if type(inst) ~= "table" then return nil end
          return inst
        end
        -- True when the instance's metatable has the same text form as t.
        function H.sameclass(inst, t)
          local mt = getmetatable(inst)
          return mt ~= nil and tostring(mt) == tostring(t)
        end
        return H
        """;

    static readonly ConditionalWeakTable<LuaState, ScriptMethods> s_byState = new();

    readonly LuaFunction _method, _global, _new, _sameClass;

    ScriptMethods(LuaState state)
    {
        using var table = (LuaTable)state.DoString(Source, "=[script host]")[0]!;
        _method = table.GetFunction("method")!;
        _global = table.GetFunction("global")!;
        _new = table.GetFunction("new")!;
        _sameClass = table.GetFunction("sameclass")!;
    }

    /// <summary>The helpers of <paramref name="state"/>, made on first use.</summary>
    public static ScriptMethods For(LuaState state) => s_byState.GetValue(state, static s => new ScriptMethods(s));

    /// <summary>Calls the method <paramref name="name"/> of <paramref name="self"/> with self first; false when it has none.</summary>
    public bool Method(LuaTable self, string name, params object?[] args)
    {
        var all = new object?[args.Length + 2];
        all[0] = self;
        all[1] = name;
        args.CopyTo(all, 2);
        var r = _method.Call(all);
        return r.Length > 0 && r[0] is true;
    }

    /// <summary>Calls the function <paramref name="name"/> of the global table <paramref name="module"/>, without a log when missing; false when there is none.</summary>
    public bool Global(string module, string name, params object?[] args)
    {
        var all = new object?[args.Length + 2];
        all[0] = module;
        all[1] = name;
        args.CopyTo(all, 2);
        var r = _global.Call(all);
        return r.Length > 0 && r[0] is true;
    }

    /// <summary>The instance that the module's New makes, or null when it has no New or New gives no table.</summary>
    public LuaTable? New(LuaTable module) => _new.Call(module) is [LuaTable t, ..] ? t : null;

    /// <summary>True when the metatable of <paramref name="instance"/> has the text form of <paramref name="module"/>.</summary>
    public bool SameClass(LuaTable instance, LuaTable module) => _sameClass.Call(instance, module) is [true, ..];
}
