/*
 * Loads a scene under a running script host and checks whether the script's global
 * OnLevelWasLoaded receives the scene name. It is called for a single load when it is a function;
 * a missing one, a non-function value or an additive load passes silently.
 */
using Tessel.Engine;

namespace Tessel.Tests.Script;

public sealed class SceneNoticeTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    // The level notice is optional: without the function a scene load says nothing at all.
    [Theory]
    [InlineData("function Main() end", SceneLoadMode.Single, null)]
    [InlineData("function Main() end; OnLevelWasLoaded = 5", SceneLoadMode.Single, null)]
    [InlineData("function Main() end; function OnLevelWasLoaded(n) level = n end", SceneLoadMode.Single, "Home")]
    [InlineData("function Main() end; function OnLevelWasLoaded(n) level = n end", SceneLoadMode.Additive, null)]
    public void ALoadCallsTheOptionalLevelFunctionWithoutAWarningWhenItIsMissing(string main, SceneLoadMode mode, string? level)
    {
        _f.WriteScripts(("Comm/Main.lua", main));
        // Reading the property starts the host, so the script's globals exist before the load.
        _ = _f.Lua;
        _f.Engine.Scenes.AddToBuild("Home", _ => { });
        // Drops the startup messages so that the final check sees only what the load logs.
        _f.Messages.Clear();

        _f.Engine.Scenes.Load("Home", mode);

        Assert.Equal(level, _f.Global("level"));
        Assert.DoesNotContain(_f.Messages, m => m.Type >= LogType.Warning);
    }
}
