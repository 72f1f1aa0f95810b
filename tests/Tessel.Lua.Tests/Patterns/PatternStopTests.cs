using System.Runtime.ExceptionServices;

namespace Tessel.Lua.Tests.Patterns;

/// <summary>A state with a time limit stops a match that backtracks for ages, wherever the match runs.</summary>
public sealed class PatternStopTests
{
    // On a thread of its own, so a match nothing stops fails the test at the deadline instead of hanging it.
    static T Bounded<T>(Func<T> work)
    {
        T? result = default;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the match was not stopped");
        if (error != null) ExceptionDispatchInfo.Throw(error);
        return result!;
    }

    public static TheoryData<string, string> Runaways => new()
    {
        // chunk (s holds 3000 bytes of 'a'), the end of the error it fails with
        { "return s:find('.-.-.-b')", "script ran for 0.2 s without returning: [string \"stop\"]:1" },
        { "local co = coroutine.create(function()\n  return s:match('(.-)(.-)(.-)b')\nend)\nlocal ok, e = coroutine.resume(co)\nerror(e, 0)", "script ran for 0.2 s without returning: [string \"stop\"]:2" },
        { "return coroutine.wrap(function()\n  return s:gsub('a*a*a*a*b', '')\nend)()", "script ran for 0.2 s without returning: [string \"stop\"]:2" },
        { "for i = 1, 10 do\n  pcall(string.match, s, '.-.-.-b')\nend", "script ran for 0.2 s without returning: [string \"stop\"]:2" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void ARunawayMatchEndsWithTheWatchdogsErrorAndTheStateGoesOn(string chunk, string message)
    {
        var (error, after) = Bounded(() =>
        {
            using var lua = new LuaState { ScriptTimeLimit = TimeSpan.FromSeconds(0.2) };
            lua.DoString("s = ('a'):rep(3000)", "setup");
            var e = Assert.Throws<LuaException>(() => lua.DoString(chunk, "stop"));
            return (e.Message, lua.DoString("return ('key=value'):gsub('(%w+)=(%w+)', '%2=%1')", "after")[0]);
        });
        Assert.EndsWith(message, error);
        Assert.Equal("value=key", after);
    }
}
