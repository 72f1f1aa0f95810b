using Tessel.Engine;

namespace Tessel.Engine.Tests;

public sealed class LifeCycleTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    sealed class Recorder : Component
    {
        [ThreadStatic] static List<string>? t_calls;
        public static List<string> Log => t_calls ??= new();
        protected internal override void OnCreate() => Log.Add("create");
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnStart() => Log.Add("start");
        protected internal override void OnUpdate() => Log.Add("update");
        protected internal override void OnLateUpdate() => Log.Add("late");
        protected internal override void OnPhysicsStep() => Log.Add("physics");
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void HooksRunInOrderAndDestroyIsDeferredToFrameEnd()
    {
        Recorder.Log.Clear();
        var obj = new SceneObject("a", _host.Engine);
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], Recorder.Log);
        _host.Step(0.02f);
        Assert.Equal(["create", "enable", "start", "physics", "update", "late"], Recorder.Log);

        Recorder.Log.Clear();
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        _host.Step(0.0f);
        Assert.True(obj.IsDestroyed && r.IsDestroyed);
        Assert.Equal(["update", "late", "disable", "destroy"], Recorder.Log);
        EngineObject.Destroy(obj); // a second destroy is a no-op
        _host.Step();
    }

    [Fact]
    public void ReparentingUnderOwnChildIsRefusedAndHierarchyStaysIntact()
    {
        var a = new SceneObject("a", _host.Engine);
        var b = new SceneObject("b", _host.Engine);
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Null(a.Transform.Parent);
        Assert.Same(b, _host.Engine.Scenes.Find("a/b"));
    }
}
