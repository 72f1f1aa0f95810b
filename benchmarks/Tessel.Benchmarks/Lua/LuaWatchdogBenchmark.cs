/*
 * Times Lua work with a script time limit set and without one, and prints the difference as a
 * percentage. Run builds one LuaState and has Chunk compile loop bodies into Lua functions, so
 * compiling stays outside the timing. Row then times one action on that state while it switches
 * the limit between zero and five seconds. Pair times two actions bound to two different states,
 * one of which is never given a limit. Both print medians over the rounds, in nanoseconds per loop
 * pass.
 */
using System.Diagnostics;
using Tessel.Lua;

namespace Tessel.Benchmarks.Lua;

/// <summary>
/// What the watchdog costs: the call rows of the "lua" group and plain Lua loops in one state, its time limit
/// switched off and on (the game's 5 s) round after round, so both columns share the state, its heap and its caches.
/// </summary>
public sealed class LuaWatchdogBenchmark : IBenchmarkGroup
{
    /// <summary>
    /// Serves as both the loop count and the divisor that turns a run's time into time per pass, so
    /// an action handed to Row or Pair has to do N passes.
    /// </summary>
    const int N = 1_000_000;
    /// <summary>
    /// Odd, so the sorted results have a true middle: 11 / 2 = 5 is the sixth of eleven values.
    /// </summary>
    const int Rounds = 11;

    public string Name => "luawatch";
    public string Description => "the watchdog: Lua call rows and plain Lua loops, time limit off and on";

    public void Run()
    {
        using var s = new LuaState();
        s.Classes.Class<BenchTarget>();
        s["obj"] = new BenchTarget();
        s.DoString("function empty() end; Target = Tessel.Benchmarks.Lua.BenchTarget");
        // The watchdog's Lua side is in place from here on; the rounds switch its limit.
        s.ScriptTimeLimit = TimeSpan.FromSeconds(5);
        Console.WriteLine($"  {"row",-46} {"no limit",12} {"5 s limit",12}  change");
        // Row runs the lambda before it returns, so the function handle may be disposed right
        // after its row.
        using (var empty = s.GetFunction("empty")!)
            Row(s, "C# calls an empty Lua function", true, () => { for (int i = 0; i < N; i++) empty.Invoke(); });
        Row(s, "Lua calls a static C# method, two numbers", true,
            Chunk(s, "local Add = Target.Add local s = 0 for i = 1, {0} do s = Add(i, 2) end"));
        Row(s, "Lua reads obj.Position.x (3D vector property)", true,
            Chunk(s, "local obj = obj local x = 0 for i = 1, {0} do x = obj.Position.x end"));
        Row(s, "Lua calls an instance method with a string", true,
            Chunk(s, "local obj = obj local n = 0 for i = 1, {0} do n = obj:Length('hello') end"));
        Row(s, "plain Lua: sum in a loop (no calls)", false, Chunk(s, "local s = 0 for i = 1, {0} do s = s + i * 2 end"));
        Row(s, "plain Lua: a Lua function called in a loop", false,
            Chunk(s, "local function f(a, b) return a + b end local s = 0 for i = 1, {0} do s = f(s, i) end"));
        // The coroutine is made and resumed once per run, so that cost is spread over a million
        // passes and the row shows the loop itself.
        Row(s, "plain Lua: the sum in a script's own coroutine", false,
            Chunk(s, "coroutine.wrap(function() local s = 0 for i = 1, {0} do s = s + i * 2 end end)()"));
        Row(s, "a coroutine.wrap generator: one resume and yield", false,
            Chunk(s, "local g = coroutine.wrap(function() while true do coroutine.yield(1) end end) local s = 0 for i = 1, {0} do s = s + g() end"));
        Row(s, "coroutine.resume and yield", false,
            Chunk(s, "local co = coroutine.create(function() while true do coroutine.yield(1) end end) local resume = coroutine.resume for i = 1, {0} do resume(co) end"));

        // Resumes go through C# once the watchdog is set up, limit or not: against a state that never had it.
        using var plain = new LuaState();
        Console.WriteLine($"  {"row (two states)",-46} {"no watchdog",12} {"5 s limit",12}  change");
        const string gen = "local g = coroutine.wrap(function() while true do coroutine.yield(1) end end) local s = 0 for i = 1, {0} do s = s + g() end";
        const string res = "local co = coroutine.create(function() while true do coroutine.yield(1) end end) local resume = coroutine.resume for i = 1, {0} do resume(co) end";
        // Pair sets no limit itself and relies on what Row left behind: its last turn has r = 10
        // and k = 1, (10 + 1) % 2 is 1, so s still has five seconds. An even Rounds would leave
        // the limit off here.
        Pair("a coroutine.wrap generator: one resume and yield", Chunk(plain, gen), Chunk(s, gen));
        Pair("coroutine.resume and yield", Chunk(plain, res), Chunk(s, res));
    }

