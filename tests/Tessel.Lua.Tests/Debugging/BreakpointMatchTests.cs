/*
 * Checks that breakpoints set on an editor's file path stop in the Lua chunk loaded from that
 * file. Each test sets them through LuaDebugger, runs a chunk under a chosen name and records the
 * stops in a Stopped handler, which also calls Continue. One test attaches to a state directly,
 * the other lets new states be attached as they are made.
 */
using Tessel.Lua.Debugging;

namespace Tessel.Lua.Tests.Debugging;

/// <summary>Breakpoints by the file authors see, matched to chunk names, in every state the thread makes (reloads).</summary>
public sealed class BreakpointMatchTests
{
    /// <summary>
    /// OtherGame/Rules.lua ends with the text Game/Rules.lua but is another file, so comparing
    /// plain endings would not do.
    /// </summary>
    public static TheoryData<string, string, bool> Paths => new()
    {
        { "/home/me/game/content/lua/Game/Rules.lua", "@Game/Rules.lua", true },
        { "C:\\game\\content\\lua\\Game\\Rules.lua", "@Game/Rules.lua", true },
        { "/home/me/game/content/lua/OtherGame/Rules.lua", "@Game/Rules.lua", false },
        { "/home/me/game/content/lua/Game/Rules.lua", "@Rules.lua", false },
        { "/home/me/game/content/lua/Game/Rules.lua", "=Game/Rules.lua", false },
        { "/home/me/game/content/lua/Game/Rules.lua", "Game/Rules.lua", false },
        { "/home/me/game/content/lua/Rules.lua", "@Rules.lua", true },
        { "/home/me/elsewhere/Game/Rules.lua", "@Game/Rules.lua", false },
        { "/tmp/scripts/demo.lua", "@/tmp/scripts/demo.lua", true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ABreakpointStopsInTheChunkItsFileIs(string file, string chunk, bool stops)
    {
        using var lua = new LuaState();
        var d = new LuaDebugger();
        d.Attach(lua);
        d.ClientConnected();
        d.SetBreakpoints(file, [new BreakpointRequest(2)]);
        int stopped = 0;
        d.Stopped += _ => { stopped++; d.Continue(); };
        lua.DoString("local x = 1\nx = x + 1\nreturn x", chunk);
        Assert.Equal(stops ? 1 : 0, stopped);
    }

    [Fact]
    public void BreakpointsHoldInEveryStateTheThreadMakesAsAReloadMakesThem()
    {
        var d = new LuaDebugger();
        d.ClientConnected();
        const string file = "/home/me/game/content/lua/Game/Rules.lua";
        d.SetBreakpoints(file, [new BreakpointRequest(3, Condition: "x > 1")]);
        var seen = new List<string>();
        d.Stopped += stop =>
        {
            var top = d.Stack(stop.ThreadId)[0];
            seen.Add($"{top.File}:{top.Line} x={d.Evaluate(0, "x").Value} caller={d.Stack(stop.ThreadId)[1].Line}");
            d.Continue();
        };
        // This setting is static, so the finally block clears it; otherwise states made later on
        // would get this debugger too.
        LuaDebugger.AttachToNewStates(d);
        try
        {
            for (int reload = 0; reload < 2; reload++)
            {
                using var lua = new LuaState();
                lua.DoString("local function f(x)\n  local y = x\n  return y * 2\nend\nf(1)\nf(2)", "@Game/Rules.lua");
            }
        }
        finally { LuaDebugger.AttachToNewStates(null); }
        Assert.Equal([$"{file}:3 x=2 caller=6", $"{file}:3 x=2 caller=6"], seen);
    }
}
