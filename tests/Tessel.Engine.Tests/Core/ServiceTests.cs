/*
 * Exercises a per-engine singleton component through a nested Counter that counts its create and
 * enable hooks. Reading Instance finds or makes the service of whichever engine is current, so
 * each test calls MakeCurrent before touching it, while IsInited tells whether one exists without
 * making it. The tests go through first use, duplicates, destruction and a second engine.
 */
namespace Tessel.Engine.Tests.Core;

public sealed class ServiceTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    sealed class Counter : Service<Counter>
    {
        public int Creates, Enables;
        protected override void OnServiceCreate() => Creates++;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void InstanceIsMadeOnceOnItsOwnObjectAndSurvivesSceneLoads()
    {
        _host.Engine.MakeCurrent();
        Assert.False(Counter.IsInited);
        var a = Counter.Instance;
        Assert.Same(a, Counter.Instance);
        Assert.True(Counter.IsInited);
        Assert.Equal("[Counter]", a.SceneObject.Name);
        Assert.Equal(1, a.Creates);

        _host.Engine.Scenes.AddToBuild("next");
        _host.Engine.Scenes.Load("next");
        Assert.False(a.IsDestroyed);
        Assert.Same(a, Counter.Instance);
    }

    [Fact]
    public void ASecondInstanceDestroysItsOwnObjectAtOnce()
    {
        _host.Engine.MakeCurrent();
        var first = Counter.Instance;
        var other = new SceneObject("other", _host.Engine);
        // AddComponent still returns the duplicate, already destroyed, so its flags and counters
        // can be read afterwards.
        var second = other.AddComponent<Counter>();
        Assert.True(other.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, second.Enables); // never took part
        Assert.Same(first, Counter.Instance);

        // Beside the live one on its own object, only the duplicate component goes.
        var twin = first.SceneObject.AddComponent<Counter>();
        Assert.True(twin.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Counter.Instance);
    }

    [Fact]
    public void ADestroyedServiceIsMadeAgainOnNextUse()
    {
        _host.Engine.MakeCurrent();
        var first = Counter.Instance;
        EngineObject.Destroy(first.SceneObject);
        // Destroy is only carried out at the end of a frame, so this step has to pass before the
        // service is really gone.
        _host.Step();
        Assert.False(Counter.IsInited);
        var again = Counter.Instance;
        Assert.NotSame(first, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void EachEngineHasItsOwnService()
    {
        _host.Engine.MakeCurrent();
        var mine = Counter.Instance;
        using var other = HeadlessHost.CreateTemporary();
        other.Engine.MakeCurrent();
        // The static members follow the current engine: mine is still alive in the first one, yet
        // nothing is inited here.
        Assert.False(Counter.IsInited);
        Assert.NotSame(mine, Counter.Instance);
    }
}
