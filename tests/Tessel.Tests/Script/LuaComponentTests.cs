/*
 * Checks how the script components drive Lua modules: which functions they call, in what order,
 * with which arguments, and what they log when something is absent. A test writes its scripts
 * through the fixture first, because the host reads them when it starts, and then makes components
 * whose `luaPath` picks a module. The modules report through `note` into the global `calls`, which
 * `Calls` copies out for comparison and `ClearCalls` resets. `LuaBehaviour` works on a global
 * table of plain functions, while `LuaComponent` and its variants work on an instance made by the
 * module's `New`. Frames are advanced by hand, so events that wait for a frame appear only after a
 * step.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Script;

public sealed class LuaComponentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class object per test, so the scripts, engine and Lua state behind
    /// this fixture are not carried over from one test to the next.
    /// </summary>
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    // Every call a module gets lands in the global list `calls` as "Name.Method[:argument]".
    const string Main = """
        calls = {}
        function note(s) calls[#calls + 1] = s end
        function Main() end
        """;

    // A class-like module: New makes an instance whose metatable is the module itself.
    static string ClassModule(string name, string extra = "") => $$"""
        local {{name}} = {}
        {{name}}.__index = {{name}}
        function {{name}}.New() return setmetatable({ tag = "{{name}}" }, {{name}}) end
        function {{name}}:Awake(go, refs) note("{{name}}.Awake:" .. go.Name .. ":" .. tostring(refs and refs.values[0])) end
        function {{name}}:OnEnable() note("{{name}}.OnEnable") end
        function {{name}}:Start() note("{{name}}.Start") end
        function {{name}}:OnDisable() note("{{name}}.OnDisable") end
        function {{name}}:OnDestroy() note("{{name}}.OnDestroy") end
        function {{name}}:OnApplicationFocus(f) note("{{name}}.OnApplicationFocus:" .. tostring(f)) end
        function {{name}}:OnApplicationPause(p) note("{{name}}.OnApplicationPause:" .. tostring(p)) end
        function {{name}}:OnCSCall(s) note("{{name}}.OnCSCall:" .. s) end
        function {{name}}:Jump() assert(self.tag == "{{name}}"); note("{{name}}.Jump") end
        {{extra}}
        return {{name}}
        """;

    /// <summary>
    /// Copies the log into a C# list so that the Lua table reference can be released at once. Lua
    /// counts from 1, hence the loop bounds. The table must exist, so a test has to have run `Main`
    /// in a live state before it calls this.
    /// </summary>
    List<string> Calls()
    {
        using var t = (LuaTable)_f.Global("calls")!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++) list.Add((string)t[i]!);
        return list;
    }

    /// <summary>
    /// Puts a new table in the global instead of emptying the old one. That is enough because
    /// `note` looks `calls` up again on each call.
    /// </summary>
    void ClearCalls() => _f.Lua.DoLuaString("calls = {}", "test");

    /// <summary>
    /// The functions here are declared with a dot and take no instance: `Awake` gets the object and
    /// its references directly, which is the difference from `LuaComponent`.
    /// </summary>
    [Fact]
    public void LuaBehaviourCallsTheModulesGlobalFunctionsAwakeOnEnableStartInOrder()
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Ui/Menu.lua", """
            Menu = {}
            function Menu.Awake(go, refs) note("Menu.Awake:" .. go.Name .. ":" .. refs.values[0]) end
            function Menu.OnEnable() note("Menu.OnEnable") end
            function Menu.Start() note("Menu.Start") end
            function Menu.OnDisable() note("Menu.OnDisable") end
            function Menu.OnDestroy() note("Menu.OnDestroy") end
            function Menu.OnCSCall(s) note("Menu.OnCSCall:" .. s) end
            function Menu.Wave() note("Menu.Wave") end
            """));
        // The array keeps its C# indexing inside Lua, so the script reads "hello" as
        // `refs.values[0]`, not `[1]`.
        var refs = new AssetsRef { values = ["hello"] };
        var (obj, menu) = _f.MakeObject<LuaBehaviour>("menu", b => { b.luaPath = "Game/Ui/Menu"; b.assetsRef = refs; });
        // Awake and OnEnable come with activation, but Start waits for a frame. Without this step
        // "Menu.Start" would not stand before "Menu.Wave".
        _f.Host.Step();

        menu.CallLuaFun("Wave");
        menu.CSCallLuaFun("ping");
        // A function the module lacks costs a warning and nothing more; the calls after it still
        // arrive.
        menu.CallLuaFun("Missing");
        // Disabling first separates the two endings: OnDisable comes from this line, and the
        // destruction that follows adds OnDestroy without a second OnDisable.
        menu.Enabled = false;
        EngineObject.DestroyNow(obj);

        Assert.Equal(["Menu.Awake:menu:hello", "Menu.OnEnable", "Menu.Start", "Menu.Wave", "Menu.OnCSCall:ping", "Menu.OnDisable", "Menu.OnDestroy"], Calls());
        Assert.Contains("[Lua] function Menu.Missing not exists", _f.Warnings);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void LuaBehaviourRunsItsModuleAsAFileWhenNotRequired()
    {
        // The chunk returns nothing and sets the global `Door`, so running it is what makes the
        // table available. The trailing `note` counts the runs.
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Door.lua", "Door = {}; function Door.Awake() note('Door.Awake') end; note('file ran')"));
        _f.MakeObject<LuaBehaviour>("a", b => { b.luaPath = "Game/Door"; b.useRequireLua = false; });
        _f.MakeObject<LuaBehaviour>("b", b => { b.luaPath = "Game/Door"; b.useRequireLua = false; });

        // As a file the module runs once per component; through require it would run once.
        Assert.Equal(["file ran", "Door.Awake", "file ran", "Door.Awake"], Calls());
    }

    [Fact]
    public void LuaComponentMakesAnInstanceAndForwardsItsLifeCycleWithTheInstanceFirst()
    {
        // `ClassModule` returns a local table and sets no global, so the component can get at it
        // only through the value of `require`.
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Hero.lua", ClassModule("Hero")));
        var (obj, hero) = _f.MakeObject<LuaComponent>("hero", c => { c.luaPath = "Game/Hero"; c.assetsRef = new AssetsRef { values = ["v0"] }; });
        _f.Host.Step();
        _f.Engine.SetFocus(false);
        _f.Engine.SetPaused(true);
        // `Jump` asserts on `self.tag`, which `New` sets on the instance alone. Passing the module
        // or nothing as the first argument would therefore end in a logged error.
        hero.CallLuaFun("Jump");
        hero.CSCallLuaFun("hi");
        // Taken before the destruction because the component gives up its own reference then; the
        // copy lets the test see that the table was released too.
        var instance = hero.luaTable!;
        Assert.Equal("Hero", instance["tag"]);

        // The component is still enabled here, so destroying it yields both OnDisable and
        // OnDestroy.
        EngineObject.DestroyNow(obj);

        Assert.Equal(["Hero.Awake:hero:v0", "Hero.OnEnable", "Hero.Start", "Hero.OnApplicationFocus:false", "Hero.OnApplicationPause:true",
            "Hero.Jump", "Hero.OnCSCall:hi", "Hero.OnDisable", "Hero.OnDestroy"], Calls());
        Assert.Null(hero.luaTable);
        Assert.False(instance.IsAlive);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// Three ways to end up without an instance: a module with no `New`, a `New` that returns nil,
    /// and a module value that is not a table. In the first, `Awake` and `Start` exist as plain
    /// functions and must still stay uncalled.
    /// </summary>
    [Theory]
    [InlineData("local M = {}; function M.Awake() note('Awake') end; function M.Start() note('Start') end; return M")]
    [InlineData("local M = {}; function M.New() return nil end; function M:Awake() note('Awake') end; return M")]
    [InlineData("return true")]
    public void LuaComponentWithoutAnInstanceCallsNothing(string module)
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Inert.lua", module));
        var (obj, c) = _f.MakeObject<LuaComponent>("inert", c => c.luaPath = "Game/Inert");
        _f.Host.Step();
        // Explicit calls are silent as well. The warning about a missing method is kept for
        // components that do have an instance.
        c.CallLuaFun("Start");
        c.CSCallLuaFun("x");
        EngineObject.DestroyNow(obj);

        Assert.Null(c.luaTable);
        Assert.Empty(Calls());
        Assert.Empty(_f.Warnings);
    }

    [Fact]
    public void ComponentsOfALoadedSceneFileGetTheirEditorReferencesBeforeTheLevelNotice()
    {
        // The extra `Start` stands after the template's own and so replaces it. The `Replace`
        // makes `Awake` store the referenced object's name, which `Start` later prints; it matches
        // the template text literally, so rewording `Awake` in `ClassModule` would leave
        // `self.other` nil and make `Start` fail on the concatenation.
        _f.WriteScripts(("Comm/Main.lua", Main + "\nfunction OnLevelWasLoaded(name) note('level:' .. name) end"),
            ("Game/Hero.lua", ClassModule("Hero", "function Hero:Start() note('Hero.Start:' .. self.other) end")
                .Replace("note(\"Hero.Awake:\" .. go.Name", "self.other = refs.sceneObjects[0].Name; note(\"Hero.Awake:\" .. go.Name")));
        // "Other" is declared after the object that refers to it, so the reference can be filled
        // only once the objects of the file exist, and yet before Hero's `Awake` reads it.
        var scene = Tessel.Engine.Content.SceneFile.Parse("""
            { "objects": [
              { "name": "Hero", "components": [ { "type": "LuaComponent", "fields": {
                  "luaPath": "Game/Hero",
                  "assetsRef": { "values": ["from scene"], "sceneObjects": [ { "ref": "/Other" } ] } } } ] },
              { "name": "Other" }
            ] }
            """, "home.scene.json");
        // The value is dropped; the access is made for its effect, ahead of the scene load whose
        // notice the test expects.
        _ = _f.Lua;
        scene.AddToBuild(_f.Engine.Scenes, "Home");

        _f.Engine.Scenes.Load("Home");
        // The load itself delivers Awake, OnEnable and the level notice. Start needs this frame
        // and so comes last.
        _f.Host.Step();

        Assert.Equal(["Hero.Awake:Hero:from scene", "Hero.OnEnable", "level:Home", "Hero.Start:Other"], Calls());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void LuaComponentTakesTheGlobalTableWhenItRunsTheModuleAsAFile()
    {
        // The chunk has no return value, so the component must look for the class in a global. For
        // the path "Game/Bird" that is `Bird`, the last part of the path.
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Bird.lua", "Bird = {}; Bird.__index = Bird; function Bird.New() return setmetatable({}, Bird) end; function Bird:Awake() note('Bird.Awake') end"));
        var (_, c) = _f.MakeObject<LuaComponent>("bird", c => { c.luaPath = "Game/Bird"; c.useRequireLua = false; });
        Assert.Equal(["Bird.Awake"], Calls());
        Assert.NotNull(c.luaTable);
    }

    [Fact]
    public void GetFindsTheInstanceOfTheGivenModuleAmongSeveralComponents()
    {
        _f.WriteScripts(("Comm/Main.lua", Main),
            ("Game/A.lua", ClassModule("A")), ("Game/B.lua", ClassModule("B")), ("Game/Plain.lua", "return {}"));
        var obj = new SceneObject("both", _f.Engine);
        // Kept inactive while components are added, since `luaPath` has to be set before Awake
        // loads the module. On an active object Awake would find no path.
        obj.SetActive(false);
        obj.AddComponent<LuaComponent>().luaPath = "Game/Plain"; // no instance: skipped
        obj.AddComponent<LuaComponent>().luaPath = "Game/A";
        obj.AddComponent<LuaCollision2DComponent>().luaPath = "Game/B"; // variants count too
        obj.SetActive(true);
        var host = _f.Lua;

        // Running the chunk again would make a different table. The lookup relies on getting the
        // very module table that `New` used as the metatable of the instance.
        using var b = host.RequireFile("Game/B")!;
        using var a = host.RequireFile("Game/A")!;
        Assert.Equal("B", LuaComponent.Get(obj, b)!["tag"]);
        Assert.Equal("A", LuaComponent.Get(obj, a)!["tag"]);
        using var plain = host.RequireFile("Game/Plain")!;
        // The module is loaded and a component names it, but without `New` there is no instance to
        // return, so the answer is null and not one of the others.
        Assert.Null(LuaComponent.Get(obj, plain));

        // The same from a script, with the object found through the engine surface.
        host.DoLuaString("""
            local go = Tessel.Engine.SceneObject.Find("both")
            local inst = Tessel.LuaComponent.Get(go, require("Game/B"))
            assert(inst.tag == "B", tostring(inst and inst.tag))
            """, "test");
    }

    [Fact]
    public void MissingMethodsOfAnInstanceAreLoggedWithTheModulePath()
    {
        // The module has no Awake or OnEnable either, and the exact list of two warnings shows
        // that absent life-cycle methods are passed over without a word.
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Quiet.lua", """
            local Q = {}; Q.__index = Q
            function Q.New() return setmetatable({}, Q) end
            return Q
            """));
        var (_, c) = _f.MakeObject<LuaComponent>("quiet", c => c.luaPath = "Game/Quiet");

        c.CallLuaFun("Jump");
        c.CSCallLuaFun("x");

        // The message joins the path, ".lua" and the method name. `CSCallLuaFun` reports
        // `OnCSCall`, the method it looks for, not its argument.
        Assert.Equal(["Game/Quiet.lua中不能找到Jump方法", "Game/Quiet.lua中不能找到OnCSCall方法"], _f.Warnings);
    }

    [Fact]
    public void AnErrorInAnEventIsLoggedWithItsTraceAndLaterEventsStillRun()
    {
        // The replacing `Start` indexes nil to raise an error. The beat listener counts frames
        // beside it, to show whether the failure disturbs the rest of the host.
        _f.WriteScripts(("Comm/Main.lua", Main + "\nUpdateBeat:Add(function() beats = (beats or 0) + 1 end)"),
            ("Game/Bad.lua", ClassModule("Bad", "function Bad:Start() local t = nil; return t.boom end")));
        var (obj, c) = _f.MakeObject<LuaComponent>("bad", c => c.luaPath = "Game/Bad");
        _f.Host.Run(3);
        EngineObject.DestroyNow(obj);

        var error = Assert.Single(_f.Errors);
        Assert.Contains("attempt to index", error.Text);
        Assert.Contains("Game/Bad", error.StackTrace);
        // Three frames give three beats although Start failed in that time. Lua integers arrive in
        // C# as `long`, hence `3L`.
        Assert.Equal(3L, _f.Global("beats"));
        // There is no Start record because the failing version never calls `note`. OnDisable and
        // OnDestroy still come after the error, and "nil" stands for the unset `assetsRef`.
        Assert.Equal(["Bad.Awake:bad:nil", "Bad.OnEnable", "Bad.OnDisable", "Bad.OnDestroy"], Calls());
    }

    [Fact]
    public void AMissingModuleLeavesTheComponentInertAndLogsTheLoadError()
    {
        _f.WriteScripts(("Comm/Main.lua", Main));
        var (_, c) = _f.MakeObject<LuaComponent>("ghost", c => c.luaPath = "Game/Ghost");
        var (_, b) = _f.MakeObject<LuaBehaviour>("ghost2", b => b.luaPath = "Game/Ghost2");
        Assert.Null(c.luaTable);
        Assert.Equal(2, _f.Errors.Count());
        // One pattern serves both errors, as "Game/Ghost" is also the beginning of "Game/Ghost2".
        Assert.All(_f.Errors, e => Assert.Contains("Game/Ghost", e.Text));
    }

    [Fact]
    public void AComponentMadeWithoutAHostStartsOneAndAnEmptyPathStaysInert()
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Hero.lua", ClassModule("Hero")));
        Assert.False(LuaManager.IsInited);
        // The configuration leaves `luaPath` alone. Awake starts the host all the same, before the
        // lack of a path ends the matter.
        var (_, empty) = _f.MakeObject<LuaComponent>("empty", _ => { });
        Assert.True(LuaManager.IsInited);
        Assert.Null(empty.luaTable);
        _f.MakeObject<LuaComponent>("hero", c => c.luaPath = "Game/Hero");
        // Start is missing from the list because no frame has been stepped.
        Assert.Equal(["Hero.Awake:hero:nil", "Hero.OnEnable"], Calls());
    }

    /// <summary>
    /// Walks through two states: a host that is closed while its object still exists, and then no
    /// host at all.
    /// </summary>
    [Fact]
    public void DestroyingAComponentWhileNoHostRunsCallsNothingAndKeepsTheReference()
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Hero.lua", ClassModule("Hero")), ("Game/Ui/Menu.lua", "Menu = {}"));
        var (obj, hero) = _f.MakeObject<LuaComponent>("hero", c => c.luaPath = "Game/Hero");
        var (menuObj, _) = _f.MakeObject<LuaBehaviour>("menu", b => b.luaPath = "Game/Ui/Menu");
        // Held in a variable because the test needs this host's object after closing it.
        var host = _f.Lua;

        // Closed but not yet destroyed: the guarded events are silent.
        host.Close();
        hero.Enabled = false;
        hero.CallLuaFun("Jump");
        // A component awakened under a closed host gets no instance, and its arrival does not
        // reopen the host.
        var (_, late) = _f.MakeObject<LuaComponent>("late", c => c.luaPath = "Game/Hero");
        Assert.Null(late.luaTable);
        // `Destroy` is deferred, unlike `DestroyNow`, so a frame must pass before `IsInited` turns
        // false.
        EngineObject.Destroy(host.SceneObject);
        _f.Host.Step();
        Assert.False(LuaManager.IsInited);

        EngineObject.DestroyNow(obj);
        EngineObject.DestroyNow(menuObj);

        // With a running host, destruction clears `luaTable`; without one the field keeps its
        // value. The next check guards against teardown starting a new host by accident.
        Assert.NotNull(hero.luaTable);
        Assert.False(LuaManager.IsInited);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Collision2DComponentHearsTriggersAndContactsOfThePhysicsWorldOnce()
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Zone.lua", ClassModule("Zone", """
            function Zone:OnTriggerEnter2D(other) note("enter:" .. other.Name) end
            function Zone:OnTriggerStay2D(other) note("stay:" .. other.Name) end
            function Zone:OnTriggerExit2D(other) note("exit:" .. other.Name) end
            """)));
        var (zone, _) = _f.MakeObject<LuaCollision2DComponent>("zone", c => c.luaPath = "Game/Zone");
        // The trigger flag on the zone's collider is what turns the overlap into trigger events
        // instead of contacts.
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        var ball = new SceneObject("ball", _f.Engine);
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<BoxCollider2D>();
        // Lets the physics world see the ball outside the zone first, and gets Start over with, so
        // that clearing the log leaves only trigger events to come.
        _f.Host.Step(0.02f);
        ClearCalls();

        // Moving from 5 to 0.5 makes the boxes overlap. The two steps here give one enter and one
        // stay, and the step after moving back gives the exit. A second record for any of them
        // would mean the event was forwarded twice.
        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        _f.Host.Step(0.02f);
        _f.Host.Step(0.02f);
        ball.Transform.Position = new Vector3(5, 0, 0);
        _f.Host.Step(0.02f);

        Assert.Equal(["enter:ball", "stay:ball", "exit:ball"], Calls());
    }

    [Fact]
    public void PointerAndDragComponentHearsThePointerOfTheUiEventSystem()
    {
        // The handlers record whether `e.PointerId` can be read, so ":true" proves that real
        // pointer data reached the script and not nil.
        var handlers = string.Join("\n", new[] { "OnPointerDown", "OnPointerUp", "OnPointerEnter", "OnPointerExit", "OnPointerClick", "OnBeginDrag", "OnDrag", "OnEndDrag" }
            .Select(m => $"function Card:{m}(e) note('{m}:' .. tostring(e.PointerId ~= nil)) end"));
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Card.lua", ClassModule("Card", handlers)));
        // A fixed screen size makes the pointer coordinates below mean the same on every run.
        _f.Engine.GetSystem<Tessel.Engine.Rendering.RenderSystem>().Screen.SetSize(800, 600);
        var canvasObj = new SceneObject("canvas", _f.Engine);
        canvasObj.AddComponent<UiCanvas>();
        canvasObj.AddComponent<UiRayCaster>();
        // Made inactive so that the card sits under the canvas and has its image before its
        // components wake up.
        var (card, _) = _f.MakeObject<LuaUGUIPointerAndDragerComponent>("card", c => c.luaPath = "Game/Card", active: false);
        card.Transform.SetParent(canvasObj.Transform, false);
        var image = card.AddComponent<UiImage>();
        // With anchors and pivot at zero, the position (100, 100) is the lower left corner, and
        // the size of 200 makes the card cover 100 to 300 on both axes.
        image.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        image.Rect.Pivot = Vector2.Zero;
        image.Rect.SizeDelta = new Vector2(200, 200);
        image.Rect.AnchoredPosition = new Vector2(100, 100);
        card.SetActive(true);
        _f.Host.Step();
        ClearCalls();

        var input = _f.Engine.GetSystem<InputSystem>();
        // The pointer presses at x = 150, moves to 200 and 250 while down, and is released at 250,
        // all inside the card at y = 150. The move at 200 begins the drag and gives the first
        // OnDrag, 250 gives the second, and the release gives up and end of drag. The last
        // position, 700, lies outside.
        foreach (var (x, down) in new[] { (150f, true), (200f, true), (250f, true), (250f, false), (700f, false) })
        {
            input.SetPointer(new Vector2(x, 150), down);
            _f.Host.Step();
        }

        var calls = Calls();
        // A drag ends without a click; the pointer leaving afterwards is no exit for this component.
        Assert.Equal(["OnPointerEnter:true", "OnPointerDown:true", "OnBeginDrag:true", "OnDrag:true", "OnDrag:true", "OnPointerUp:true", "OnEndDrag:true"], calls);
        Assert.Empty(_f.Errors);
    }

    // Variant, then its forwarders as scripts call them (the UI ones take pointer data, here none).
    public static TheoryData<string, string> Forwarders => new()
    {
        { "LuaUGUIComponent", "OnPointerUp(nil) OnPointerDown(nil) OnPointerEnter(nil) OnPointerClick(nil) OnPointerExit(nil)" },
        { "LuaUGUIDragerComponent", "OnBeginDrag(nil) OnDrag(nil) OnEndDrag(nil)" },
        { "LuaUGUIPointerAndDragerComponent", "OnPointerUp(nil) OnPointerDown(nil) OnPointerEnter(nil) OnPointerClick(nil) OnPointerExit(nil) OnBeginDrag(nil) OnDrag(nil) OnEndDrag(nil)" },
        { "LuaRenderComponent", "OnBecameVisible() OnBecameInvisible() OnPostRender() OnPreRender() OnPreCull() OnWillRenderObject() OnRenderObject() OnRenderImage(nil,nil)" },
        { "LuaAnimatorComponent", "OnAnimatorIK(2) OnAnimatorMove()" },
        { "LuaCollision3DComponent", "OnTriggerEnter(nil) OnTriggerStay(nil) OnTriggerExit(nil) OnJointBreak(1.5)" },
    };

    [Theory]
    [MemberData(nameof(Forwarders))]
    public void VariantForwardersCalledFromScriptsReachTheInstance(string variant, string calls)
    {
        // Cuts "OnDrag(nil)" down to "OnDrag". Entries are separated by single spaces, so the
        // arguments in `Forwarders` must not contain one, which is why it says "(nil,nil)".
        var names = calls.Split(' ').Select(c => c[..c.IndexOf('(')]).ToArray();
        // The handlers ignore their arguments and record only their names; the test is about
        // arrival and order.
        var handlers = string.Join("\n", names.Select(m => $"function V:{m}() note('{m}') end"));
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/V.lua", ClassModule("V", handlers)));
        // The variant is found by name, so the theory data can stay plain strings. A name that
        // matches no type would give null here.
        var type = typeof(LuaComponent).Assembly.GetType("Tessel.Script." + variant)!;
        var obj = new SceneObject("v", _f.Engine);
        obj.SetActive(false);
        ((LuaComponent)obj.AddComponent(type)).luaPath = "Game/V";
        obj.SetActive(true);
        // Drops the Awake and OnEnable records, leaving the forwarded calls alone to be compared
        // with `names`.
        ClearCalls();

        // Turns "OnDrag(nil)" into the Lua statement `c:OnDrag(nil)`, one per line, all run
        // against the component fetched in the first line of the script.
        var script = string.Join("\n", calls.Split(' ').Select(c => "c:" + c));
        _f.Lua.DoLuaString($"local c = Tessel.Engine.SceneObject.Find('v'):GetComponent(Tessel.{variant})\n" + script, "test");

        Assert.Equal(names, Calls());
    }
}
