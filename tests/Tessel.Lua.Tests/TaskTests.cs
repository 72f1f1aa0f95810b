/*
 * Checks that coroutines begun with coroutine.start resume at the right frame, stop on request and
 * report their failures, and that the beats call their listeners. A chunk sets up tasks or
 * listeners, the host then steps frames, and C# reads the Lua globals they changed. A started task
 * runs at once up to its first wait, so counts include one pass before any frame. Errors inside
 * tasks and listeners go to the log, which is why these tests look at Errors and not for
 * exceptions.
 */
using Tessel.Engine;

namespace Tessel.Lua.Tests;

/// <summary>Script waits run as engine tasks over headless frames, and the per-frame beats.</summary>
public class TaskTests
{
    [Fact]
    public void WaitsResumeAtTheirTime()
    {
        using var t = new LuaTestHost();
        // Frames of 0.1 s fix the timetable: the 0.25 s wait starts in frame 1 at 0.1 s and is due
        // at 0.35 s, so it ends in frame 4.
        t.Host.DefaultDelta = 0.1f;
        t.Run("""
            log = {}
            local function note(s) log[#log + 1] = s .. "@" .. frame end
            frame = 0
            coroutine.start(function(a)
              note("start" .. a)
              coroutine.step()
              note("step")
              coroutine.wait(0.25)
              note("waited")
              coroutine.nextphysics()
              note("physics")
              coroutine.endofframe()
              note("end")
            end, "!")
            """);
        for (int i = 1; i <= 6; i++)
        {
            // Set before the step, so every note made during that frame carries its number.
            t.State["frame"] = i;
            t.Host.Step();
        }
        using var log = t.State.GetTable("log")!;
        var items = Enumerable.Range(1, log.Length).Select(i => (string)log[i]!).ToArray();
        Assert.Equal(["start!@0", "step@1", "waited@4", "physics@5", "end@5"], items);
        Assert.Equal(0, t.Tasks.Count);
    }

