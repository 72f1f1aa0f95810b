using Tessel.Engine;
using Tessel.Script;

namespace Tessel.Benchmarks.Launch;

/// <summary>
/// Takes the running sample app to its home screen and into each of its activities in turn, through the scripts'
/// own entry points (the activity table and <c>App.Enter</c>), so no screen layout is assumed.
/// </summary>
public static class SampleTour
{
    /// <summary>How long a screen may take to come up (the launch's fixed waits and the first content reads included).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps the app with <paramref name="step"/> until the home screen shows, calls <paramref name="atScreen"/> there,
    /// then enters each activity (sorted by name), calls <paramref name="atScreen"/> with its name and goes home again.
    /// </summary>
    public static void Run(Action step, Action<string> atScreen)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(atScreen);
        Until(step, () => Returns("return App ~= nil and App.Home ~= nil and App.Home.shown == true and App.state.screen == 'home'"), "the home screen");
        atScreen("home");
        var names = Lua("local t = {} for k in pairs(App.Activities) do t[#t + 1] = k end table.sort(t) return table.concat(t, ' ')") as string ?? "";
        foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Until(step, () => Returns("return App.state.screen == 'home' and App.Home.shown == true"), "the home screen");
            if (Lua($"return App.Enter('{name}')") is not true) throw new InvalidOperationException($"App.Enter('{name}') refused");
            Until(step, () => Returns($"return require(App.Activities['{name}']).shown == true"), name);
            atScreen(name);
            var host = LuaManager.Running;
            Lua("App.GoHome()");
            // The way home closes this state: the home screen comes back in the next host's.
            Until(step, () => LuaManager.Running is { IsStarted: true } next && next != host, "the way home from " + name);
        }
    }

    static object? Lua(string chunk) => LuaManager.Running is { } lua && lua.DoLuaString(chunk, "=tour") is [var first, ..] ? first : null;

    static bool Returns(string chunk) => Lua(chunk) is true;

    static void Until(Action step, Func<bool> done, string what)
    {
        var end = DateTime.UtcNow + Timeout;
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what + " did not come");
            step();
        }
    }
}
