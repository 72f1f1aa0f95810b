/*
 * Drives the system's classes from Lua and checks the results on both sides: enumerations nested
 * in class tables, audio calls without a path, a read-only configuration and script names
 * containing dots. Run starts the host on first use and returns what the chunk returns; the tests
 * then look at those values, the fixture's log or the C# objects.
 */
using Tessel.Audio;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Script;

/// <summary>What a game script sees of the system's classes, driven from Lua through a real host.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    object?[] Run(string lua)
    {
        // A test that writes its own scripts must start the host before calling Run, or these
        // would be written as well.
        if (!LuaManager.IsInited) _f.WriteScripts(("Comm/Main.lua", "function Main() end"));
        return _f.Lua.Lua!.DoString(lua, "test");
    }

    /// <summary>
    /// Enumeration values reach C# as long, the type of a Lua integer. The last case also assigns
    /// one to a property and reads it back.
    /// </summary>
    [Theory]
    [InlineData("return AudioManager.LoadPath.StreamingAssets", 1L)]
    [InlineData("return AudioManager.LoadPath.Resources", 0L)]
    [InlineData("local m = AudioManager.Instance; m.loadPath = AudioManager.LoadPath.StreamingAssets; return m.loadPath", 1L)]
    public void NestedEnumerationsSitInTheirClassTable(string lua, long expected) => Assert.Equal(expected, Run(lua)[0]);

    [Theory]
    [InlineData("AudioManager.Instance:PlayMusic(nil)", "PlayMusic got Null or empty resourcePath")]
    [InlineData("AudioManager.Instance:PlayMusic('')", "PlayMusic got Null or empty resourcePath")]
    [InlineData("AudioManager.Instance:PlayMusic(nil, 0.5, false)", "PlayMusic got Null or empty resourcePath")]
    [InlineData("AudioManager.Instance:PlaySoundEffect(nil)", "Sound not found: ")]
    [InlineData("AudioManager.Instance:PlaySoundEffect(nil, 1, 0.5)", "Sound not found: ")]
    [InlineData("local m = AudioManager.Instance; m.loadPath = AudioManager.LoadPath.StreamingAssets; m:PlaySoundEffect(nil)", "Sound not found: ")]
    public void AMissingPathFromAScriptReachesThePathChecks(string lua, string warning)
    {
        Run(lua);
        Assert.Contains(warning, _f.Warnings);
        // A refused call must not leave a child object behind under the manager.
        Assert.Empty(AudioManager.Instance.Transform.Children);
    }

    [Fact]
    public void TheConfigurationIsReadOnlyOutsideSetConfig()
    {
        // The configuration is set from C# before Run starts the host.
        AppConst.SetConfig("""{"wrapVersion":3,"resVersion":2}""");
        var err = Assert.Throws<LuaException>(() => Run("Tessel.AppConst.config.wrapVersion = 9"));
        Assert.Contains("wrapVersion", err.Message);
        // After the refused write, both ways to wrapVersion still give 3.
        Assert.Equal([3L, 3L, 2L], Run("local c = Tessel.AppConst.config; return c.wrapVersion, Tessel.AppConst.wrapVersion, c.resVersion"));
        Assert.Equal(3, AppConst.wrapVersion);
    }

    [Theory]
    [InlineData("Cfg.v2", "Cfg.v2.lua.bytes")]
    [InlineData("Cfg.v2.lua", "Cfg.v2.lua.bytes")]
    public void ATopLevelScriptNameWithADotIsOneEntryOfTheLuaBundle(string name, string entry)
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() end"), ("Cfg.v2.lua", "version = 'two'"), ("Comm/Util.lua", "return { name = 'util' }"));
        // A top-level script lands in the bundle "lua", while those under Comm go to "lua_comm".
        // The .lua ending is added only when missing, so both spellings lead to the same entry.
        Assert.Equal(("lua", entry), LuaLoader.Locate(name));
        _f.Lua.DoFile(name);
        Assert.Equal("two", _f.Global("version"));
        // require still reads dots as folders
        Assert.Equal(["util"], Run("return require('Comm.Util').name"));
    }
}
