using Tessel.Lua.Debugging;

namespace Tessel.Lua.Tests.Debugging;

/// <summary>A task that fails stops the debugger on its own thread with its frames and locals still there.</summary>
public sealed class TaskErrorTests
{
    [Fact]
    public void AFailedTaskStopsWithItsErrorFramesAndLocalsAndIsLoggedAfter()
    {
        using var host = new LuaTestHost();
        var d = new LuaDebugger();
        d.Attach(host.State);
        d.ClientConnected();
        DebugStop? stop = null;
        string? seen = null;
        d.Stopped += s =>
        {
            stop = s;
            var top = d.Stack(s.ThreadId)[0];
            var threads = d.Threads();
            seen = $"{top.Chunk}:{top.Line} k={d.Evaluate(top.Id, "k * 2").Value} threads={threads.Count}";
            d.Continue();
        };
        host.Run("""
            coroutine.start(function()
              local k = 7
              coroutine.wait(0)
              error("task boom")
            end)
            """);
        host.Host.RunUntil(() => stop != null, maxFrames: 10);
        Assert.NotNull(stop);
        Assert.Equal("exception", stop!.Reason);
        Assert.Contains("task boom", stop.Text);
        Assert.NotEqual(1, stop.ThreadId); // the task's own thread, not the main one
        Assert.Equal("[string \"test\"]:4 k=14 threads=2", seen);
        Assert.Contains(host.Errors, m => m.Text.Contains("task boom"));
    }
}
