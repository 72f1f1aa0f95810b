/*
 * Checks the life of the Lua host: how it starts, what its state offers to scripts, how it closes
 * and how a new one takes its place. Reading `LuaManager.Instance`, or activating an object that
 * carries a `LuaManager`, runs `Comm/Main.lua` and then its global `Main` before control returns,
 * so a test must write its scripts first. Afterwards the tests step frames, load scenes or call
 * into Lua, and read the outcome from Lua globals and the engine log. Closing and destroying are
 * separate: `Close` ends the Lua state, while `IsInited` stays true until the host's object is
 * gone.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Script;

public sealed class LuaManagerTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    // Records each start in the engine log, so starts of different states can be counted.
    const string CountingMain = """
        order = { "file" }
        function Main()
          order[#order + 1] = "Main"
          Tessel.Util.Log("main ran")
        end
        """;

    /// <summary>
    /// Counts in the engine log because a Lua global would be lost with its state, and some tests
    /// compare starts across two states.
    /// </summary>
    int MainRuns => _f.Messages.Count(m => m.Text == "main ran");

    [Fact]
    public void InstanceRunsTheEntryScriptAndMainBeforeItReturns()
    {
        _f.WriteScripts(("Comm/Main.lua", CountingMain));
        Assert.False(LuaManager.IsInited);

        var host = LuaManager.Instance;

        Assert.True(LuaManager.IsInited);
        Assert.Equal(1, MainRuns);
        // The table proves the order within the start: the top level of the file ran first, then
        // `Main`.
        using (var order = (LuaTable)_f.Global("order")!)
            Assert.Equal(["file", "Main"], new[] { (string)order[1]!, (string)order[2]! });
        Assert.Equal("[LuaManager]", host.SceneObject.Name);
        Assert.True(host.SceneObject.SurvivesSceneLoads);
        Assert.True(host.IsStarted);
        Assert.Same(host, LuaManager.Instance);
        Assert.Empty(_f.Errors);
    }

    // Scripts reach the game through updates: they get no way to start programs or load native code, and keep the rest.
    [Fact]
    public void TheGameStateHasNoProcessSpawningOrNativeLoadingButTheRestOfTheLibrary()
    {
        // The script gathers its findings in globals for the C# side to compare. `pcall` catches
        // the failing `require`, whose message lists where the module was searched for.
        _f.WriteScripts(("Comm/Main.lua", """
            gone = { os.execute == nil, io.popen == nil, package.loadlib == nil, package.cpath == "" }
            kept = { type(os.time()), type(io.open), type(string.format), type(os.clock()), type(require), type(coroutine.start) }
            local ok, err = pcall(require, "no_such_module")
            missing = err
            """));
        var host = LuaManager.Instance;
        // These are Lua tables, so the indices run from 1 to 4 here and from 1 to 6 below.
        using (var gone = (LuaTable)_f.Global("gone")!)
            Assert.Equal([true, true, true, true], Enumerable.Range(1, 4).Select(i => gone[i]));
        using (var kept = (LuaTable)_f.Global("kept")!)
            Assert.Equal(["number", "function", "function", "number", "function", "function"], Enumerable.Range(1, 6).Select(i => kept[i]));
        var missing = (string)_f.Global("missing")!;
        Assert.Contains("no_such_module", missing);
        Assert.DoesNotContain(".so", missing); // no C module search
        Assert.Equal(LuaState.DefaultMemoryLimit, host.Lua!.MemoryLimit);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void ActivatingAnObjectWithAHostStartsItAndASecondHostRemovesItsOwnObject()
    {
        _f.WriteScripts(("Comm/Main.lua", CountingMain));
        // An inactive object does not wake its components, which keeps the count at 0 until
        // `SetActive`.
        var (first, host) = _f.MakeObject<LuaManager>("Launch host", _ => { }, active: false);
        Assert.Equal(0, MainRuns);
        first.SetActive(true);
        Assert.Equal(1, MainRuns);
        Assert.Equal("[LuaManager]", first.Name);

        var (second, _) = _f.MakeObject<LuaManager>("second", _ => { });
        // The newcomer gives way at once, without a frame passing, and the entry script is not run
        // again.
        Assert.True(second.IsDestroyed);
        Assert.Equal(1, MainRuns);
        Assert.Same(host, LuaManager.Instance);
    }

    [Fact]
    public void AScriptThatClosesItsOwnHostRunsOnAndTheStateClosesNextFrame()
    {
        // After closing its own host the script makes 20,000 tables and forces a collection. That
        // works only if the state's memory is still there, so the test would catch a state freed
        // under the running call.
        _f.WriteScripts(("Comm/Main.lua", """
            function Shut()
              Tessel.LuaManager.Instance:Close()
              local t = {}
              for i = 1, 20000 do t[i] = { i } end
              collectgarbage()
              Tessel.Util.Log("after close " .. #t)
            end
            """));
        var host = LuaManager.Instance;
        // Kept aside because `host.Lua` is null straight after the close, while the state itself
        // lives on until the next frame.
        var state = host.Lua!;
        host.CallFunction("Shut");
        Assert.Contains(_f.Messages, m => m.Text == "after close 20000");
        Assert.Null(host.Lua);
        Assert.True(state.IsOpen);
        // By now no Lua call is running any more, so the postponed close can take place.
        _f.Host.Step();
        Assert.False(state.IsOpen);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void ABeatListenerThatClosesTheHostEndsTheBeatsCleanly()
    {
        _f.WriteScripts(("Comm/Main.lua", """
            function Main()
              UpdateBeat:Add(function() Tessel.LuaManager.Instance:Close() end)
            end
            """));
        var host = LuaManager.Instance;
        var state = host.Lua!;
        _f.Host.Step();
        // The first step runs the listener that closes the host. The second gives a postponed
        // close its turn and shows that a later frame causes no error with the state gone.
        _f.Host.Step();
        Assert.Null(host.Lua);
        Assert.False(state.IsOpen);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void AnEntryScriptThatClosesTheHostLeavesNoBeatsOrSceneNotices()
    {
        // Both the beat and the scene notice would log an error if they ran, so the empty error
        // list at the end proves that neither did.
        _f.WriteScripts(("Comm/Main.lua", """
            UpdateBeat:Add(function() Tessel.Util.LogError("beat ran") end)
            function OnLevelWasLoaded() Tessel.Util.LogError("scene notice") end
            function Main() Tessel.LuaManager.Instance:Close() end
            """));
        var host = LuaManager.Instance;
        Assert.Null(host.Lua);
        Assert.False(host.IsStarted);
        // The looper component is what would pass frames on to Lua; a host closed during its own
        // start must not be left with one.
        Assert.Empty(host.SceneObject.GetComponents<LuaLooper>());
        _f.Host.Step();
        _f.Engine.Scenes.AddToBuild("Next");
        // A replacing load is used because it is the kind that calls `OnLevelWasLoaded` on a
        // running host.
        _f.Engine.Scenes.Load("Next", SceneLoadMode.Single);
        _f.Host.Step();
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void AStateCannotBeDisposedFromInsideItsOwnCall()
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() end"));
        var host = LuaManager.Instance;
        // The `pcall` results come back as a C# array: index 0 is the success flag, index 1 the
        // error message.
        var r = host.DoLuaString("return pcall(function() Tessel.LuaManager.Instance.Lua:Dispose() end)", "test");
        Assert.Equal(false, r[0]);
        // Scripts see the state but none of its members; C# code called from a script that tries is refused.
        Assert.Contains("attempt to call a nil value (method 'Dispose')", (string)r[1]!);
        var state = host.Lua!;
        // Gives the script a C# delegate, so this attempt really gets to `Dispose` while a Lua
        // call is in progress. The refusal comes back to the script as an ordinary Lua error that
        // `pcall` can catch.
        state["disposeIt"] = (Action)(() => state.Dispose());
        r = host.DoLuaString("return pcall(disposeIt)", "test");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be closed while its code runs", (string)r[1]!);
        Assert.True(host.Lua!.IsOpen);
    }

    [Fact]
    public void CloseThenDestroyLetsAFreshHostRunMainAgainInANewState()
    {
        _f.WriteScripts(("Comm/Main.lua", CountingMain));
        var host = LuaManager.Instance;
        var oldState = host.Lua!;
        // A mark in the old state; its absence later shows that the new host did not take that
        // state over.
        host.DoLuaString("leftover = 1", "test");

        host.Close();
        Assert.Null(host.Lua);
        Assert.False(oldState.IsOpen);
        Assert.True(LuaManager.IsInited); // the object stays until the caller destroys it
        // After the close, calls by function name quietly give null, but running source text
        // throws, since there is no state to run it in.
        Assert.Null(host.CallFunction("Main"));
        Assert.Null(Util.CallMethod("order", "x"));
        Assert.Throws<InvalidOperationException>(() => host.DoLuaString("x = 1"));

        // Removing the object is the caller's part, and it takes effect with the next frame. Only
        // then can another host become the instance.
        EngineObject.Destroy(host.SceneObject);
        _f.Host.Step();
        Assert.False(LuaManager.IsInited);

        var (obj, fresh) = _f.MakeObject<LuaManager>("again", _ => { });
        Assert.NotSame(host, fresh);
        // One start for each of the two states.
        Assert.Equal(2, MainRuns);
        Assert.Null(_f.Global("leftover"));
        Assert.NotSame(oldState, fresh.Lua);
    }

    [Fact]
    public void OnlyAReplacingSceneLoadCallsOnLevelWasLoaded()
    {
        _f.WriteScripts(("Comm/Main.lua", """
            levels = {}
            function Main() end
            function OnLevelWasLoaded(name) levels[#levels + 1] = name end
            """));
        var scenes = _f.Engine.Scenes;
        scenes.AddToBuild("Extra");
        scenes.AddToBuild("Home");
        var host = LuaManager.Instance;

        // The additive load comes first, so a notice for it would take slot 1 and make the length
        // 2.
        scenes.Load("Extra", SceneLoadMode.Additive);
        scenes.Load("Home", SceneLoadMode.Single);

        // Read without stepping a frame: the notice is sent during `Load` itself.
        using var levels = (LuaTable)_f.Global("levels")!;
        Assert.Equal(1, levels.Length);
        Assert.Equal("Home", levels[1]);
        Assert.True(LuaManager.IsInited);
        Assert.Same(host, LuaManager.Instance);
    }

    public static TheoryData<string, string, string> BrokenStarts => new()
    {
        // bundle scripts, error text expected in the log, where the trace must point
        { "error('bad top level')", "bad top level", "Comm/Main.lua:1" },
        { "function Main() local t = nil; return t.x end", "attempt to index", "Comm/Main.lua:1" },
        { "", "cannot open Comm/Main.lua", "" },
    };

    /// <summary>
    /// Covers a failure at the top level, a failure inside `Main`, and an entry script that does
    /// not exist. The host must end up the same in all three: present and named, but not started.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStarts))]
    public void AnErrorInTheEntryScriptLeavesANamedHostWithoutBeatsOrSceneNotices(string main, string error, string tracePoint)
    {
        if (main.Length > 0)
            _f.WriteScripts(("Comm/Main.lua", main + "\nUpdateBeat:Add(function() beats = (beats or 0) + 1 end)\nfunction OnLevelWasLoaded() loaded = true end"));
        _f.Engine.Scenes.AddToBuild("Home");

        var host = LuaManager.Instance;
        _f.Host.Run(3);
        _f.Engine.Scenes.Load("Home");

        // A failed start is not tried again by the next access, which is also why exactly one
        // error is logged.
        Assert.Same(host, LuaManager.Instance);
        Assert.Equal("[LuaManager]", host.SceneObject.Name);
        Assert.False(host.IsStarted);
        Assert.Null(host.SceneObject.GetComponent<LuaLooper>());
        Assert.Null(_f.Global("beats"));
        Assert.Null(_f.Global("loaded"));
        var logged = Assert.Single(_f.Errors);
        Assert.Contains(error, logged.Text);
        if (tracePoint.Length > 0)
        {
            Assert.StartsWith("stack traceback:", logged.StackTrace);
            Assert.Contains(tracePoint, logged.StackTrace);
        }
    }

    [Fact]
    public void BeatsWaitsJsonAndCallbacksWorkAndTheirErrorsAreLoggedWhileTheHostRuns()
    {
        // Three of the functions fail on purpose: a beat listener in the second frame, the scene
        // notice, and a Lua callback on a C# event. The counter is added before the failing
        // listener, so that one sees `frames == 2` in frame two.
        _f.WriteScripts(("Comm/Main.lua", """
            frames, waited = 0, false
            function Main()
              UpdateBeat:Add(function() frames = frames + 1 end)
              UpdateBeat:Add(function() if frames == 2 then error("beat broke") end end)
              coroutine.start(function() coroutine.wait(0.1); waited = true end)
              local cjson, safe = require("cjson"), require("cjson.safe")
              assert(cjson == package.loaded["cjson"] and safe == package.loaded["cjson.safe"])
              json = cjson.encode({ n = 3 })
              local v, err = safe.decode("{bad")
              safeError = v == nil and err ~= nil
              -- a Lua function handed to C# as a callback
              Tessel.Engine.GameEngine.Current.Scenes.SceneLoaded:Add(function(scene) error("callback broke in " .. scene.Name) end)
            end
            function OnLevelWasLoaded() error("level broke") end
            """));
        _f.Engine.Scenes.AddToBuild("Home");
        _ = LuaManager.Instance;
        // `Main` has added the listeners, but beats belong to frames and none has passed yet.
        Assert.Equal(0L, _f.Global("frames"));

        _f.Host.Run(3);
        // The error in frame two stopped neither that frame's counting nor the next frame.
        Assert.Equal(3L, _f.Global("frames"));
        _f.Engine.Scenes.Load("Home");
        _f.Host.Run(10);

        // 3 frames before the load and 10 after it. The count goes on across the scene change
        // because the host's object survives it.
        Assert.Equal(13L, _f.Global("frames"));
        Assert.Equal(true, _f.Global("waited"));
        Assert.Equal("{\"n\":3}", _f.Global("json"));
        Assert.Equal(true, _f.Global("safeError"));
        var errors = _f.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("beat broke", errors[0].Text);
        // Only the beat error has a fixed place, as it comes before the load. The two errors from
        // the load are looked up without assuming their order.
        Assert.Contains(errors, e => e.Text.Contains("level broke"));
        Assert.Contains(errors, e => e.Text.Contains("callback broke in Home"));
        Assert.All(errors, e => Assert.Contains("stack traceback:", e.StackTrace));
        Assert.True(LuaManager.Instance.IsStarted);
    }

    [Fact]
    public void CallFunctionReachesIntoTablesAndGivesNoneForAMissingFunction()
    {
        _f.WriteScripts(("Comm/Main.lua", """
            Game = { Score = {} }
            function Game.Score.Add(a, b) return a + b, "sum" end
            function Main() end
            """));
        var host = LuaManager.Instance;

        // The dotted name is followed table by table, and all return values come back: 2 + 3 as
        // the `long` 5, then the string.
        Assert.Equal(new object?[] { 5L, "sum" }, host.CallFunction("Game.Score.Add", 2, 3));
        Assert.Equal(new object?[] { 9L, "sum" }, Util.CallMethod("Game.Score", "Add", 4, 5));
        // Null means that nothing was called, whether the last name or a table on the way to it is
        // missing. An error inside a function that was found is thrown to the caller instead, as
        // below.
        Assert.Null(host.CallFunction("Game.Score.Missing"));
        Assert.Null(host.CallFunction("Nowhere.Add"));
        var e = Assert.Throws<LuaException>(() => host.CallFunction("Game.Score.Add", "x", 1));
        Assert.Contains("attempt to add", e.Message);
    }

    [Fact]
    public void CallMethodWithoutAHostCallsNothing()
    {
        // No scripts are written, so a call that started a host on its own would show up in
        // `IsInited`.
        Assert.Null(Util.CallMethod("Game", "Start"));
        Assert.False(LuaManager.IsInited);
        Util.ClearMemory();
    }

    [Fact]
    public void TheSystemClassesAreOnTheSurfaceAndGetTypeAnswersOnlyForThem()
    {
        // A failed `assert` in `Main` does not throw in C#; it is logged, so the check for an
        // empty error list is what makes these asserts count. `Echo` may stand below `Main`
        // because the whole file runs before `Main` is called.
        _f.WriteScripts(("Comm/Main.lua", """
            function Main()
              assert(Tessel.AppConst.appKey == "com.qtm.mainapp")
              assert(Tessel.AppConst.LuaBundleMode == true)
              assert(Tessel.LuaManager.IsInited == true)
              assert(Tessel.LuaManager.Instance:CallFunction("Echo", 4)[0] == 4)
              assert(Tessel.Util.Uid("a_b") == "b")
              assert(Tessel.LuaConst.osDir == "Android")
              local refs = Tessel.AssetsRef.New()
              refs.values = { "a", "b" }
              assert(refs.values[0] == "a" and #refs.values == 2)
              assert(type(AudioManager) == "table")
              assert(type(Tessel.LuaUGUIPointerAndDragerComponent) == "table")
              Tessel.LuaHelper.OnJsonCallFunc('{"k":7}', function(s) fromJson = require("cjson").decode(s).k end)
              Tessel.LuaHelper.OnCallLuaFunc("\0\1\2", function(b) bufferLength = #b end)
              local d = Tessel.Util.ConvertTableToDic({ a = "1", n = 2, skip = {} })
              dicCount = d.Count
            end
            function Echo(x) return x end
            """));
        _ = LuaManager.Instance;

        Assert.Empty(_f.Errors);
        Assert.Equal(7L, _f.Global("fromJson"));
        // The Lua string is three bytes long and begins with a zero byte, so the length shows that
        // the buffer is not cut at the zero.
        Assert.Equal(3L, _f.Global("bufferLength"));
        // Of the three pairs, the one whose value is a table is left out.
        Assert.Equal(2L, _f.Global("dicCount"));
        Assert.Equal(typeof(LuaManager), LuaHelper.GetType("Tessel.LuaManager"));
        // The short name works as well as the full one. Types outside the script surface give
        // null, even though the runtime has them.
        Assert.Equal(typeof(SceneObject), LuaHelper.GetType("SceneObject"));
        Assert.Null(LuaHelper.GetType("System.IO.File"));
        Assert.Null(LuaHelper.GetType("System.Diagnostics.Process"));
    }

    [Fact]
    public void ScriptsSendAnalyticsEventsWithLuaTablesEachCarryingOnlyItsOwnPairs()
    {
        // Platform and simulated phone are set before the host starts, because `Main` already
        // sends the events.
        _f.Engine.Settings.Platform = Platform.Android;
        var phone = SimulatedPhone.Install(_f.Engine);
        var sent = new List<string>();
        // Pairs are sorted by key, since the order of a Lua table's pairs is not defined and would
        // make the expected text vary.
        phone.Analytics.EventSent += (name, ps) => sent.Add(name + ":" + string.Join(",", ps.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)));
        _f.WriteScripts(("Comm/Main.lua", """
            function Main()
              Tessel.Util.SendEventMap("level_start", { level = "3", mode = "easy" })
              Tessel.Util.SendEventMap("level_end", { stars = 2, won = true, skipped = {} })
              Tessel.Util.SendEventMap("home", nil)
            end
            """));
        // Has to follow `WriteScripts`, whose output it works on, and come before the host looks
        // for its entry script.
        _f.InstallScriptsOnPhone();
        _ = LuaManager.Instance;

        Assert.Empty(_f.Errors);
        // "level_end" has no `level` or `mode`, so nothing leaks over from the call before. Its
        // number and boolean arrive as text and its table value is dropped. A nil map still sends
        // the event, with `label` as its only key.
        Assert.Equal(["level_start:level=3,mode=easy", "level_end:stars=2,won=true", "home:label="], sent);
    }
}