    [Fact]
    public void TasksStopOneOrAllAndWaitForObjects()
    {
        // Wait must be registered because the script calls Tessel.Engine.Wait.Until; the host
        // registers no classes on its own.
        using var t = new LuaTestHost(r => r.Class(typeof(Wait)));
        t.Run("""
            ticks = { a = 0, b = 0 }
            ready = false
            local a = coroutine.start(function() while true do ticks.a = ticks.a + 1; coroutine.step() end end)
            coroutine.start(function() while true do ticks.b = ticks.b + 1; coroutine.step() end end)
            stopper = function() coroutine.stop(a) end
            waiter = coroutine.start(function()
              coroutine.waitfor(Tessel.Engine.Wait.Until(function() return ready end))
              done = true
            end)
            """);
        t.Host.Run(3);
        t.Run("stopper()");
        t.Host.Run(3);
        using var ticks = t.State.GetTable("ticks")!;
        // One pass at the start plus three frames give 4, after which the task was stopped. The
        // other task went on for three more frames and stands at 7.
        Assert.Equal(4L, ticks["a"]);
        Assert.Equal(7L, ticks["b"]);
        Assert.Null(t.State["done"]);
        t.State["ready"] = true;
        t.Host.Run(2);
        Assert.Equal(true, t.State["done"]);
        t.Run("coroutine.stopall()");
        t.Host.Run(2);
        // Two frames while waiting for done took b from 7 to 9; the two after stopall added
        // nothing.
        Assert.Equal(9L, ticks["b"]);
        Assert.Equal(0, t.Tasks.Count);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndTheHostGoesOn()
    {
        using var t = new LuaTestHost();
        // The step moves the error out of the starting chunk and into a later frame, where no C#
        // caller is there to catch it.
        t.Run("coroutine.start(function() coroutine.step(); error('task broke') end)");
        t.Host.Run(3);
        var e = Assert.Single(t.Errors);
        Assert.Contains("task broke", e.Text);
        Assert.Contains("stack traceback:", e.StackTrace);
        // Called from a plain chunk there is no task to suspend, so the wait raises an error that
        // reaches the C# caller.
        var err = Assert.Throws<LuaException>(() => t.Run("coroutine.wait(1)"));
        Assert.Contains("must run inside a coroutine made by coroutine.start", err.Message);
    }

    [Fact]
    public void BeatsRunListenersEachFrameAndStopWhenATableIsMissing()
    {
        using var t = new LuaTestHost();
        var looper = t.HostObject.AddComponent<LuaLooper>();
        looper.State = t.State;
        // obj is local to this chunk, so the global remover keeps hold of the exact function and
        // object pair that Remove has to match.
        t.Run("""
            counts = { u = 0, l = 0, f = 0, o = 0 }
            local obj = { name = "o" }
            function obj.Tick(self, dt) counts.o = counts.o + 1; assert(self.name == "o"); assert(dt > 0) end
            UpdateBeat:Add(function(dt) counts.u = counts.u + 1 end)
            UpdateBeat:Add(obj.Tick, obj)
            LateUpdateBeat:Add(function() counts.l = counts.l + 1 end)
            FixedUpdateBeat:Add(function() counts.f = counts.f + 1 end)
            UpdateBeat:Add(function() error("listener broke") end)
            remover = function() UpdateBeat:Remove(obj.Tick, obj) end
            """);
        t.Host.Run(5, 0.02f);
        t.Run("remover()");
        t.Host.Run(5, 0.02f);
        using var counts = t.State.GetTable("counts")!;
        // Ten frames ran in all, and obj.Tick was removed after five. The full counts of the other
        // listeners show that the failing one stops neither them nor the later beats.
        Assert.Equal(10L, counts["u"]);
        Assert.Equal(5L, counts["o"]);
        Assert.Equal(10L, counts["l"]);
        Assert.Equal(10L, counts["f"]);
        // Failing every frame, the listener is logged once with its traceback; the repeats are counted.
        var logged = Assert.Single(t.Errors, m => m.Text.Contains("listener broke"));
        Assert.Contains("stack traceback:", logged.StackTrace);
        // The failing listener runs once more in the next frame, its eleventh failure: the first
        // was logged in full, which leaves the ten repeats in the summary.
        t.Run("LateUpdateBeat = nil");
        t.Host.Run(2);
        Assert.True(looper.IsDestroyed);
        // The looper stopping ends the run of repeats: 10 frames before, one more before the late beat was found missing.
        Assert.Contains(t.Errors, m => m.Text.EndsWith("listener broke … repeated 10 times", StringComparison.Ordinal));
    }

    // A wait that cannot go on ends its task once, with the script's own traceback, and the host goes on.
    [Theory]
    [InlineData("coroutine.waituntil(function() error('cond broke') end)", "cond broke")]
    [InlineData("coroutine.waitfor(Tessel.Engine.Wait.Until(function() error('cond broke') end))", "cond broke")]
    [InlineData("coroutine.waitfor(Tessel.Engine.Wait.While(function() error('cond broke') end))", "cond broke")]
    [InlineData("coroutine.wait(0/0)", "coroutine.wait expects a number of seconds, not nan")]
    [InlineData("coroutine.waitrealtime(0/0)", "coroutine.waitrealtime expects a number of seconds, not nan")]
    public void AWaitThatFailsEndsItsTask(string wait, string error)
    {
        using var t = new LuaTestHost(r => r.Class(typeof(Wait)));
        // The first step puts the failing wait inside the frame loop. With the doubled dollar sign
        // only double braces insert a value, so single braces could stand in the Lua text.
        t.Run($$"""
            after = false
            task = coroutine.start(function() coroutine.step(); {{wait}}; after = true end)
            """);
        // Six frames are more than the task needs, so a condition that was polled again after
        // failing would log a second error and break Assert.Single.
        t.Host.Run(6);
        var e = Assert.Single(t.Errors);
        Assert.Contains(error, e.Text);
        Assert.Contains("stack traceback:", e.StackTrace);
        // This is how .NET stack frames begin; the trace must show the script's calls and not the
        // C# ones.
        Assert.DoesNotContain("   at ", e.StackTrace);
        Assert.Equal(false, t.State["after"]);
        Assert.Equal(0, t.Tasks.Count);
    }
}
