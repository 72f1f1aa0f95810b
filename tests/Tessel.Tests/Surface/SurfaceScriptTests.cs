/*
 * Runs each subsystem's Lua case file through `LuaCaseRunner` on a fresh script host and fails
 * with every failure it returns, joined into one message. Cases marked `onPhone` get a simulated
 * Android phone first.
 */
using Tessel.Device;
using Tessel.Tests.Script;

namespace Tessel.Tests.Surface;

/// <summary>The members scripts reach, called from Lua with boundary values: one case file per subsystem (see lua/).</summary>
public sealed class SurfaceScriptTests
{
    const string Main = "function Main() end";

    [Theory]
    [InlineData("engine", false)]
    [InlineData("resources", false)]
    [InlineData("touch", false)]
    [InlineData("paint", false)]
    [InlineData("audio", false)]
    [InlineData("launch", false)]
    [InlineData("profiler", false)]
    [InlineData("native", true)]
    [InlineData("promo", true)]
    public void TheCasesOfASubsystemPassFromLua(string file, bool onPhone)
    {
        using var f = new ScriptHostFixture();
        if (onPhone)
        {
            // Platform and phone are set up before the scripts are written, and the scripts must
            // exist before `InstallScriptsOnPhone` is called.
            f.Engine.Settings.Platform = Tessel.Engine.Platform.Android;
            SimulatedPhone.Install(f.Engine);
        }
        f.WriteScripts(("Comm/Main.lua", Main));
        if (onPhone) f.InstallScriptsOnPhone();

        var failures = LuaCaseRunner.Run(f, file);

        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
