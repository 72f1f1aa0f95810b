/*
 * Runs small Lua scripts against the engine's scene objects and checks both sides of the border:
 * what the scripts see through their own assertions, and what C# sees afterwards. Each test makes
 * its own host, so scenes, globals and held objects do not carry over. The tests cover building a
 * scene, messages by name, destroyed objects, and the slots through which a Lua state holds C#
 * objects. Those last tests depend on forced garbage collections, since a slot comes free only
 * when its userdata is collected.
 */
using Tessel.Engine;
using Tessel.Lua.Surface;

namespace Tessel.Lua.Tests;

/// <summary>Engine objects from scripts: creation, transforms, components, and destroyed objects reading as nil.</summary>
public class EngineObjectTests
{
    static LuaTestHost NewHost() => new(r => LuaSurface.RegisterEngine(r));

    /// <summary>
    /// A Lua local ends with its chunk, so each Run whose script uses E needs this in front again.
    /// </summary>
    const string Prelude = "local E = Tessel.Engine; ";

    [Fact]
    public void ScriptsBuildAndMoveSceneObjects()
    {
        using var t = NewHost();
        t.Run(Prelude + """
            local go = E.SceneObject.New("hero")
            assert_eq(go.Name, "hero")
            local tr = go.Transform
            tr.Position = Vector3.New(1, 2, 3)
            assert_eq(tr.Position, Vector3.New(1, 2, 3))
            tr:Translate(Vector3.New(1, 0, 0))
            assert_eq(tr.Position.x, 2)
            local child = E.SceneObject.New("child")
            child.Transform:SetParent(tr, false)
            assert_eq(tr.ChildCount, 1)
            assert_eq(tr:Find("child").SceneObject, child)
            assert_eq(E.SceneObject.Find("hero"), go)
            go:SetActive(false)
            assert_eq(go.ActiveSelf, false)
            local r = go:AddComponent(E.Rendering.SpriteRenderer)
            assert_eq(go:GetComponent(E.Rendering.SpriteRenderer), r)
            """);
        // The script switched off the parent only. The child is still looked up by its full path
        // and not found, because an inactive parent makes it inactive in the scene too.
        var hero = t.Host.Engine.Scenes.Find("hero/child");
        Assert.Null(hero); // inactive objects are not found
    }

    // A component of the system with a handler only the system may call by name (as the native side's answers are).
    public sealed class Receiver : Component
    {
        /// <summary>
        /// Keeps the calls in order of arrival, so the test can tell an immediate message from a
        /// queued one.
        /// </summary>
        public readonly List<string> Heard = new();
        public void Open(string how) => Heard.Add("Open " + how);
        internal void Answer(string what) => Heard.Add("Answer " + what);
        void Hook() => Heard.Add("Hook");
    }

    [Fact]
    public void MessagesAScriptSendsReachPublicMethodsOnly()
    {
        // Receiver is registered beside the engine, so a refused message cannot be put down to a
        // class the scripts do not know.
        using var t = new LuaTestHost(r => { LuaSurface.RegisterEngine(r); r.Class<Receiver>(); });
        var go = new SceneObject("target", t.Host.Engine);
        var rec = go.AddComponent<Receiver>();
        t.Run(Prelude + """
            local go = E.SceneObject.Find("target")
            go:SendMessage("Open", "wide")
            go:SendMessage("Answer", "forged")
            go:SendMessageWith("Answer", "forged")
            go:SendMessage("Hook")
            E.GameEngine.Current:PostMessage("target", "Answer", "posted")
            E.GameEngine.Current:PostMessage("target", "Open", "posted")
            """);
        // PostMessage only queues; the queue is delivered in a step of the host.
        t.Host.Step();
        // Two of six messages arrive. The other four name the internal Answer or the private Hook
        // and are dropped without a Lua error, as the script goes on to its last line.
        Assert.Equal(["Open wide", "Open posted"], rec.Heard);
        // The system's own senders still reach them.
        go.SendMessage("Answer", "native");
        // Hook is private, yet a send from C# finds it: the limit to public methods belongs to the
        // script's path, not to the receiver.
        go.SendMessage("Hook");
        t.Host.Engine.PostMessage("target", "Answer", "queued");
        t.Host.Step();
        // The list still holds the first two entries. The queued Answer comes last because it
        // waits for the step, while the two sends before it ran at once.
        Assert.Equal(["Open wide", "Open posted", "Answer native", "Hook", "Answer queued"], rec.Heard);
    }

