using Tessel.Engine;

namespace Tessel.Lua.Tests;

// Scripts that allocate until memory runs out: an ordinary Lua error at the state's limit, and a host that goes on.
public sealed class MemoryLimitTests
{
    const long Limit = 24L << 20;

    // Each chunk allocates without end; `hog()` is the loop, reached in a different way by each case.
    [Theory]
    [InlineData("plain Lua", "local t = {} while true do t[#t + 1] = string.rep('x', 65536) .. #t end")]
    [InlineData("strings from C#", "local t, big = {}, string.rep('y', 65536) while true do t[#t + 1] = cjson.encode({ big, #t }) end")]
    [InlineData("strings from C# into slots made before", "local t, big = {}, string.rep('y', 65536) for i = 1, 1024 do t[i] = false end for i = 1, 1024 do t[i] = cjson.encode(big) end")]
    [InlineData("one huge string", "local s = 'z' while true do s = s .. s end")]
    [InlineData("table growth", "local t = {} for i = 1, math.huge do t[i] = i end")]
    public void RunningOutIsALuaErrorThatPcallCatchesAndTheStateGoesOn(string what, string hog)
    {
        using var t = new LuaTestHost(r => r.Class(typeof(Wait)));
        t.State.MemoryLimit = Limit;
        t.State.OpenCJson();
        t.Run("cjson = require('cjson')");
        t.Run($"function hog() {hog} end");

        // Caught in Lua.
        var caught = t.Run("local ok, err = pcall(hog) return ok, tostring(err)");
        Assert.Equal(false, caught[0]);
        Assert.Contains("not enough memory", (string)caught[1]!);

        // Uncaught: the C# caller gets it as a Lua error.
        var e = Assert.Throws<LuaException>(() => t.Run("hog()"));
        Assert.Contains("not enough memory", e.Message);

        // And in a task, where nobody catches it: logged, the task ends.
        t.Run("coroutine.start(function() coroutine.step() hog() end)");
        t.Host.Run(3);
        Assert.Contains(t.Errors, m => m.Text.Contains("not enough memory"));
        Assert.Equal(0, t.Tasks.Count);

        // Every way back into Lua still works once the garbage is gone.
        Assert.True(t.State.RefusedAllocations > 0, what);
        t.Run("collectgarbage()");
        Assert.InRange(t.State.MemoryBytes, 0, Limit / 2);
        t.State["fromCSharp"] = new string('q', 1000);
        Assert.Equal(1000L, t.Run("return #fromCSharp")[0]);
        using var f = t.State.GetFunction("hog")!;
        Assert.Throws<LuaException>(() => f.Call());
        var d = t.State.GetDelegate<Func<bool>>((LuaFunction)t.Run("return function() return true end")[0]!);
        Assert.True(d());
        Assert.Equal(4L, t.Run("return 2 + 2")[0]);
    }

