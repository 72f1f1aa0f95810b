/*
 * Runs Lua scripts whose pattern matches would backtrack for very long and checks that the
 * watchdog stops them while the Lua state stays usable. The host setup, the limit and the deadline
 * wrapper come from WatchdogTests, so both test classes share one configuration. One test stops a
 * script during host start, one stops a listener during the frame loop, and one compares states
 * with and without a limit.
 */
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Script;

/// <summary>A pattern that backtracks for ages inside one call is stopped by the watchdog like a Lua loop.</summary>
public sealed class PatternWatchdogTests
{
    /// <summary>
    /// The expected messages below quote this limit as 0.2 s, so the two must change together.
    /// </summary>
    const float Limit = WatchdogTests.Limit;

    static T Bounded<T>(Func<T> work) => WatchdogTests.Bounded(work);

    static LuaManager StartHost(ScriptHostFixture f, float limit = Limit) => WatchdogTests.StartHost(f, limit);

    // Each backtracks for far longer than the test's deadline: about n^4 steps on n = 3000 bytes.
    public static TheoryData<string, string> RunawayMatches => new()
    {
        { "local s = string.rep('a', 3000)\nprint(s:find('.-.-.-b'))", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        { "local s = ('a'):rep(3000)\nreturn string.match(s, '(.-)(.-)(.-)b')", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        { "local s = ('a'):rep(3000)\nreturn s:gsub('a*a*a*a*b', 'x')", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        { "local s = ('a'):rep(3000) .. ' '\nfor w in s:gmatch('%a-%a-%a-%d') do end", "script ran for 0.2 s without returning: Comm/Main.lua:2" },
        // a pcall around it does not save the script: its next instruction raises the stop again
        { "local s = ('a'):rep(3000)\nwhile true do\n  pcall(string.find, s, '.-.-.-b')\nend", "script ran for 0.2 s without returning: Comm/Main.lua:3" },
        // a gsub whose function runs a runaway match of its own
        { "local s = ('a'):rep(3000)\nreturn ('x'):gsub('x', function()\n  return s:match('.-.-.-b')\nend)", "script ran for 0.2 s without returning: Comm/Main.lua:3" },
    };

    [Theory]
    [MemberData(nameof(RunawayMatches))]
    public void ARunawayMatchIsStoppedAndTheStateGoesOn(string script, string message)
    {
        // The fixture is created and disposed inside the bounded work, and only plain values come
        // out for the asserts.
        var (error, after) = Bounded(() =>
        {
            using var f = new ScriptHostFixture();
            f.WriteScripts(("Comm/Main.lua", script));
            var host = StartHost(f);
            // The same state then runs an ordinary match with two captures, which shows that the
            // stop left both the state and the pattern functions working.
            var r = host.Lua!.DoString("return ('key = value'):match('(%w+) = (%w+)')", "after");
            return (host.StartError?.Message, string.Join("|", r));
        });
        Assert.Equal(message, error);
        Assert.Equal("key|value", after);
    }

    [Fact]
    public void ABeatListenerStuckInAMatchIsRemovedAndTheFramesGoOn()
    {
        // Start succeeds here because the slow match sits in a listener and first runs on a beat.
        // The counting listener is added before it and must keep counting after the other one is
        // removed.
        var (frames, listeners, stops) = Bounded(() =>
        {
            using var f = new ScriptHostFixture();
            f.WriteScripts(("Comm/Main.lua", """
                frames = 0
                local s = ("a"):rep(3000)
                UpdateBeat:Add(function() frames = frames + 1 end)
                UpdateBeat:Add(function()
                  s:find(".-.-.-b")
                end)
                """));
            var host = StartHost(f);
            Assert.True(host.IsStarted, host.StartError?.Message);
            // The loop ends at ten counted frames or after 30 seconds, so a stalled beat fails the
            // assert on frames instead of looping on.
            var end = DateTime.UtcNow.AddSeconds(30);
            while (Convert.ToInt64(f.Global("frames")) < 10 && DateTime.UtcNow < end) f.Host.Step();
            var count = host.Lua!.DoString("return UpdateBeat:Count()", "count")[0];
            return (Convert.ToInt64(f.Global("frames")), count, f.Errors.Select(e => e.Text).Where(t =>
                t.Contains("UpdateBeat: script ran for 0.2 s without returning: Comm/Main.lua:5 (the listener is removed)", StringComparison.Ordinal)).ToList());
        });
        Assert.True(frames >= 10, $"{frames} frames");
        // Two listeners were added, so a count of one means that just the stuck one went. Its stop
        // is logged a single time because it is not called again.
        Assert.Equal(1L, listeners);
        Assert.Single(stops);
    }

    [Theory]
    [InlineData(Limit, true)]
    [InlineData(0f, false)]
    public void StatesWithTheWatchdogHaveTheStoppableFunctionsOthersKeepLuasOwn(float limit, bool stoppable)
    {
        // A zero limit gives a state without stoppable patterns. In both states string.find must
        // still report itself as a C function and find 'b' at position 2, so scripts see no
        // difference.
        using var f = new ScriptHostFixture();
        f.WriteScripts(("Comm/Main.lua", "kind = debug.getinfo(string.find, 'S').what .. '|' .. tostring(('abc'):find('b'))"));
        var host = StartHost(f, limit);
        Assert.Null(host.StartError);
        Assert.Equal(stoppable, host.Lua!.HasStoppablePatterns);
        Assert.Equal("C|2", f.Global("kind"));
    }
}
