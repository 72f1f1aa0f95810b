/*
 * Checks which hook mask the main Lua thread carries while a debugger is attached, and that a stop
 * in the debugger suspends the script time limit without switching it off for good. The tests that
 * run Lua attach a LuaDebugger first, then connect a client, and read the mask straight from the
 * native state. The hit conditions are checked by a direct call, with no Lua state.
 */
using Tessel.Lua.Debugging;

namespace Tessel.Lua.Tests.Debugging;

/// <summary>The debugger and the watchdog share lua_sethook: who holds the hook when, and that neither undoes the other.</summary>
public sealed class DebugHookTests
{
    static int MainHook(LuaState lua) => LuaDebugNative.lua_gethookmask(lua.Handle);

    [Fact]
    public void NoHookIsSetUntilABreakpointAStepOrAPauseWantsOne()
    {
        using var lua = new LuaState();
        var d = new LuaDebugger();
        d.Attach(lua);
        Assert.Equal(0, MainHook(lua));
        d.ClientConnected();
        Assert.Equal(0, MainHook(lua)); // attached, nothing asked: no cost
        d.SetBreakpoints("/game/content/lua/Game/Rules.lua", [new BreakpointRequest(3)]);
        Assert.Equal(LuaDebugNative.MaskLine, MainHook(lua));
        d.SetBreakpoints("/game/content/lua/Game/Rules.lua", []);
        Assert.Equal(0, MainHook(lua));
        d.Pause();
        Assert.Equal(LuaDebugNative.MaskLine, MainHook(lua));
        // The pause is still pending here, as no script has run to take it, so leaving has to
        // withdraw the request and its hook.
        d.ClientDisconnected();
        Assert.Equal(0, MainHook(lua));
    }

    [Fact]
    public void AStopLongerThanTheTimeLimitIsNotStoppedAndTheWatchdogWorksAgainAfterTheClientLeaves()
    {
        using var lua = new LuaState { ScriptTimeLimit = TimeSpan.FromMilliseconds(200) };
        var d = new LuaDebugger();
        d.Attach(lua);
        d.ClientConnected();
        d.SetBreakpoints("/game/content/lua/Game/Rules.lua", [new BreakpointRequest(2)]);
        string? stopped = null;
        // Starts at a value that is not the line mask, so the last mask check fails if the thread
        // never read it.
        int maskWhileStopped = -1;
        d.Stopped += stop =>
        {
            stopped = stop.Reason;
            // The author looks for three times the limit, then goes on; the watchdog has not hooked the state meanwhile.
            new Thread(() =>
            {
                Thread.Sleep(600);
                maskWhileStopped = MainHook(lua);
                d.Continue();
            }) { IsBackground = true }.Start();
        };
        var r = lua.DoString("local x = 1\nx = x + 1\nreturn x", "@Game/Rules.lua");
        Assert.Equal("breakpoint", stopped);
        Assert.Equal(2L, r[0]);
        Assert.Equal(LuaDebugNative.MaskLine, maskWhileStopped);

        d.ClientDisconnected();
        // The loop has no end of its own: only the time limit can raise this error, and the 200 ms
        // are reported as 0.2 s.
        var e = Assert.Throws<LuaException>(() => lua.DoString("while true do end", "@Game/Loop.lua"));
        Assert.Contains("script ran for 0.2 s without returning: Game/Loop.lua:1", e.Message);
    }

    /// <summary>
    /// A bare number holds at exactly that hit, so 3 fails at the fourth. With % the condition
    /// holds at multiples: 6 leaves no remainder by 3, 7 leaves 1.
    /// </summary>
    [Theory]
    [InlineData("3", 3, true)]
    [InlineData("3", 4, false)]
    [InlineData("== 2", 2, true)]
    [InlineData(">= 2", 5, true)]
    [InlineData(">= 2", 1, false)]
    [InlineData("> 2", 2, false)]
    [InlineData("< 2", 1, true)]
    [InlineData("% 3", 6, true)]
    [InlineData("% 3", 7, false)]
    public void HitConditionsCountHits(string condition, int hits, bool holds) =>
        Assert.Equal(holds, LuaDebugger.HitConditionHolds(condition, hits));
}
