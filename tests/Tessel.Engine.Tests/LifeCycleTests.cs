/*
 * Covers the life of scene objects and components: when their hooks run within a frame, how active
 * state and hierarchy affect them, and what destroying does at once or at the end of the frame.
 * Most tests add a CallRecorder, which writes entries such as "a:update" to a log kept per engine,
 * then step the host and compare what Take returns. Take also empties the log, so each comparison
 * sees only the calls since the one before. Other tests check parenting, lookup by path and
 * systems made in the middle of a frame.
 */
using System.Numerics;

namespace Tessel.Engine.Tests;

public sealed class LifeCycleTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looks the log up by engine, so calls recorded under another host do not mix in.
    /// </summary>
    List<string> Calls => CallRecorder.LogOf(_host.Engine);

    /// <summary>Returns the calls recorded since the last take and clears them.</summary>
    string[] Take()
    {
        var a = Calls.ToArray();
        Calls.Clear();
        return a;
    }

    [Fact]
    public void HooksRunInOrderAndDestroyIsDeferredToFrameEnd()
    {
        var obj = new SceneObject("a", _host.Engine);
        var r = obj.AddComponent<CallRecorder>();
        Assert.Equal(["a:create", "a:enable"], Take());
        // 0.02 s is one physics step; it runs after the start and before the update.
        _host.Step(0.02f);
        Assert.Equal(["a:start", "a:physics", "a:update", "a:late"], Take());

        EngineObject.Destroy(obj);
        Assert.True(obj.IsDestroyPending);
        Assert.False(obj.IsDestroyed);
        // A frame of zero length has no physics step but still runs update and late update, so the
        // dying object takes part in its last frame before the disable and destroy hooks.
        _host.Step(0.0f);
        Assert.True(obj.IsDestroyed && r.IsDestroyed);
        Assert.Equal(["a:update", "a:late", "a:disable", "a:destroy"], Take());

        EngineObject.Destroy(obj); // a second destroy is a no-op
        EngineObject.DestroyNow(obj);
        _host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsOnTheNextFrameBeforeItsFirstUpdate()
    {
        var a = new SceneObject("a", _host.Engine).AddComponent<CallRecorder>();
        _host.Step(0.0f);
        Take();
        a.OnNextUpdate = self => new SceneObject("b", _host.Engine).AddComponent<CallRecorder>();
        _host.Step(0.0f);
        // Creating and enabling happen inside a's update, as soon as the component is added. Its
        // start and first update wait for the next frame, so b has no late update here either.
        Assert.Equal(["a:update", "b:create", "b:enable", "a:late"], Take());
        _host.Step(0.02f);
        // The start comes even before the physics steps, so b has started by the time any frame
        // hook reaches it.
        Assert.Equal(["b:start", "a:physics", "b:physics", "a:update", "b:update", "a:late", "b:late"], Take());
    }

    [Fact]
    public void DisableAndEnableCallTheirHooksAtOnceAndStartRunsOnlyOnce()
    {
        var obj = new SceneObject("a", _host.Engine);
        var r = obj.AddComponent<CallRecorder>();
        // Disabled before the first frame, so the start is still owed and is made up for once the
        // component is enabled again.
        r.Enabled = false;
        _host.Engine.Time.FixedDeltaTime = 100f; // no physics steps here
        _host.Step(0.01f);
        Assert.Equal(["a:create", "a:enable", "a:disable"], Take()); // no start while disabled

        r.Enabled = true;
        _host.Step(0.01f);
        Assert.Equal(["a:enable", "a:start", "a:update", "a:late"], Take());

        obj.SetActive(false);
        Assert.Equal(["a:disable"], Take());
        Assert.False(r.IsActiveAndEnabled);
        _host.Step(0.01f);
        Assert.Empty(Take());
        obj.SetActive(true);
        _host.Step(0.01f);
        // No second start: it was already spent in the frame after the first enabling.
        Assert.Equal(["a:enable", "a:update", "a:late"], Take());
    }

    [Fact]
    public void ComponentOnInactiveObjectIsCreatedOnlyWhenTheObjectActivates()
    {
        var parent = new SceneObject("p", _host.Engine);
        parent.SetActive(false);
        var child = new SceneObject("c", _host.Engine);
        // The child itself was never switched off; it is inactive only through its parent, and
        // that is enough to hold back the create hook.
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<CallRecorder>();
        _host.Step();
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Both hooks run within SetActive, with no step needed.
        Assert.Equal(["c:create", "c:enable"], Take());
        // Destroying an object whose components never woke calls nothing on them.
        var sleeper = new SceneObject("s", _host.Engine);
        sleeper.SetActive(false);
        sleeper.AddComponent<CallRecorder>();
        EngineObject.DestroyNow(sleeper);
        Assert.Empty(Take());
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildrenAndTheirHooksRunOnce()
    {
        var parent = new SceneObject("p", _host.Engine);
        parent.AddComponent<CallRecorder>();
        var child = new SceneObject("c", _host.Engine);
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<CallRecorder>();
        _host.Step(0.01f);
        Take();
        // Both are queued, parent first. The parent takes the child along, so the child's own
        // entry in the queue must then do nothing.
        EngineObject.Destroy(parent);
        EngineObject.Destroy(child);
        _host.Step(0.01f);
        var calls = Take();
        Assert.True(child.IsDestroyed && parent.IsDestroyed);
        // This form of Single demands that the value occurs exactly once, whatever other calls are
        // in the log.
        Assert.Single(calls, "c:destroy");
        Assert.Single(calls, "p:destroy");
        Assert.Empty(_host.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void DestroyGoesToTheObjectsOwnEngineWhenAnotherIsCurrent()
    {
        var obj = new SceneObject("a", _host.Engine);
        using var other = HeadlessHost.CreateTemporary(); // now the current engine of this thread
        EngineObject.Destroy(obj);
        // Steps the first host, whose queue must hold the object; had the request gone to the
        // current engine, the object would still be alive.
        _host.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ReparentingUnderOwnChildIsRefusedAndHierarchyStaysIntact()
    {
        var a = new SceneObject("a", _host.Engine);
        var b = new SceneObject("b", _host.Engine);
        b.Transform.SetParent(a.Transform);
        // Either call would close a loop in the hierarchy. The checks below show that the refusal
        // comes before any link is changed.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Null(a.Transform.Parent);
        Assert.Same(b, _host.Engine.Scenes.Find("a/b"));
    }

    [Fact]
    public void SetParentKeepsWorldPlacementUnlessAskedNotTo()
    {
        var parent = new SceneObject("p", _host.Engine).Transform;
        parent.Position = new Vector3(10, 5, 0);
        parent.Rotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", _host.Engine).Transform;
        // Placed while still a root, so these are the world values that the move under the parent
        // has to keep.
        child.Position = new Vector3(1, 2, 3);
        child.Rotation = MathUtil.FromEuler(new Vector3(0, 0, 30));

        child.SetParent(parent);
        AssertNear(new Vector3(1, 2, 3), child.Position);
        Assert.Equal(30f, child.EulerAngles.Z, 3);
        // The parent doubles everything below it, so keeping a world scale of 1 means the local
        // scale was halved.
        Assert.Equal(1f, child.LossyScale.X, 4);
        // 30 - 90 = -60, which is reported as 300.
        Assert.Equal(300f, child.LocalEulerAngles.Z, 3); // 30° in the world under a parent turned 90°

        var other = new SceneObject("o", _host.Engine).Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, keepWorldPlacement: false);
        AssertNear(new Vector3(1, 0, 0), other.LocalPosition);
        // The local offset (1, 0, 0) doubles to (2, 0, 0), turns to (0, 2, 0) and is added to (10,
        // 5, 0).
        AssertNear(new Vector3(10, 7, 0), other.Position); // parent turned 90° and doubled

        child.SetParent(null);
        AssertNear(new Vector3(1, 2, 3), child.Position);
        Assert.Contains(child.SceneObject, _host.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void FindByNameAndByPathSkipsInactiveObjects()
    {
        var root = new SceneObject("root", _host.Engine);
        var mid = new SceneObject("mid", _host.Engine);
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf", _host.Engine);
        leaf.Transform.SetParent(mid.Transform);
        var scenes = _host.Engine.Scenes;

        Assert.Same(leaf, scenes.Find("leaf"));
        Assert.Same(leaf, scenes.Find("root/mid/leaf"));
        Assert.Same(leaf, scenes.Find("/root/mid/leaf"));
        Assert.Same(mid, scenes.Find("root/mid"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        // Each part of a path must be a direct child of the one before, so leaving out mid finds
        // nothing.
        Assert.Null(scenes.Find("root/leaf"));
        Assert.Null(scenes.Find("nothing"));

        // This hides leaf as well, since an object under an inactive parent counts as inactive.
        mid.SetActive(false);
        Assert.Null(scenes.Find("leaf"));
        Assert.Null(scenes.Find("root/mid/leaf"));
        // A transform finds its children whether active or not.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }

    [Fact]
    public void ASystemMadeDuringAPhaseDoesNotBreakTheFrame()
    {
        var errors = new List<string>();
        _host.Engine.Log.MessageLogged += m => { if (m.Type >= LogType.Error) errors.Add(m.Text); };
        _host.Engine.GetSystem<SystemThatMakesAnother>();
        // The first step makes MadeLater halfway through the update phase, and the second is the
        // first full frame it belongs to.
        _host.Step();
        _host.Step();
        var made = _host.Engine.FindSystem<MadeLater>();
        Assert.NotNull(made);
        // Exactly one update in two frames: none in the frame that made it, and none doubled or
        // skipped although its order places it ahead of the running system.
        Assert.Equal(1, made.Updates);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Each case changes the object from within its own destruction. The flag chooses between
    /// destroying at once and waiting for the end of the frame.
    /// </summary>
    [Theory]
    [InlineData("destroys a sibling", false)]
    [InlineData("destroys a sibling", true)]
    [InlineData("adds a component", false)]
    [InlineData("adds a child", false)]
    [InlineData("adds a child", true)]
    [InlineData("destroys its object", false)]
    [InlineData("destroys itself", true)]
    public void DestroyHooksThatChangeTheObjectStillDestroyAllOfIt(string what, bool deferred)
    {
        var obj = new SceneObject("dying", _host.Engine);
        var sibling = obj.AddComponent<CallRecorder>();
        var hook = obj.AddComponent<ChangesOnDestroy>();
        hook.What = what;
        hook.Sibling = sibling;
        if (deferred) { EngineObject.Destroy(obj); _host.Step(); }
        else EngineObject.DestroyNow(obj);
        _host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.True(sibling.IsDestroyed && hook.IsDestroyed);
        // Only the transform remains listed, so a component added by the hook was removed as well.
        Assert.IsType<Transform>(Assert.Single(obj.Components));
        // Made is filled only in the case that adds a child; for the others the list is empty and
        // this passes without checking anything.
        Assert.All(hook.Made, o => Assert.True(o.IsDestroyed));
        Assert.Equal(1, hook.Destroys);
    }

    [Fact]
    public void AComponentWhoseDestroyHookDestroysItsObjectTakesTheObjectAlong()
    {
        var obj = new SceneObject("part", _host.Engine);
        var hook = obj.AddComponent<ChangesOnDestroy>();
        hook.What = "destroys its object";
        // Destroys just the component. Its hook then destroys the object, which comes back to a
        // component already being destroyed and must not run the hook again.
        EngineObject.DestroyNow(hook);
        Assert.True(obj.IsDestroyed && hook.IsDestroyed);
        Assert.Equal(1, hook.Destroys);
    }

    sealed class ChangesOnDestroy : Component
    {
        /// <summary>
        /// Set this before destroying: any text not matched in OnDestroy, the initial one included,
        /// ends in the branch that adds a child.
        /// </summary>
        public string What = "";
        public Component? Sibling;
        public readonly List<SceneObject> Made = new();
        public int Destroys;
        protected internal override void OnDestroy()
        {
            // Counted before anything else, so a second call of the hook would show even if the
            // action below led back into it.
            Destroys++;
            if (What == "destroys a sibling") DestroyNow(Sibling);
            else if (What == "adds a component") SceneObject.AddComponent<CallRecorder>();
            else if (What == "destroys its object") DestroyNow(SceneObject);
            else if (What == "destroys itself") DestroyNow(this);
            else
            {
                var child = new SceneObject("late child", SceneObject.Engine);
                child.Transform.SetParent(Transform, false);
                Made.Add(child);
            }
        }
    }

    sealed class SystemThatMakesAnother : EngineSystem
    {
        /// <summary>
        /// Asks on every update; later calls get the system that the first one made.
        /// </summary>
        protected internal override void Update() => Engine.GetSystem<MadeLater>();
    }

    sealed class MadeLater : EngineSystem
    {
        public int Updates;
        public override int Order => -1; // sorts before the one that made it
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Compares by distance, because rotation and scaling leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