    /// <summary>
    /// DestroyNow acts within the same script, so the variables still hold userdata whose objects
    /// are gone. The transform goes with its scene object, and reading, calling and writing a
    /// member each fail with the text Lua scripts expect for nil.
    /// </summary>
    [Fact]
    public void DestroyedObjectsReadAsNil()
    {
        using var t = NewHost();
        t.Run(Prelude + """
            local go = E.SceneObject.New("doomed")
            local tr = go.Transform
            assert_eq(IsNull(go), false)
            E.EngineObject.DestroyNow(go)
            assert_eq(IsNull(go), true)
            assert_eq(IsNull(tr), true)
            assert_eq(IsNull(nil), true)
            assert_error(function() return go.Name end, "attempt to index Name on a nil value")
            assert_error(function() go:SetActive(true) end, "attempt to index SetActive on a nil value")
            assert_error(function() go.Tag = "x" end, "attempt to index Tag on a nil value")
            assert_eq(tostring(go), "null")
            -- a destroyed object passed to C# arrives as null
            E.EngineObject.Destroy(go)
            -- two destroyed objects compare equal, as two nils do
            local other = E.SceneObject.New("other")
            E.EngineObject.DestroyNow(other)
            assert_eq(go == other, true)
            """);
    }

    [Fact]
    public void GettersGiveNilForDestroyedObjects()
    {
        using var t = NewHost();
        var parent = new SceneObject("parent", t.Host.Engine);
        var child = new SceneObject("child", t.Host.Engine);
        child.Transform.SetParent(parent.Transform, false);
        t.State["child"] = child;
        t.Run("assert_eq(child.Transform.Parent.SceneObject.Name, 'parent')");
        // Destroying the parent takes the child with it, though the C# variable still refers to
        // the child.
        EngineObject.DestroyNow(parent);
        // Pushed anew, the destroyed child arrives as a real nil, not as a userdata that merely
        // compares like one.
        t.State["child"] = child;
        t.Run("assert_eq(child, nil)");
    }

    [Fact]
    public void DroppedUserdataReleaseTheirObjects()
    {
        using var t = NewHost();
        // Registration may already hold objects, so the counts below are compared with this and
        // not with zero.
        int before = t.State.HeldObjectCount;
        t.Run(Prelude + "for i = 1, 500 do local go = E.SceneObject.New('n' .. i); local n = go.Name end");
        Assert.True(t.State.HeldObjectCount > before);
        // Userdata with finalizers need two rounds in Lua: the first runs the finalizers, the
        // second frees what they kept alive.
        t.Run("collectgarbage(); collectgarbage()");
        // One object more than at the start is allowed; the 500 from the loop must be gone. The
        // scene objects themselves still exist, only Lua's hold on them ends.
        Assert.True(t.State.HeldObjectCount <= before + 1, $"held {t.State.HeldObjectCount}");
        // The same object pushed again after its userdata was collected gets a fresh one.
        var go = new SceneObject("again", t.Host.Engine);
        t.State["again"] = go;
        // Clearing the global before the collection leaves the userdata without a reference, so
        // the next push cannot reuse it.
        t.Run("assert_eq(again.Name, 'again'); again = nil; collectgarbage()");
        t.State["again"] = go;
        t.Run("assert_eq(again.Name, 'again')");
    }

    /// <summary>
    /// The table keeps all 200 userdata reachable, so a slot given out twice would show as a wrong
    /// name. The comparison of neighbours catches two entries that are one userdata.
    /// </summary>
    [Fact]
    public void SlotsFreedByCollectedUserdataServeOneObjectEach()
    {
        using var t = NewHost();
        // 300 slots freed, then 200 objects held at once take them again: each must still be its own object.
        t.Run(Prelude + """
            for i = 1, 300 do local n = E.SceneObject.New('gone' .. i).Name end
            collectgarbage(); collectgarbage()
            local held = {}
            for i = 1, 200 do held[i] = E.SceneObject.New('kept' .. i) end
            for i = 1, 200 do assert_eq(held[i].Name, 'kept' .. i) end
            for i = 2, 200 do assert(held[i] ~= held[i - 1], 'two objects share one userdata') end
            """);
    }

    /// <summary>
    /// A sample over namespaces and kinds: classes, a static function, an enum value. Color and
    /// Vector3 must be the very same tables under their short global name and their full one, or
    /// values made through one would not fit the other.
    /// </summary>
    [Fact]
    public void WholeSurfaceRegisters()
    {
        using var t = NewHost();
        t.Run(Prelude + """
            assert_eq(type(E.Rendering.Camera), "table")
            assert_eq(type(E.UiButton), "table")
            assert_eq(type(E.Physics2D.OverlapPoint), "function")
            assert_eq(type(E.Tween), "table")
            assert_eq(E.Color, Color)
            assert_eq(System.Numerics.Vector3, Vector3)
            assert_eq(E.LogType.Error, 2)
            """);
        // A lower bound, so that adding a type does not break the test but losing a large part of
        // the surface does.
        Assert.True(t.State.Classes.RegisteredTypes.Count > 60);
    }
}