    static void Pair(string label, Action off, Action on)
    {
        Bench.WarmUp(off);
        Bench.WarmUp(on);
        var a = new double[Rounds];
        var b = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            // Even rounds time off first and odd rounds on first, so drift within a round does not
            // favour one side.
            if (r % 2 == 0) { a[r] = Time(off); b[r] = Time(on); }
            else { b[r] = Time(on); a[r] = Time(off); }
        }
        Array.Sort(a);
        Array.Sort(b);
        double x = a[Rounds / 2], y = b[Rounds / 2];
        Console.WriteLine($"  {label,-46} {x,9:F1} ns {y,9:F1} ns  {(y - x) / x * 100,6:+0.0;-0.0;0.0} %");
    }

    static double Time(Action run)
    {
        // Collects before the clock starts, so garbage from the previous run is not charged to
        // this one.
        GC.Collect();
        long t0 = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / N;
    }

    static Action Chunk(LuaState s, string body)
    {
        // DoString runs the outer text once and returns the inner function, which is what gets
        // timed. string.Format puts N in place of {0}, so a literal brace in a body, such as a Lua
        // table, must be doubled.
        var f = (LuaFunction)s.DoString("return function() " + string.Format(body, N) + " end", "bench")[0]!;
        return () => f.Invoke();
    }

    static void Row(LuaState s, string label, bool callRow, Action run)
    {
        var limit = TimeSpan.FromSeconds(5);
        s.ScriptTimeLimit = TimeSpan.Zero;
        // Warms up under both settings, since the code that runs with a limit may differ from the
        // code without.
        Bench.WarmUp(run);
        s.ScriptTimeLimit = limit;
        Bench.WarmUp(run);
        var off = new double[Rounds];
        var on = new double[Rounds];
        // Which one goes first alternates, so a place in the round does not count.
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < 2; k++)
            {
                // Round 0 gives off then on, round 1 on then off; either way both arrays get one
                // value at index r.
                bool limited = (r + k) % 2 == 1;
                s.ScriptTimeLimit = limited ? limit : TimeSpan.Zero;
                GC.Collect();
                long t0 = Stopwatch.GetTimestamp();
                run();
                double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / N;
                if (limited) on[r] = ns; else off[r] = ns;
            }
        }
        Array.Sort(off);
        Array.Sort(on);
        double x = off[Rounds / 2], y = on[Rounds / 2];
        // Relative to the median without a limit: 50 ns against 52 ns gives +4.0 %, which a call
        // row reports as OVER.
        double change = (y - x) / x * 100;
        string goal = callRow ? (change <= 3 ? " [ok, goal <= 3 %]" : " [OVER, goal <= 3 %]") : "";
        Console.WriteLine($"  {label,-46} {x,9:F1} ns {y,9:F1} ns  {change,6:+0.0;-0.0;0.0} %{goal}");
    }
}
