/*
 * Checks how a script name is turned into a bundle and an entry inside it, and when those bundles
 * are opened, replaced, skipped and unloaded. The fixture packs scripts into bundles under the
 * data directory, and starting `LuaManager` creates the loader that the tests then inspect through
 * `Bundles` and `SearchPaths`. Scripts must be written before that start; bundles put in place
 * later count only when a read needs them or `AddBundle` names them.
 */
using Tessel.Engine.Content;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Script;

public sealed class LuaLoaderTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The directory picks the bundle: lower-cased, joined with underscores and put behind "lua",
    /// so "Game/Fish/Main.lua" lies in "lua_game_fish". A name without a directory belongs to
    /// "lua". The file part keeps its case, and only a ".lua" ending is taken off before
    /// ".lua.bytes" is added; other dots, as in "Cfg.v2", are part of the name.
    /// </summary>
    [Theory]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("/Main", "lua", "Main.lua.bytes")]
    [InlineData("Game/Fish/Main.lua", "lua_game_fish", "Main.lua.bytes")]
    [InlineData("Game/Ui/Menu", "lua_game_ui", "Menu.lua.bytes")]
    [InlineData("Comm.Util", "lua", "Comm.Util.lua.bytes")]
    [InlineData("Cfg.v2", "lua", "Cfg.v2.lua.bytes")]
    public void AScriptNameMapsToItsBundleKeyAndEntry(string name, string key, string entry) =>
        Assert.Equal((key, entry), LuaLoader.Locate(name));

    [Fact]
    public void AScriptOfAFurtherDirectoryLoadsItsBundleOnFirstRead()
    {
        _f.WriteScripts(
            ("Comm/Main.lua", "function Main() end"),
            ("Helper.lua", "return { name = 'top' }"),
            ("Game/Fish/Main.lua", "fishLoaded = true; return { name = 'fish' }"));
        var host = LuaManager.Instance;
        var loader = host.Loader!;
        // The start opens these two but not the fish bundle. Sorting makes the comparison
        // independent of dictionary order.
        Assert.Equal(["lua", "lua_comm"], loader.Bundles.Keys.Order());

        using (var fish = host.RequireFile("Game/Fish/Main")!)
            Assert.Equal("fish", fish["name"]);
        Assert.Contains("lua_game_fish", loader.Bundles.Keys);
        Assert.Equal(true, _f.Global("fishLoaded"));
        using (var top = host.RequireFile("Helper")!)
            Assert.Equal("top", top["name"]);

        // The directory "Game/Bird" has no bundle. `DoFile` turns the failed read into an
        // exception, whereas `ReadFile` below answers null, even for a bundle that is open but
        // lacks the entry.
        var e = Assert.Throws<LuaException>(() => host.DoFile("Game/Bird/Main.lua"));
        Assert.Equal("cannot open Game/Bird/Main.lua: No such file or directory", e.Message);
        Assert.Null(loader.ReadFile("Game/Fish/Other.lua"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("not a bundle")]
    public void ABadScriptBundleIsSkippedWithoutAMessage(string kind)
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() started = true end"), ("Extra.lua", "return {}"));
        // This bundle holds the top-level scripts, here `Extra.lua`. The entry script is in
        // another one, so the host can still start when this one is damaged.
        var lua = _f.DataPath + "lua/lua.bundle";
        var good = File.ReadAllBytes(lua);
        switch (kind)
        {
            case "missing": File.Delete(lua); break;
            case "truncated": File.WriteAllBytes(lua, good[..(good.Length - 3)]); break;
            default: File.WriteAllText(lua, "print('hello')"); break;
        }

        var host = LuaManager.Instance;

        Assert.Equal(true, _f.Global("started"));
        Assert.Empty(_f.Messages);
        Assert.DoesNotContain("lua", host.Loader!.Bundles.Keys);
        // The loss shows only when a script from the skipped bundle is asked for.
        Assert.Throws<LuaException>(() => host.RequireFile("Extra"));
    }

    [Fact]
    public void ThePersistentDirectoryServesABundleTheDataDirectoryLacks()
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() end"));
        // Matches what "Game/Level" maps to: key "lua_game", entry "Level.lua.bytes". The fixture
        // wrote no scripts for that directory, so the persistent copy is the only source.
        var w = new BundleWriter("lua/lua_game.bundle");
        w.Add("Level.lua.bytes", BundleEntryKind.Text, "return { level = 2 }"u8.ToArray());
        var file = _f.Engine.Paths.PersistentDirectory + "/lua/lua_game.bundle";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, w.ToArray());

        var host = LuaManager.Instance;
        using var level = host.RequireFile("Game/Level")!;
        Assert.Equal(2L, level["level"]);
    }

    [Fact]
    public void CloseUnloadsTheScriptBundlesAndEmptiesTheSearchList()
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() end"));
        var host = LuaManager.Instance;
        var loader = host.Loader!;
        // Copied before `Close`, which empties the loader's collection; the list still lets the
        // test ask the bundles whether they were unloaded.
        var bundles = loader.Bundles.Values.ToList();
        Assert.NotEmpty(bundles);
        Assert.Single(loader.SearchPaths);
        // Separators are made uniform so that the check holds on Windows as well.
        Assert.EndsWith("/lua", loader.SearchPaths[0].Replace('\\', '/'));

        host.Close();

        Assert.All(bundles, b => Assert.True(b.IsUnloaded));
        Assert.Empty(loader.Bundles);
        Assert.Empty(loader.SearchPaths);
        Assert.Null(host.Loader);
    }

    [Fact]
    public void LoadingABundleAgainReplacesTheOldOneAndAByteOrderMarkIsDropped()
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() end"), ("Comm/Tune.lua", "return { v = 1 }"));
        var host = LuaManager.Instance;
        var loader = host.Loader!;
        var old = loader.Bundles["lua_comm"];

        var w = new BundleWriter("lua/lua_comm.bundle");
        // The three leading bytes are the UTF-8 byte order mark, which is not part of the Lua text
        // and must be gone before it is compiled.
        w.Add("Tune.lua.bytes", BundleEntryKind.Text, [0xEF, 0xBB, 0xBF, .. "return { v = 2 }"u8]);
        _f.WriteFile("lua/lua_comm.bundle", w.ToArray());
        // The upper-case path still ends up under the key "lua_comm", so it replaces the open
        // bundle and does not add a second one.
        loader.AddBundle("LUA/LUA_COMM.BUNDLE");

        Assert.True(old.IsUnloaded);
        Assert.NotSame(old, loader.Bundles["lua_comm"]);
        // `Comm/Tune` has not been required before, so no cached module hides the new text, and
        // `v` is 2.
        using var tune = host.RequireFile("Comm/Tune")!;
        Assert.Equal(2L, tune["v"]);
    }

    // A bundle file that is a named pipe would block the host's start for good: it counts as missing.
    [Fact]
    public async Task ABundleThatIsAPipeCountsAsMissing()
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() end"));
        var loader = LuaManager.Instance.Loader!;
        // The pipe is made after the host has started, so only the explicit `AddBundle` below
        // meets it. `mkfifo` is a Unix command.
        System.Diagnostics.Process.Start("mkfifo", _f.DataPath + "lua/lua_piped.bundle").WaitForExit();
        // Fetched on the test's thread because the worker has to make this engine current for
        // itself before it uses the loader.
        var engine = Tessel.Engine.GameEngine.Current!;
        var add = Task.Run(() => { engine.MakeCurrent(); loader.AddBundle("lua/lua_piped.bundle"); });
        // The time limit turns a read that blocks into a failed assertion instead of a test run
        // that hangs.
        Assert.True(await Task.WhenAny(add, Task.Delay(TimeSpan.FromSeconds(30))) == add, "the read of the pipe never ended");
        Assert.False(loader.Bundles.ContainsKey("lua_piped"));
    }
}
