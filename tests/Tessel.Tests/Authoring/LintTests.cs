/*
 * Runs luacheck over game scripts with a standard generated from the live script surface, and
 * checks both what it reports and what it lets through. The fault cases go through the command
 * line, to cover the exit status, the reported place and the absence of output, while the others
 * call LuaLint or LuacheckStd directly. Tests that need the real tool are skipped where it is not
 * found; the last two run without it.
 */
using Tessel.Authoring;
using Tessel.Content;
using Tessel.Tests.Cli;
using Tessel.Tests.Native;

namespace Tessel.Tests.Authoring;

/// <summary>luacheck with the standard of the live surface: the sample is clean, faults fail the build with file:line.</summary>
public sealed class LintTests(SurfaceFixture surface) : IClassFixture<SurfaceFixture>
{
    const string NoLuacheck = "luacheck is not installed here (CI installs Debian's lua-check)";

    [SkippableFact]
    public void TheSampleIsClean()
    {
        Skip.If(LuaLint.Find() == null, NoLuacheck);
        var findings = LuaLint.Run(Path.Combine(PhoneFixture.RepoRoot(), "content"), surface.Model);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    /// <summary>
    /// Each case is Lua source and a part of the message expected for it. The test also demands a
    /// count of one, so a new case must cause a single finding. In the Eng case the fault is
    /// reached through a local alias, yet is reported against the global Tessel.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "AudioManager.Instance:PlaySoundEfect(nil)", "accessing undefined field 'Instance.PlaySoundEfect' of global 'AudioManager'" },
        { "Tessel.Util.Lgo('x')", "accessing undefined field 'Util.Lgo' of global 'Tessel'" },
        { "local Eng = Tessel.Engine\nprint(Eng.Easing.OutQuadd)", "undefined field 'Engine.Easing.OutQuadd' of global 'Tessel'" },
        { "print(SpriteDrag.DragBackEffect.Tween)", "undefined field 'DragBackEffect.Tween' of global 'SpriteDrag'" },
        { "print(Vector3.Lrep)", "accessing undefined field 'Lrep' of global 'Vector3'" },
        { "Sounds.Play()", "accessing undefined variable 'Sounds'" },
        { "Score = 1", "setting non-standard global variable 'Score'" },
        // what the game's state leaves out is unknown too
        { "os.execute('ls')", "accessing undefined field 'execute' of global 'os'" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void AFaultFailsTheBuildWithItsPlace(string line, string finding)
    {
        Skip.If(LuaLint.Find() == null, NoLuacheck);
        using var dir = new WorkDirectory("tessel-lint-");
        var game = Path.Combine(dir.Path, "game");
        NewGame.Write(game);
        var main = Path.Combine(game, "lua", "Comm", "Main.lua");
        // Counted before the append, as the base for the expected line number.
        var lines = File.ReadAllLines(main).Length;
        File.AppendAllText(main, "Game.Oops = function()\n" + line + "\nend\n");
        var r = TesselCli.Run(dir.Path, ["content", "build", "--lint", "--content", "game", "--out", "build"]);
        Assert.True(r.Code == 1, r.ToString());
        var expectedLine = lines + 2 + line.Count(c => c == '\n');
        Assert.Contains($"lua/Comm/Main.lua:{expectedLine}:", r.Err);
        Assert.Contains(finding, r.Err);
        Assert.Contains("lint: 1 finding in the scripts", r.Err);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "build", "StreamingAssets")), "a failing lint builds nothing");
    }

    [SkippableFact]
    public void ValidUsesPass()
    {
        Skip.If(LuaLint.Find() == null, NoLuacheck);
        using var dir = new WorkDirectory("tessel-lint-");
        NewGame.Write(dir.Path, force: true);
        // These uses cover what a too narrow standard would reject: fields assigned by scripts,
        // nested types, the coroutine helpers, and globals such as unpack and IsNull.
        File.AppendAllText(Path.Combine(dir.Path, "lua", "Comm", "Main.lua"), """
            Game.Uses = function()
                local v = Vector3.Lerp(Vector3.zero, Vector3.New(1, 2, 3), 0.5)
                AppUpdateAndDownloader.Instance.OnProgress = function(p) print(p, v) end
                print(Tessel.Engine.GameEngine.Current.Paths.PersistentDirectory, SpriteDrag.DragBackEffect.Keep)
                coroutine.start(function() coroutine.wait(1) end)
                print(System.Numerics.Vector3.New(1, 2, 3), unpack({ 1 }), IsNull(nil))
            end

            """);
        Assert.Empty(LuaLint.Run(dir.Path, surface.Model));
    }

    [Fact]
    public void MissingLuacheckIsNamed()
    {
        using var dir = new WorkDirectory("tessel-lint-");
        // The search is pointed at a folder that does not exist, so the error appears even on a
        // machine with luacheck installed, and the test needs no skip.
        var e = Assert.Throws<ContentException>(() => LuaLint.Run(dir.Path, surface.Model, searchPath: Path.Combine(dir.Path, "nothing-here")));
        Assert.Contains("--lint needs luacheck", e.Message);
        Assert.Contains("apt-get install lua-check", e.Message);
    }

    [Fact]
    public void TheStandardIsLuaThatReturnsTheGlobals()
    {
        using var lua = new Tessel.Lua.LuaState();
        // Handing the text over as a global avoids quoting it inside the Lua chunk.
        lua["__std"] = LuacheckStd.Generate(surface.Model);
        // The generated text is compiled and run, and its returned table is probed: two members
        // must be present and os.execute must be absent.
        var r = lua.DoString("local std = assert(load(__std))(); return std.read_globals.Tessel.fields.Util.fields.Log ~= nil, std.read_globals.AudioManager.fields.Instance.fields.PlaySoundEffect ~= nil, std.read_globals.os.fields.execute == nil", "std");
        Assert.Equal([true, true, true], r.Select(v => (bool)v!));
    }
}
