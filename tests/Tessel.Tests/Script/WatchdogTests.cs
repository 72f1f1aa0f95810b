using System.Runtime.ExceptionServices;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Script;

/// <summary>A script that never returns is stopped by the watchdog, and the game's frames go on.</summary>
public sealed class WatchdogTests
{
    internal const float Limit = 0.2f;

    // Runs the work on a thread of its own (with its own engine), so a watchdog that fails makes the test fail at
    // the deadline instead of hanging it; the assertions are about the outcome, not about how long it took.
    internal static T Bounded<T>(Func<T> work)
    {
        T? result = default;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the script was not stopped");
        if (error != null) ExceptionDispatchInfo.Throw(error);
        return result!;
    }

    internal static LuaManager StartHost(ScriptHostFixture f, float limit = Limit) =>
        f.MakeObject<LuaManager>("host", m => m.scriptTimeLimit = limit).Component;

    public static TheoryData<string, string> RunawayEntries => new()
    {
        // entry script, the message it ends with
        { "while true do end", "script ran for 0.2 s without returning: Comm/Main.lua:1" },
        { "local function spin()\n  while true do end\nend\nfunction Main() spin() end", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        // a pcall around the loop does not save it: the script's next instruction raises the stop again
        { "while true do\n  pcall(function() while true do end end)\nend", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        // nor a message handler that loops itself
        { "xpcall(function() while true do end end, function(e) while true do end end)", "script ran for 0.2 s without returning: Comm/Main.lua:1" },
        // a coroutine is watched as well; wrap puts where it was resumed in front
        { "coroutine.wrap(function()\n  while true do end\nend)()", "Comm/Main.lua:3: script ran for 0.2 s without returning: Comm/Main.lua:2" },
        { "local t = {}\nfor i = 1, math.huge do t[i % 10] = i end", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        { "local co = coroutine.create(function()\n  while true do end\nend)\nlocal ok, e = coroutine.resume(co)\nerror(e, 0)", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        // a coroutine waiting in a resume of a coroutine that spins is stopped as well once it runs again
        { "local outer = coroutine.wrap(function()\n  local inner = coroutine.wrap(function() while true do end end)\n  pcall(inner)\n  while true do end\nend)\nouter()", "Comm/Main.lua:6: script ran for 0.2 s without returning: Comm/Main.lua:2" },
    };

    [Theory]
    [MemberData(nameof(RunawayEntries))]
    public void ARunawayEntryScriptIsStoppedWithAnErrorNamingWhereItRan(string script, string message)
    {
        var (error, started, logged) = Bounded(() =>
        {
            using var f = new ScriptHostFixture();
            f.WriteScripts(("Comm/Main.lua", script));
            var host = StartHost(f);
            return (host.StartError?.Message, host.IsStarted, f.Errors.Select(e => e.Text).ToArray());
        });
        Assert.Equal(message, error);
        Assert.False(started);
        Assert.Contains(logged, t => t.EndsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void ARunawayBeatListenerIsRemovedAndLoggedOnceTheOthersAndTheFramesGoOn()
    {
        var (frames, listeners, stops, taskStops, otherErrors) = Bounded(() =>
        {
            using var f = new ScriptHostFixture();
            f.WriteScripts(("Comm/Main.lua", "require 'Game/Spin'"), ("Game/Spin.lua", """
                frames = 0
                UpdateBeat:Add(function() frames = frames + 1 end)
                UpdateBeat:Add(function()
                  while true do end
                end)
                UpdateBeat:Add(function() frames = frames + 1 end)
                coroutine.start(function()
                  coroutine.step()
                  while true do end
                end)
                """));
            var host = StartHost(f);
            Assert.True(host.IsStarted, host.StartError?.Message);
            var end = DateTime.UtcNow.AddSeconds(30);
            while (Convert.ToInt64(f.Global("frames")) < 20 && DateTime.UtcNow < end) f.Host.Step();
            using var beat = (LuaTable)f.Global("UpdateBeat")!;
            var count = host.Lua!.DoString("return UpdateBeat:Count()", "count")[0];
            var errors = f.Errors.Select(e => e.Text).ToList();
            return (Convert.ToInt64(f.Global("frames")), count,
                errors.Where(t => t.Contains("UpdateBeat: script ran for 0.2 s without returning: Game/Spin.lua:4 (the listener is removed)", StringComparison.Ordinal)).ToList(),
                errors.Where(t => t.Contains("script ran for 0.2 s without returning: Game/Spin.lua:9", StringComparison.Ordinal)).ToList(),
                errors.Where(t => !t.Contains("script ran for", StringComparison.Ordinal)).ToList());
        });
        Assert.True(frames >= 20, $"{frames} frames");
        Assert.Equal(2L, listeners);
        Assert.Single(stops);
        Assert.Single(taskStops);
        Assert.Empty(otherErrors);
    }

    [Fact]
    public void ScriptsCannotTakeTheWatchdogsHookButWorkWithinTheLimitIsNotStopped()
    {
        var (error, sum) = Bounded(() =>
        {
            using var f = new ScriptHostFixture();
            f.WriteScripts(("Comm/Main.lua", """
                local ok, err = pcall(debug.sethook)
                hookError = err
                sum = 0
                for i = 1, 100000 do sum = sum + i end
                """));
            var host = StartHost(f, limit: 30);
            Assert.Null(host.StartError);
            return ((string?)f.Global("hookError"), Convert.ToInt64(f.Global("sum")));
        });
        Assert.Contains("debug.sethook is not available", error);
        Assert.Equal(5000050000L, sum);
    }

    // Finalizers run with hooks off, where no stop could reach a loop: metatables a script sets make none, yet
    // keep their __gc field and their other metamethods, and refusals stay as Lua's own.
    [Fact]
    public void AFinalizerThatNeverReturnsCannotFreezeTheGame()
    {
        var (error, result) = Bounded(() =>
        {
            using var f = new ScriptHostFixture();
            f.WriteScripts(("Comm/Main.lua", """
                local spin = function() while true do end end
                local mt = { __gc = spin, __index = function() return "indexed" end }
                local t = setmetatable({}, mt)
                debug.setmetatable(setmetatable({}, {}), { __gc = spin })
                t = setmetatable(t, mt)
                local got = t.anything
                t = nil
                collectgarbage(); collectgarbage()
                local locked = setmetatable({}, { __metatable = "locked" })
                local _, refused = pcall(setmetatable, locked, { __gc = spin })
                result = table.concat({ got, tostring(rawget(mt, "__gc") == spin), refused }, "|")
                """));
            var host = StartHost(f, limit: 30);
            return (host.StartError?.Message, (string?)f.Global("result"));
        });
        Assert.Null(error);
        Assert.Equal("indexed|true|cannot change a protected metatable", result);
    }

    // coroutine.resume and coroutine.wrap go through the watchdog's list of resumed coroutines; they behave as Lua's own.
    [Fact]
    public void CoroutinesBehaveAsLuasOwnUnderTheWatchdog()
    {
        using var f = new ScriptHostFixture();
        f.WriteScripts(("Comm/Main.lua", """
            local gen = coroutine.wrap(function(a) local b = coroutine.yield(a + 1); coroutine.yield(b * 2); return "end" end)
            local r = { gen(1), gen(5), gen() }
            local ok, dead = pcall(gen)
            local co = coroutine.create(function(...) return select("#", ...), ... end)
            local rok, n, x, y = coroutine.resume(co, "a", nil)
            local bad = coroutine.wrap(function() error("boom") end)
            local _, boom = pcall(bad)
            local tbl = coroutine.wrap(function() error({ code = 7 }) end)
            local _, obj = pcall(tbl)
            local closed = false
            local withclose = coroutine.wrap(function()
              local c <close> = setmetatable({}, { __close = function() closed = true end })
              error("late")
            end)
            pcall(withclose)
            badarg = select(2, pcall(coroutine.resume, 42))
            local direct = select(2, pcall(function() local v = bad() return v end))
            local direct2 = select(2, pcall(function() local v = gen() return v end))
            result = table.concat({ r[1], r[2], r[3], tostring(ok), dead, tostring(rok), n, tostring(x), tostring(y),
              boom, tostring(obj.code), tostring(closed), tostring(type(coroutine.running())), direct, direct2 }, "|")
            """));
        var host = StartHost(f, limit: 30);
        Assert.Null(host.StartError);
        // What Lua's own functions give for the same script (run with `tessel lua`, which has them).
        Assert.Equal("2|10|end|false|cannot resume dead coroutine|true|2|a|nil|Comm/Main.lua:6: boom|7|true|thread"
            + "|Comm/Main.lua:17: cannot resume dead coroutine|Comm/Main.lua:18: cannot resume dead coroutine", f.Global("result"));
        Assert.Contains("bad argument #1", (string)f.Global("badarg")!);
    }

    [Fact]
    public void WithoutALimitNothingIsWatched()
    {
        using var f = new ScriptHostFixture();
        f.WriteScripts(("Comm/Main.lua", "hook = debug.gethook()"));
        var host = StartHost(f, limit: 0);
        Assert.Null(host.StartError);
        Assert.Equal(TimeSpan.Zero, host.Lua!.ScriptTimeLimit);
        Assert.Null(f.Global("hook"));
    }
}
