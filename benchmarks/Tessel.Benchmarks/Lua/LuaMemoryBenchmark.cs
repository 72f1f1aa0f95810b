/*
 * Times one allocation-heavy Lua script on two states, one wrapped by LuaState and one opened
 * directly through luaL_newstate. Run owns both, alternates them for seven rounds so that a slow
 * spell on the machine touches both, then prints the two medians and their ratio. Time loads the
 * script afresh for each round and throws if it does not load or run, which ends the benchmark
 * without figures.
 */
using System.Diagnostics;
using System.Text;
using Tessel.Lua;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Benchmarks.Lua;

/// <summary>What the counting allocator of a state (its memory limit) costs allocation-heavy scripts.</summary>
public sealed unsafe class LuaMemoryBenchmark : IBenchmarkGroup
{
    public string Name => "luamem";
    public string Description => "Lua allocation: a state with its memory limit against Lua's own allocator";

    // Small tables (vectors above all) and short strings: the allocations game scripts make most.
    const string Script = """
        local n = ...
        local keep
        for i = 1, n do
          local v = { x = i, y = i + 1, z = i + 2 }
          keep = "k" .. i
          if i % 64 == 0 then keep = { v, keep } end
        end
        return keep
        """;

    public void Run()
    {
        const int n = 1_000_000;
        using var limited = new LuaState();
        var raw = luaL_newstate();
        luaL_openlibs(raw);
        lua_gc2(raw, GcGenerational, 0, 0);
        try
        {
            var ours = new List<double>();
            var lua = new List<double>();
            for (int round = 0; round < 7; round++)
            {
                ours.Add(Time(limited.Handle, n));
                lua.Add(Time(raw, n));
            }
            // Sorting puts the median of seven rounds at index 3; 0.25 s over 1,000,000 iterations
            // prints as 250.0 ns.
            ours.Sort();
            lua.Sort();
            Console.WriteLine($"  {n:N0} iterations (a 3-field table and a short string each), median of 7 rounds");
            Console.WriteLine($"  Lua's own allocator          {lua[3] / n * 1e9,7:F1} ns per iteration");
            Console.WriteLine($"  counting allocator (limited) {ours[3] / n * 1e9,7:F1} ns per iteration ({ours[3] / lua[3]:F2}x)");
        }
        finally { lua_close(raw); }
    }

    /// <summary>
    /// Compiling stays outside the stopwatch. PCall passes n as the one argument and asks for no
    /// results, so the script's return value is dropped and nothing piles up on the stack between
    /// rounds.
    /// </summary>
    static double Time(IntPtr L, int n)
    {
        var bytes = Encoding.UTF8.GetBytes(Script);
        fixed (byte* p = bytes)
        fixed (byte* name = "=bench\0"u8)
            if (luaL_loadbufferx(L, p, (nuint)bytes.Length, name, null) != StatusOk) throw new InvalidOperationException("the benchmark script does not load");
        lua_pushinteger(L, n);
        var sw = Stopwatch.StartNew();
        if (PCall(L, 1, 0, 0) != StatusOk) throw new InvalidOperationException("the benchmark script failed");
        return sw.Elapsed.TotalSeconds;
    }
}
