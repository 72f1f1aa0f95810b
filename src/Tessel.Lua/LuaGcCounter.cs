using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// Counts a state's finished garbage-collection cycles without a debug hook: a table with a finalizer is collected
/// by every cycle, and its finalizer counts one and leaves a new such table behind for the next cycle.
/// </summary>
internal sealed unsafe class LuaGcCounter
{
    // Given the library's own setmetatable: a game state's global one leaves finalizers out.
    const string Chunk = """
        return function(setmt)
          local counter = { n = 0 }
          local mt = {}
          mt.__gc = function() counter.n = counter.n + 1; setmt({}, mt) end
          setmt({}, mt)
          return counter
        end
        """;

    readonly LuaTable _counter;

    LuaGcCounter(LuaTable counter) => _counter = counter;

    /// <summary>Puts the counting table into <paramref name="state"/>; null when the state cannot run it.</summary>
    public static LuaGcCounter? Install(LuaState state)
    {
        try
        {
            if (state.DoString(Chunk, "=profiler") is not [LuaFunction make, ..]) return null;
            using (make)
            {
                using var raw = state.InternalFunction("rawsetmetatable");
                object? setmt = raw ?? state.DoString("return setmetatable", "=profiler")[0];
                return make.Call(setmt) is [LuaTable t, ..] ? new LuaGcCounter(t) : null;
            }
        }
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
