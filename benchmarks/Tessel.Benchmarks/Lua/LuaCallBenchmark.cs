/*
 * Measures what a call across the C#/Lua border costs in time and managed bytes, then what script
 * events, frames and state creation cost. Run prepares three Lua states with equivalent members,
 * and each Row hands MeasureAll one action per state. An action makes N calls by itself, so
 * MeasureAll divides by N and the loop's own cost is part of the figure. Mixed then reuses the
 * state from the rows, while Beats, Listeners and Creation make their own. RawFloor is the
 * hand-written column that the ratio is taken against.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Lua.Surface;
using static Tessel.Lua.Native.LuaNative;
using LuaFunction = Tessel.Lua.LuaFunction;

namespace Tessel.Benchmarks.Lua;

/// <summary>
/// Calls between C# and Lua, side by side: raw KeraLua with hand-written callbacks (the floor), NLua with its
/// reflection binding, and this binding layer; then the beats and the state creation.
/// </summary>
public sealed unsafe class LuaCallBenchmark : IBenchmarkGroup
{
    /// <summary>
    /// Both the loop count in the rows' actions and the divisor in MeasureAll; the two must stay
    /// equal for the figures to be per call.
    /// </summary>
    const int N = 1_000_000;

    public string Name => "lua";
    public string Description => "C#/Lua calls: raw KeraLua floor, NLua, ours; UpdateBeat listeners; state creation";

    public void Run()
    {
        var raw = new RawFloor();
        using var nlua = new NLua.Lua();
        var target = new BenchTarget();
        nlua["obj"] = target;
        nlua.RegisterFunction("Add", null, typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        nlua.DoString("function empty() end");
        using var ours = new LuaState();
        // The type is registered before the script looks it up by its full name; the global Target
        // then stands for it in the rows and in Mixed.
        ours.Classes.Class<BenchTarget>();
        ours["obj"] = target;
        ours.DoString("function empty() end; Target = Tessel.Benchmarks.Lua.BenchTarget");

        Console.WriteLine($"  {"call",-44} {"raw KeraLua",18} {"NLua",18} {"ours",18}  ratio ours/raw");
        var nluaEmpty = nlua.GetFunction("empty");
        using var oursEmpty = ours.GetFunction("empty")!;
        // This loop is in C#, so each turn enters Lua anew. In the rows below the loop is in Lua,
        // and DoString is entered once per million calls.
        Row("C# calls an empty Lua function",
            (() => { for (int i = 0; i < N; i++) raw.CallEmpty(); }),
            (() => { for (int i = 0; i < N; i++) nluaEmpty.Call(); }),
            (() => { for (int i = 0; i < N; i++) oursEmpty.Invoke(); }));

        // {0} is the function's name and {1} the loop count. The local copy keeps the lookup of
        // Add or Target.Add out of the loop.
        const string add = "local Add = {0} local s = 0 for i = 1, {1} do s = Add(i, 2) end";
        Row("Lua calls a static C# method, two numbers",
            (() => raw.Run(string.Format(add, "Add", N))),
            (() => nlua.DoString(string.Format(add, "Add", N))),
            (() => ours.DoString(string.Format(add, "Target.Add", N))));

        // Each turn reads twice, the vector and then one component. NLua is given the C# name X,
        // the other two x.
        const string pos = "local obj = obj local x = 0 for i = 1, {1} do x = obj.Position.{0} end";
        Row("Lua reads obj.Position.x (3D vector property)",
            (() => raw.Run(string.Format(pos, "x", N))),
            (() => nlua.DoString(string.Format(pos, "X", N))),
            (() => ours.DoString(string.Format(pos, "x", N))));

        const string say = "local obj = obj local n = 0 for i = 1, {0} do n = obj:Length('hello') end";
        Row("Lua calls an instance method with a string",
            (() => raw.Run(string.Format(say, N))),
            (() => nlua.DoString(string.Format(say, N))),
            (() => ours.DoString(string.Format(say, N))));

        // The raw state is done after the last row; Mixed goes on with ours and needs its globals
        // obj and Target.
        raw.Dispose();
        Mixed(ours);
        Beats();
        Listeners();
        Creation();
    }

    // Numbers, vectors, enumerations, a property and a string crossing together allocate nothing once warm. Measured
    // here only: while the JIT still tiers the code up its own work shows in the thread's allocation count.
    static void Mixed(LuaState ours)
    {
        ours.DoString("""
            function mixed(n)
              local Add, Scale, ModeValue, obj = Target.Add, Target.Scale, Target.ModeValue, obj
              local v = Vector3.New(1, 2, 3)
              for i = 1, n do
                Add(i, 2)
                Scale(v, 2)
                ModeValue(2)
                local p = obj.Position
                obj:Length("word")
              end
            end
            """);
        using var mixed = ours.GetFunction("mixed")!;
        Bench.WarmUp(() => mixed.Invoke(1000.0));
        // At 20,000 rounds even one byte per round would come to 20,000 B and miss the goal of
        // 1,024 B, so only a small fixed cost can pass.
        const int rounds = 20_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        mixed.Invoke((double)rounds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {"mixed crossings (numbers, vector, enum, property, string)",-44} {allocated,7} B over {rounds:N0} rounds  goal < 1 KB [{(allocated < 1024 ? "ok" : "OVER")}]");
    }

    // Adding and removing script event listeners must cost the same per listener at any count (1x, 10x, 100x).
    static void Listeners()
    {
        int[] counts = [1_000, 10_000, 100_000];
        Bench.Scaling("ScriptEvent: remove N listeners, in order", n => TimeLua(n, """
            local n = ...
            e = ScriptEvent.New("bench")
            fs = {}
            for i = 1, n do fs[i] = function() end; e:Add(fs[i]) end
            """, "for i = 1, #fs do e:Remove(fs[i]) end"), 2.0, counts);
        // All listeners share f, so only the object tells them apart and Remove is given the pair.
        Bench.Scaling("ScriptEvent: remove N (f, obj) pairs, one f", n => TimeLua(n, """
            local n = ...
            e = ScriptEvent.New("bench")
            objs = {}
            function f(self) end
            for i = 1, n do objs[i] = {}; e:Add(f, objs[i]) end
            """, "for i = 1, #objs do e:Remove(f, objs[i]) end"), 2.0, counts);
        // f is declared before it is assigned so that the function captures the local; in "local f
        // = function" the name inside would mean a global.
        Bench.Scaling("ScriptEvent: N listeners remove themselves in one run", n => TimeLua(n, """
            local n = ...
            e = ScriptEvent.New("bench")
            for i = 1, n do local f; f = function() e:Remove(f) end; e:Add(f) end
            """, "e()"), 2.0, counts);
    }

    /// <summary>
    /// Runs both scripts in one new state and returns the milliseconds of measured alone, which is
    /// compiled before the clock starts. They are separate chunks, so what they share (e, fs, f,
    /// objs) has to be global. The count n reaches setUp through its varargs.
    /// </summary>
    static double TimeLua(int n, string setUp, string measured)
    {
        using var s = new LuaState();
        using (var f = (LuaFunction)s.DoString("return function(...) " + setUp + " end")[0]!) f.Invoke(n);
        using var run = (LuaFunction)s.DoString("return function() " + measured + " end")[0]!;
        long t0 = Stopwatch.GetTimestamp();
        run.Invoke();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Times whole engine frames, so the figure also holds what a frame costs apart from the
    /// listeners. Each listener gets its own table as self.
    /// </summary>
    static void Beats()
    {
        using var host = HeadlessHost.CreateTemporary();
        using var state = new LuaState();
        var obj = new SceneObject("[Lua]", host.Engine);
        var looper = obj.AddComponent<LuaLooper>();
        looper.State = state;
        state.DoString("""
            local sum = 0
            for i = 1, 1000 do
              local o = { v = i }
              UpdateBeat:Add(function(self, dt) self.v = self.v + dt; sum = sum + 1 end, o)
            end
            """);
        var f = Bench.Frames(() => host.Step(1f / 60f), warmup: 60, frames: 600);
        Bench.Print("frame with 1,000 UpdateBeat listeners", f, 1.0);
    }

    /// <summary>
    /// Create closes its state again before it returns, so the times include closing. The 50 ms
    /// goal is checked against the first run, not the median.
    /// </summary>
    static void Creation()
    {
        using var host = HeadlessHost.CreateTemporary();
        static void Create()
        {
            using var s = new LuaState();
            LuaSurface.RegisterEngine(s.Classes);
        }
        // The first state in the process pays for the JIT; the median is taken after the warm-up.
        var cold = Stopwatch.StartNew();
        Create();
        double first = cold.Elapsed.TotalMilliseconds;
        Bench.WarmUp(Create);
        var times = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var sw = Stopwatch.StartNew();
            Create();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Of twelve sorted times index 6 is taken, the upper of the two in the middle.
        times.Sort();
        Console.WriteLine($"  {"state creation with the whole engine surface",-44} first {first,7:F2} ms  median {times[times.Count / 2],7:F2} ms  goal <= 50 ms [{(first <= 50 ? "ok" : "OVER")}]");
        using var probe = new LuaState();
        LuaSurface.RegisterEngine(probe.Classes);
        Console.WriteLine($"  {"classes registered",-44} {probe.Classes.RegisteredTypes.Count}");
    }

    readonly record struct Figure(double Ns, double Bytes);

    // The three columns run interleaved, round after round, so a noisy moment hits them alike.
    static Figure[] MeasureAll(params Action[] runs)
    {
        // Warming up all actions before timing any keeps early JIT work from falling on the first
        // column.
        foreach (var r in runs) Bench.WarmUp(r);
        const int rounds = 7;
        var ns = new double[runs.Length][];
        var bytes = new double[runs.Length];
        for (int c = 0; c < runs.Length; c++) ns[c] = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            for (int c = 0; c < runs.Length; c++)
            {
                // Garbage left by the previous column is collected before the clock starts. The
                // byte counter sees managed allocations only, not the memory Lua takes natively.
                GC.Collect();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                runs[c]();
                ns[c][round] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / N;
                // Overwritten each round, so the bytes are the last round's, while the time is the
                // median of seven.
                bytes[c] = (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / N;
            }
        }
        var result = new Figure[runs.Length];
        for (int c = 0; c < runs.Length; c++)
        {
            Array.Sort(ns[c]);
            result[c] = new Figure(ns[c][rounds / 2], bytes[c]);
        }
        return result;
    }

    static void Row(string label, Action raw, Action nlua, Action ours)
    {
        var f = MeasureAll(raw, nlua, ours);
        Row(label, f[0], f[1], f[2]);
    }

    static void Row(string label, Figure raw, Figure nlua, Figure ours)
    {
        static string F(Figure f) => $"{f.Ns,7:F1} ns {f.Bytes,5:F0} B";
        // The limit is 1.5 times raw: 60 ns against 45 gives 1.33x and ok, 70 against 45 gives
        // 1.56x and OVER. NLua's figure plays no part.
        double ratio = ours.Ns / raw.Ns;
        Console.WriteLine($"  {label,-44} {F(raw),18} {F(nlua),18} {F(ours),18}  {ratio,5:F2}x [{(ratio <= 1.5 ? "ok" : "OVER")}]");
    }

    /// <summary>KeraLua with hand-written callbacks: the cheapest a binding could be.</summary>
    sealed class RawFloor : IDisposable
    {
        readonly KeraLua.Lua _lua = new();
        /// <summary>
        /// Lua keeps only native pointers to these callbacks. The fields keep the delegates from
        /// being garbage collected while the state can still call them.
        /// </summary>
        readonly KeraLua.LuaFunction _add, _objIndex, _vecIndex, _length;
        readonly int _emptyRef, _vecMeta;
        readonly BenchTarget _target = new();

        public RawFloor()
        {
            _lua.Encoding = Encoding.UTF8;
            _add = L =>
            {
                double a = lua_tonumberx(L, 1, null), b = lua_tonumberx(L, 2, null);
                lua_pushnumber(L, a + b);
                return 1;
            };
            _lua.Register("Add", _add);
            _lua.DoString("function empty() end");
            _lua.GetGlobal("empty");
            // Ref pops the function into the registry and returns the integer CallEmpty fetches it
            // by, with no lookup by name.
            _emptyRef = _lua.Ref(LuaRegistry.Index);

            // A 12-byte userdata vector whose __index reads x, y or z from the bytes.
            _vecIndex = L =>
            {
                var v = (float*)lua_touserdata(L, 1);
                nuint len;
                byte* k = lua_tolstring(L, 2, &len);
                // 'x', 'y' and 'z' give 0, 1 and 2. A 'w' or a longer key gives -1, which as uint
                // is far above 3, so one comparison rejects both ends and the script gets nil.
                int i = len == 1 ? k[0] - (byte)'x' : -1;
                if ((uint)i < 3) lua_pushnumber(L, v[i]); else lua_pushnil(L);
                return 1;
            };
            _lua.NewTable();
            _lua.PushCFunction(_vecIndex);
            _lua.SetField(-2, "__index");
            _vecMeta = _lua.Ref(LuaRegistry.Index);

            // The object: a methods table for Length, a C function __index for Position.
            _length = L =>
            {
                // The script calls with a colon, so argument 1 is the object and the string is
                // argument 2. Reading it makes a managed string, which counts in the raw column's
                // bytes.
                string s = KeraLua.Lua.FromIntPtr(L).ToString(2);
                lua_pushinteger(L, _target.Length(s));
                return 1;
            };
            // Reached only for keys the methods table lacks. Lua then passes that table, not the
            // userdata, as argument 1, so the callback works on _target and reads just the key.
            _objIndex = L =>
            {
                nuint len;
                byte* k = lua_tolstring(L, 2, &len);
                if (new ReadOnlySpan<byte>(k, (int)len).SequenceEqual("Position"u8))
                {
                    var p = _target.Position;
                    // Each read of Position makes a new userdata of three floats; the shared
                    // metatable from the registry is what lets the script then read .x from it.
                    var v = (float*)lua_newuserdatauv(L, 12, 0);
                    v[0] = p.X; v[1] = p.Y; v[2] = p.Z;
                    lua_rawgeti(L, RegistryIndex, _vecMeta);
                    lua_setmetatable(L, -2);
                    return 1;
                }
                if (new ReadOnlySpan<byte>(k, (int)len).SequenceEqual("Length"u8))
                {
                    _lua.PushCFunction(_length);
                    return 1;
                }
                lua_pushnil(L);
                return 1;
            };
            _lua.NewTable();
            _lua.PushCFunction(_length);
            _lua.SetField(-2, "Length");
            // An absolute index, which stays right while more values are pushed on top.
            int methods = _lua.GetTop();
            _lua.NewUserData(8);
            _lua.NewTable();
            _lua.NewTable();              // methods table's metatable: __index falls back to the C function
            _lua.PushCFunction(_objIndex);
            _lua.SetField(-2, "__index");
            _lua.SetMetaTable(methods);
            _lua.PushCopy(methods);
            _lua.SetField(-2, "__index");
            _lua.SetMetaTable(-2);
            _lua.SetGlobal("obj");
            // Only the methods table is still on the stack; obj's metatable keeps it alive.
            _lua.Pop(1);
        }

        public void CallEmpty()
        {
            var L = _lua.Handle;
            // This pushes the function and the call takes it off again, asking for no results, so
            // a million calls leave the stack level.
            lua_rawgeti(L, RegistryIndex, _emptyRef);
            lua_pcallk(L, 0, 0, 0, 0, 0);
        }

        public void Run(string code)
        {
            // DoString returns true on an error and leaves the message on top of the stack.
            if (_lua.DoString(code)) throw new InvalidOperationException(_lua.ToString(-1));
        }

        public void Dispose() => _lua.Dispose();
    }
}