    // Lua called from C# (a callback), itself maybe called from Lua: the error reaches the C# caller (and through it
    // the calling script), and the state goes on.
    [Fact]
    public void ACallbackThatRunsOutRaisesToItsCallerAndTheStateGoesOn()
    {
        using var t = new LuaTestHost(r => r.Class(typeof(Wait)));
        t.State.MemoryLimit = Limit;
        var hog = (LuaFunction)t.Run("hogfn = function() local t = {} while true do t[#t + 1] = string.rep('w', 4096) .. #t end end return hogfn")[0]!;
        var d = t.State.GetDelegate<Func<int>>(hog);
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => d()).Message);

        var nested = t.Run("local w = Tessel.Engine.Wait.Until(hogfn) local ok, e = pcall(function() return w.KeepWaiting end) return ok, e, 'after'");
        Assert.Equal(false, nested[0]);
        Assert.Contains("not enough memory", (string)nested[1]!);
        Assert.Equal("after", nested[2]);
        Assert.Empty(t.Errors);
        Assert.Equal(3L, t.Run("return 1 + 2")[0]);
    }

    // A coroutine that cannot be resumed gets an error message; at the limit, with no protected call around that
    // message on its own thread, making it must not take the process down.
    [Theory]
    [InlineData("a task whose coroutine the script finished by hand", "task = coroutine.start(function() coroutine.step() end) coroutine.resume(task)", false)]
    [InlineData("a task resuming a coroutine that failed", "bad = coroutine.create(function() error('x') end) coroutine.resume(bad) coroutine.start(function() coroutine.step() local _, err = coroutine.resume(bad) result = err end)", true)]
    [InlineData("a task resuming a wrapped coroutine that failed", "bad = coroutine.wrap(function() error('x') end) pcall(bad) coroutine.start(function() coroutine.step() local _, err = pcall(bad) result = err end)", true)]
    [InlineData("a task asking for the lines of a suspended coroutine", "other = coroutine.create(function() coroutine.yield() end) coroutine.resume(other) coroutine.start(function() coroutine.step() local ok, info = pcall(debug.getinfo, other, 1, 'L') result = ok and type(info.activelines) or info end)", true)]
    public void ResumingADeadCoroutineAtTheLimitIsAnError(string what, string setup, bool caught)
    {
        using var t = new LuaTestHost(r => r.Class(typeof(Wait)));
        t.Run("keep = string.rep('k', 8 << 20)");
        t.Run(setup);
        t.State.MemoryLimit = LuaState.MinimumMemoryLimit; // below what the state holds: every growth is refused
        t.Host.Run(3);
        Assert.Equal(0, t.Tasks.Count);
        t.State.MemoryLimit = Limit;
        // "cannot resume dead coroutine", or "not enough memory" where the error then needs more.
        if (caught) Assert.True(t.State["result"] is string, what);
        t.Run("keep = nil collectgarbage()");
        Assert.Equal(3L, t.Run("return 1 + 2")[0]);
    }

    // debug.getinfo makes the lines of another coroutine on the caller's thread; what it answers stays the same.
    [Fact]
    public void DebugGetinfoAnswersAsBefore()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local co = coroutine.create(function()
              coroutine.yield()
            end)
            coroutine.resume(co)
            local i, f = debug.getinfo(co, 1, "lL"), debug.getinfo(co, 1, "fL")
            local function here()
              return debug.getinfo(1, "l").currentline, debug.getinfo(2).currentline, debug.getinfo(1).func == here,
                debug.getinfo(coroutine.running(), 1, "l").currentline, debug.getinfo(1.0, "S").short_src
            end
            local a, b, c, d, e = here()
            return i.currentline, i.activelines[3], i.func == nil, f.func ~= nil, debug.getinfo(co, 9, "L") == nil,
              a, b, c, d, e, debug.getinfo(99) == nil
            """, "probe");
        Assert.Equal([2L, true, true, true, true, 7L, 10L, true, 8L, "[string \"probe\"]", true], r);
    }

    // Without a limit worth the name the C library's own allocator is what fails: still an ordinary Lua error.
    [Fact]
    public void AnAllocationTheSystemCannotMakeIsALuaError()
    {
        using var t = new LuaTestHost();
        t.State.MemoryLimit = long.MaxValue;
        // Reading 16 TiB asks for the whole buffer at once.
        var r = t.Run("local f = io.tmpfile() f:write('abc') f:seek('set') return pcall(f.read, f, 1 << 44)");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        Assert.Equal(3L, t.Run("return 1 + 2")[0]);
    }

    // Small blocks are kept and handed out again: contents must survive a block moving to another size or to and
    // from a big block, and the count must not drift (a drift would show as refusals under a tight limit).
    [Fact]
    public void ReusedBlocksKeepTheirContentsAndTheCountStaysExact()
    {
        using var lua = new LuaState();
        lua.DoString("""
            function churn()
              for n = 1, 300 do
                local t = {}
                for i = 1, n do t[i] = i * 3 end
                for i = 1, n do assert(t[i] == i * 3) end
                local s = string.rep("a", n) .. n
                assert(#s == n + #tostring(n) and s:sub(n, n) == "a")
              end
              local keep = {}
              for i = 1, 2000 do keep[i] = { x = i, y = -i, z = i * 2 } end
              for i = 1, 2000 do local v = keep[i] assert(v.x == i and v.y == -i and v.z == i * 2) end
              local big = {}
              for i = 1, 20000 do big[i] = i end
              for i = 1, 20000 do assert(big[i] == i) end
              assert(#table.concat(big, ",") > 20000)
            end
            collectgarbage()
            """);
        lua.MemoryLimit = Math.Max(LuaState.MinimumMemoryLimit, lua.MemoryBytes + (4L << 20));
        for (int i = 0; i < 30; i++) lua.DoString("churn() collectgarbage()");
        Assert.Equal(0, lua.RefusedAllocations);
    }

    [Fact]
    public void NewStatesHaveTheDefaultLimitAndRefuseOneTooSmall()
    {
        using var lua = new LuaState();
        Assert.Equal(256L << 20, lua.MemoryLimit);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LuaState(1000));
        Assert.Throws<ArgumentOutOfRangeException>(() => lua.MemoryLimit = 1000);
    }
}
