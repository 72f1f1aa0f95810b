/*
 * Checks that events the engine raises, such as trigger, contact, visibility and animation steps,
 * reach the methods of a Lua module, in the right order and without repeats. Each test writes Lua
 * scripts whose methods append a string to the global `calls` through `note`, and builds a scene
 * object carrying the script component. It then steps the host, or sends messages, and compares
 * `Calls()` with the exact list expected. What is noted during setup is dropped with
 * `ClearCalls()` first, so that call must come after setup and before the part under test.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Script;

/// <summary>The engine raises the events of the script component variants; a Lua module bound through them hears each once.</summary>
public sealed class VariantEventTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    const string Main = """
        calls = {}
        function note(s) calls[#calls + 1] = s end
        function Main() end
        """;

    /// <summary>
    /// Builds the source of a Lua class module. With `$$` only doubled braces are filled in, so the
    /// single `{}` stay Lua tables. `methods` lands between the local's declaration and the
    /// `return`, so `function Zone:...` extends that local.
    /// </summary>
    static string Module(string name, string methods) => $$"""
        local {{name}} = {}
        {{name}}.__index = {{name}}
        function {{name}}.New() return setmetatable({}, {{name}}) end
        {{methods}}
        return {{name}}
        """;

    /// <summary>
    /// Copies the Lua table into a C# list in the order noted; Lua arrays start at 1, hence the
    /// loop from 1 to `Length` inclusive. The table handle is released on return.
    /// </summary>
    List<string> Calls()
    {
        using var t = (LuaTable)_f.Global("calls")!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++) list.Add((string)t[i]!);
        return list;
    }

    /// <summary>
    /// Replacing the table is enough, because `note` looks up the global `calls` each time it runs.
    /// </summary>
    void ClearCalls() => _f.Lua.DoLuaString("calls = {}", "test");

    // trigger: the zone is a trigger; contact: both solid and the ball carries a kinematic body.
    [Theory]
    [InlineData(true, "OnTriggerEnter:ball OnTriggerStay:ball OnTriggerExit:ball")]
    [InlineData(false, "OnCollisionEnter:ball OnCollisionStay:ball OnCollisionExit:ball")]
    public void Collision3DComponentHearsTriggersAndContactsOfThe3DWorldOnce(bool trigger, string expected)
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Zone.lua", Module("Zone", """
            function Zone:OnTriggerEnter(other) note("OnTriggerEnter:" .. other.Name) end
            function Zone:OnTriggerStay(other) note("OnTriggerStay:" .. other.Name) end
            function Zone:OnTriggerExit(other) note("OnTriggerExit:" .. other.Name) end
            function Zone:OnCollisionEnter(c) note("OnCollisionEnter:" .. c.OtherObject.Name) end
            function Zone:OnCollisionStay(c) note("OnCollisionStay:" .. c.OtherObject.Name) end
            function Zone:OnCollisionExit(c) note("OnCollisionExit:" .. c.OtherObject.Name) end
            """)));
        var (zone, _) = _f.MakeObject<LuaCollision3DComponent>("zone", c => c.luaPath = "Game/Zone");
        zone.AddComponent<BoxCollider3D>().IsTrigger = trigger;
        var ball = new SceneObject("ball", _f.Engine);
        // Starts well away from the zone, so the first step can start the script without an
        // overlap being reported early.
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<BoxCollider3D>();
        if (!trigger) ball.AddComponent<KinematicBody3D>();
        _f.Host.Step(0.02f);
        ClearCalls();

        // An offset of 0.9 along z still overlaps the zone. The first step gives Enter, the second
        // Stay; moving to 1.1 then gives Exit, and the last step shows that Exit is not repeated.
        ball.Transform.Position = new Vector3(0.5f, 0.5f, 0.9f);
        _f.Host.Step(0.02f);
        _f.Host.Step(0.02f);
        ball.Transform.Position = new Vector3(0.5f, 0.5f, 1.1f); // just off the zone's far face
        _f.Host.Step(0.02f);
        _f.Host.Step(0.02f);

        Assert.Equal(expected.Split(' '), Calls());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void RenderComponentHearsWhenItsSpriteComesIntoAndLeavesTheCamerasView()
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Seen.lua", Module("Seen", """
            function Seen:OnBecameVisible() note("visible:" .. Tessel.Engine.Time.FrameCount) end
            function Seen:OnBecameInvisible() note("invisible:" .. Tessel.Engine.Time.FrameCount) end
            """)));
        var camObj = new SceneObject("camera", _f.Engine);
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>(); // orthographic, 5 units up and down
        // Kept inactive until the sprite and the position are set; at the default position it
        // would be in view from the start and note a visible event too early.
        var (obj, _) = _f.MakeObject<LuaRenderComponent>("seen", c => c.luaPath = "Game/Seen", active: false);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(new Texture2D(100, 100), new Vector2(0.5f)); // one unit wide
        obj.Transform.Position = new Vector3(0, 20, 0);
        obj.SetActive(true);

        // Runs one entry of `steps` per frame, so entry n acts in the nth frame after this point;
        // once the table is used up, `s` is nil and nothing happens. The sprite reaches 0.5 from
        // its centre and the view ends at 5: at 5.4 its lower edge is at 4.9 and shows, at 5.6 it
        // is at 5.1 and does not.
        _f.Lua.DoLuaString("""
            local go = Tessel.Engine.SceneObject.Find("seen")
            local steps = {
              function() end,                                                  -- out of view: nothing to tell
              function() go.Transform.Position = Vector3.New(0, 5.4, 0) end,   -- its lower edge shows
              function() end,                                                  -- still seen: told once
              function() go.Transform.Position = Vector3.New(0, 5.6, 0) end,   -- just above the view
              function() go.Transform.Position = Vector3.New(0, 0, 0) end,
              function() go:GetComponent(Tessel.Engine.Rendering.SpriteRenderer).Enabled = false end,
              function() go:GetComponent(Tessel.Engine.Rendering.SpriteRenderer).Enabled = true end,
              function() go.Layer = 3 end,                                     -- the camera leaves layer 3 out below
            }
            stepIndex = 0
            UpdateBeat:Add(function() stepIndex = stepIndex + 1; local s = steps[stepIndex]; if s then s() end end)
            """, "test");
        ClearCalls();
        _f.Host.Run(7);
        int frame = _f.Engine.Time.FrameCount;
        // Clears bit 3 alone, so the object stays visible until the eighth entry moves it to layer
        // 3 in the next frame.
        cam.CullingMask = ~(1 << 3);
        _f.Host.Run(1);

        // The frame count before the run of seven, so entry n ran in frame f0 + n. Entries 1 and 3
        // change nothing in view and must leave no note; the other six each flip visibility within
        // their own frame.
        var f0 = frame - 7;
        Assert.Equal([$"visible:{f0 + 2}", $"invisible:{f0 + 4}", $"visible:{f0 + 5}", $"invisible:{f0 + 6}", $"visible:{f0 + 7}", $"invisible:{f0 + 8}"], Calls());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void AnimatorComponentHearsEachStepAndTheClipsEventsReachScriptsByName()
    {
        _f.WriteScripts(("Comm/Main.lua", Main), ("Game/Walker.lua", Module("Walker", """
            function Walker:OnAnimatorMove() note("move") end
            function Walker:OnAnimatorIK(layer) note("ik:" .. layer) end
            function Walker:Footstep(side) note("step:" .. tostring(side)) end
            function Walker:Landed() note("landed") end
            """)));
        var (obj, _) = _f.MakeObject<LuaAnimatorComponent>("walker", c => c.luaPath = "Game/Walker", active: false);
        var animator = obj.AddComponent<Animator>();
        // Disabled so that the step which starts the script does not advance the clip; the times
        // below then count from 0.
        animator.Enabled = false;
        animator.IKPass = true;
        // The last key puts the clip's end at 0.1 s. One event falls between two steps, at 0.05,
        // and the other exactly on the end, which the third step overshoots at 0.12.
        animator.Clip = new AnimationClip
        {
            Tracks = { new AnimationTrack { Property = AnimatedProperty.Scale, Keys = { new(0, 1), new(0.1f, 2) } } },
            Events = { new AnimationEvent { Time = 0.05f, Function = "Footstep", Argument = "left" }, new AnimationEvent { Time = 0.1f, Function = "Landed" } },
        };
        obj.SetActive(true);
        _f.Host.Step();
        ClearCalls();

        animator.Enabled = true;
        _f.Host.Step(0.04f); // 0.04
        _f.Host.Step(0.04f); // 0.08: the footstep passed
        _f.Host.Step(0.04f); // the end: landed, then it stops
        _f.Host.Step(0.04f);

        // Within a step the clip's events come before the move and IK calls. The fourth step adds
        // nothing, since the clip has stopped by then.
        Assert.Equal(["move", "ik:0", "step:left", "move", "ik:0", "landed", "move", "ik:0"], Calls());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void MessagesByNameReachTheMethodsOfLuaComponentsAndBehaviours()
    {
        _f.WriteScripts(("Comm/Main.lua", Main),
            ("Game/Door.lua", Module("Door", """
                function Door:Open(how) note("Door.Open:" .. tostring(how)) end
                function Door:Close() note("Door.Close") end
                function Door:OnTriggerEnter2D() note("never: an engine event only its variant forwards") end
                """)),
            ("Game/Bell.lua", "Bell = {}; function Bell.Open(how) note('Bell.Open:' .. tostring(how)) end"));
        var obj = new SceneObject("door", _f.Engine);
        // Inactive while the components are added, so both have their `luaPath` before activation.
        obj.SetActive(false);
        obj.AddComponent<LuaComponent>().luaPath = "Game/Door";
        obj.AddComponent<LuaBehaviour>().luaPath = "Game/Bell";
        obj.SetActive(true);
        ClearCalls();
        _f.Messages.Clear(); // the behaviour's missing Awake and OnEnable are logged by the host

        // `Open` reaches both scripts, in the order their components were added, while `Close`
        // exists only in Door. A nil argument still makes the call and prints as "nil". A name no
        // script has is passed over without a warning. Door's methods take `self` through the
        // colon, whereas Bell's plain function gets the argument first.
        _f.Lua.DoLuaString("""
            local go = Tessel.Engine.SceneObject.Find("door")
            go:SendMessage("Open", "wide")
            go:SendMessage("Close")
            go:SendMessageWith("Open", nil)
            go:SendMessage("Missing")
            go:SendMessage("OnTriggerEnter2D", go)
            """, "test");

        Assert.Equal(["Door.Open:wide", "Bell.Open:wide", "Door.Close", "Door.Open:nil", "Bell.Open:nil"], Calls());
        Assert.Empty(_f.Errors);
        Assert.Empty(_f.Warnings);
    }
}
