using System.Diagnostics;
using Tessel.Lua;

namespace Tessel.Benchmarks.Lua;

/// <summary>
/// The C# pattern functions (the game's, which the watchdog stops) against Lua's own on typical game patterns, in
/// one state that has both, round after round with the order alternating; the figure is per call.
/// </summary>
public sealed class LuaPatternBenchmark : IBenchmarkGroup
{
    const int N = 200_000;
    const int Rounds = 11;

    public string Name => "luapatterns";
    public string Description => "string.find/match/gmatch/gsub: the watchdog's C# functions against Lua's own";

    // label, then the body of one call with `S` the string library to use (a split row counts one gmatch loop).
    static readonly (string Label, string Setup, string Call)[] Rows =
    [
        ("trim: gsub('^%s*(.-)%s*$', '%1')", "local s = '   Hello, little world!   '", "S.gsub(s, '^%s*(.-)%s*$', '%1')"),
        ("trim: match('^%s*(.-)%s*$')", "local s = '   Hello, little world!   '", "S.match(s, '^%s*(.-)%s*$')"),
        ("split by gmatch('[^,]+'), 6 fields", "local s = 'apple,pear,fig,plum,kiwi,lime'", "for w in S.gmatch(s, '[^,]+') do end"),
        ("gsub('%s+', '_') on 40 bytes", "local s = 'the cat sat on the mat with a red hat'", "S.gsub(s, '%s+', '_')"),
        ("gsub('{name}', table)", "local s = 'Hello {name}, you have {n} stars' local t = { name = 'Ana', n = '3' }", "S.gsub(s, '{(%w+)}', t)"),
        ("find plain ('world', 1, true)", "local s = 'hello there, wide world of games'", "S.find(s, 'world', 1, true)"),
        ("find plain, no specials ('.png' with plain)", "local s = 'sprites/characters/hero_idle.png'", "S.find(s, '.png', 1, true)"),
        ("find with classes ('%d+')", "local s = 'level_12_stage_3'", "S.find(s, '%d+')"),
        ("match key=value ('(%w+)%s*=%s*(%w+)')", "local s = 'volume = 80'", "S.match(s, '(%w+)%s*=%s*(%w+)')"),
        ("find, no match ('%d') on 40 bytes", "local s = 'the cat sat on the mat with a red hat'", "S.find(s, '%d')"),
    ];

    public void Run()
    {
        using var s = new LuaState();
        s.DoString("lua_own = { find = string.find, match = string.match, gmatch = string.gmatch, gsub = string.gsub }", "bench");
        // The game's state: the watchdog on with its 5 s, which puts the C# functions in.
        s.ScriptTimeLimit = TimeSpan.FromSeconds(5);
        s.DoString("ours = { find = string.find, match = string.match, gmatch = string.gmatch, gsub = string.gsub }", "bench");
        Console.WriteLine($"  {"row",-46} {"Lua's own",12} {"C#",12}  ratio");
        foreach (var (label, setup, call) in Rows)
        {
            var own = Chunk(s, setup, call, "lua_own");
            var ours = Chunk(s, setup, call, "ours");
            Bench.WarmUp(own);
            Bench.WarmUp(ours);
            var a = new double[Rounds];
            var b = new double[Rounds];
            for (int r = 0; r < Rounds; r++)
            {
                if (r % 2 == 0) { a[r] = Time(own); b[r] = Time(ours); }
                else { b[r] = Time(ours); a[r] = Time(own); }
            }
            Array.Sort(a);
            Array.Sort(b);
            double x = a[Rounds / 2], y = b[Rounds / 2], ratio = y / x;
            string goal = ratio <= 1.5 ? "[ok, goal <= 1.5x]" : "[OVER, goal <= 1.5x]";
            Console.WriteLine($"  {label,-46} {x,9:F1} ns {y,9:F1} ns  {ratio,5:F2}x {goal}");
        }
    }

    static Action Chunk(LuaState s, string setup, string call, string impl)
    {
        var f = (LuaFunction)s.DoString($"return function() local S = {impl} {setup} for i = 1, {N} do {call} end end", "bench")[0]!;
        return () => f.Invoke();
    }

    static double Time(Action run)
    {
        GC.Collect();
        long t0 = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / N;
    }
}
