using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// Counts a state's finished garbage-collection cycles without a debug hook: a table with a finalizer is collected
/// by every cycle, and its finalizer counts one and leaves a new such table behind for the next cycle.
/// </summary>
internal sealed unsafe class LuaGcCounter
{
    const string Chunk = """
        local counter = { n = 0 }
        local mt = {}
        mt.__gc = function() counter.n = counter.n + 1; setmetatable({}, mt) end
        setmetatable({}, mt)
        return counter
        """;

    readonly LuaTable _counter;

    LuaGcCounter(LuaTable counter) => _counter = counter;

    /// <summary>Puts the counting table into <paramref name="state"/>; null when the state cannot run it.</summary>
    public static LuaGcCounter? Install(LuaState state)
    {
        try { return state.DoString(Chunk, "=profiler") is [LuaTable t, ..] ? new LuaGcCounter(t) : null; }
        catch (LuaException) { return null; }
    }

    /// <summary>Cycles finished since it was installed (0 once the state is closed).</summary>
    public long Cycles
    {
        get
        {
            if (!_counter.IsAlive) return 0;
            var L = _counter.PushSelf();
            fixed (byte* n = "n\0"u8) lua_getfield(L, -1, n);
            long cycles = lua_tointegerx(L, -1, null);
            Pop(L, 2);
            return cycles;
        }
    }
}
