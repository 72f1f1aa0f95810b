using System.Diagnostics;
using Tessel.Lua.Patterns;
using static Tessel.Lua.Debugging.LuaDebugNative;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// Lua's pattern functions are C code that can backtrack for minutes inside one call, where no hook runs; a state
// with the watchdog gets C# ones whose matcher looks at the watchdog as it goes.
public sealed unsafe partial class LuaState
{
    // One matcher kept at hand (the usual case), more made while calls nest (a gsub function that matches again).
    LuaPatternMatcher? _freeMatcher;
    readonly Stack<LuaPatternMatcher> _matchers = new();
    Func<bool>? _patternStopCheck;
    int _patternIndexerRef;

    /// <summary>True once <see cref="UseStoppablePatterns"/> ran.</summary>
    internal bool HasStoppablePatterns => _patternIndexerRef != 0;

    /// <summary>
    /// Replaces <c>string.find</c>, <c>string.match</c>, <c>string.gmatch</c> and <c>string.gsub</c> (and so the
    /// string methods) with C# functions of the same behaviour that the watchdog stops like a Lua loop.
    /// </summary>
    internal void UseStoppablePatterns()
    {
        if (HasStoppablePatterns) return;
        var L = Handle;
        int top = lua_gettop(L);
        var indexer = "local t, k = ... return t[k]"u8;
        fixed (byte* code = indexer)
        fixed (byte* name = "=[tessel]\0"u8)
            if (LoadBuffer(L, code, (nuint)indexer.Length, name) != StatusOk) throw new InvalidOperationException("The pattern indexer did not compile.");
        _patternIndexerRef = luaL_ref(L, RegistryIndex);
        lua_rawgeti(L, RegistryIndex, RefInternal);
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, 4);
        int internals = top + 1, olds = top + 2, news = top + 3;
        lua_rawgeti(L, RegistryIndex, GlobalsRef);
        PushString(L, "string");
        lua_rawget(L, -2);
        if (lua_type(L, -1) != TTable) throw new InvalidOperationException("The state has no string library.");
        int library = lua_gettop(L);
        SetPatternFunction(L, library, olds, news, "find", &LuaPatternFunctions.Find);
        SetPatternFunction(L, library, olds, news, "match", &LuaPatternFunctions.Match);
        SetPatternFunction(L, library, olds, news, "gmatch", &LuaPatternFunctions.GMatch);
        SetPatternFunction(L, library, olds, news, "gsub", &LuaPatternFunctions.GSub);
        lua_pushvalue(L, olds);
        fixed (byte* k = "patternsold\0"u8) lua_setfield(L, internals, k);
        lua_pushvalue(L, news);
        fixed (byte* k = "patternsnew\0"u8) lua_setfield(L, internals, k);
        lua_settop(L, top);
        RunInternal("patterns");
    }

    // library[name] = f, with the library's own kept in olds and f in news (for the upvalues that held the old).
    void SetPatternFunction(IntPtr L, int library, int olds, int news, string name, delegate* unmanaged<IntPtr, int> f)
    {
        PushString(L, name);
        lua_pushvalue(L, -1);
        lua_rawget(L, library);
        lua_rawset(L, olds);
        PushString(L, name);
        lua_pushcclosure(L, f, 0);
        lua_pushvalue(L, -2);
        lua_pushvalue(L, -2);
        lua_rawset(L, news);
        lua_rawset(L, library);
    }

    /// <summary>A matcher for one call (calls nest: a gsub function may match again), watched by the watchdog.</summary>
    internal LuaPatternMatcher RentMatcher()
    {
        var m = _freeMatcher;
        if (m != null)
        {
            _freeMatcher = null;
            return m;
        }
        if (_matchers.TryPop(out m)) return m;
        return new LuaPatternMatcher { StopCheck = _patternStopCheck ??= () => PatternStopDue };
    }

    internal void ReturnMatcher(LuaPatternMatcher m)
    {
        if (_freeMatcher == null) _freeMatcher = m;
        else _matchers.Push(m);
    }

    // The same test as the watchdog's hook: the entry that runs now has been marked as past its limit.
    bool PatternStopDue => _limitTicks != 0 && CallDepth > 0 && Volatile.Read(ref _armedEntry) == Entries
        && !Debugger.IsAttached && !DebuggerAttached;

    /// <summary>
    /// Puts the watchdog's stop in force on the running thread (each of the script's next instructions raises it
    /// again) and gives its message, named after the script line that called the matcher.
    /// </summary>
    internal string BeginPatternStop(IntPtr L)
    {
        Trip(L);
        return StopMessageAt(ScriptPosition(L) ?? "?");
    }

    // "file:line" of the first frame of a script's own code above the running C function.
    static string? ScriptPosition(IntPtr L)
    {
        LuaDebug ar;
        for (int level = 1; lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* what = "Sl\0"u8) lua_getinfo(L, what, &ar);
            if (ar.CurrentLine <= 0) continue;
            var source = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar.Source);
            if (source.SequenceEqual("=[tessel]"u8)) continue;
            return LuaStrings.FromBytes(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar.ShortSource))
                + ":" + ar.CurrentLine;
        }
        return null;
    }

    /// <summary>How many more bytes the state's memory limit allows now.</summary>
    internal long MemoryRoom => Math.Max(0, _memory->Limit - _memory->Used);

    /// <summary>Pushes the function that indexes a table with its metamethods (t, k) -> t[k].</summary>
    internal void PushPatternIndexer(IntPtr L) => lua_rawgeti(L, RegistryIndex, _patternIndexerRef);

    /// <summary>Raises the value on top (any value, as it is) after the running C# function returns.</summary>
    internal void RaiseValueOnTop(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, RefCarrier);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, 1);
        lua_pushboolean(L, 1);
        lua_rawseti(L, -2, 2);
        lua_toclose(L, -1);
    }
}
