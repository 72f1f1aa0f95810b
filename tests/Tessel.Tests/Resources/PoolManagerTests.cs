/*
 * Checks PoolManager, which keeps waiting copies of a template under a key and hands them out
 * instead of making new ones. Each test gets a manager and a "Coin" template with a
 * SpriteRenderer, then moves objects with Init, Get and BackToPool and inspects the queue through
 * Waiting. New copies stay active at first and are switched off when a short tween ends, so tests
 * that look at ActiveSelf run frames in between. Objects are pooled by name, components by the
 * full name of their type.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Resources;

namespace Tessel.Tests.Resources;

public sealed class PoolManagerTests : IDisposable
{
    readonly ResourceFixture _f = new();
    readonly PoolManager _pool;
    readonly SceneObject _template;

    public PoolManagerTests()
    {
        _pool = new SceneObject("Pool", _f.Engine).AddComponent<PoolManager>();
        _template = new SceneObject("Coin", _f.Engine);
        _template.AddComponent<SpriteRenderer>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up, plus one so that a timer due exactly
    /// then has fired: 0.25 s gives 15 + 1 = 16 frames.
    /// </summary>
    void After(float seconds) => _f.Host.Run((int)Math.Ceiling(seconds * 60) + 1);

    [Fact]
    public void InitFillsUpToTheAskedSizeAndGrowsByItOnceBelow()
    {
        Assert.Same(_pool, PoolManager.Instance);
        _pool.Init(_template, 3);
        // Three already wait, so a second request for three adds nothing.
        _pool.Init(_template, 3);
        Assert.Equal(3, _pool.Waiting("Coin").Length);
        Assert.All(_pool.Waiting("Coin"), o =>
        {
            Assert.Equal("Coin", o.Name);
            Assert.Same(_pool.Transform, o.Transform.Parent);
            Assert.NotNull(o.GetComponent<SpriteRenderer>());
        });
        _pool.Get(_template);
        // After the Get two are left, which is below three, so a whole batch of three is added: 2
        // + 3 = 5.
        _pool.Init(_template, 3);
        Assert.Equal(5, _pool.Waiting("Coin").Length);
    }

    [Fact]
    public void GetOfAnEmptyPoolMakesFiveAndTheWaitingOnesGoInactiveAMomentLater()
    {
        var got = _pool.Get(_template);
        Assert.True(got.ActiveSelf);
        var waiting = _pool.Waiting("Coin");
        // The empty pool made five copies and handed one of them out.
        Assert.Equal(4, waiting.Length);
        Assert.All(waiting, o => Assert.True(o.ActiveSelf));
        After(0.25f);
        Assert.All(waiting, o => Assert.False(o.ActiveSelf));
        Assert.True(got.ActiveSelf);
        // The copy at the front of the queue is handed out first and is switched on again on the
        // way.
        Assert.Same(waiting[0], _pool.Get(_template));
        Assert.True(waiting[0].ActiveSelf);
    }

    [Fact]
    public void TheSwitchOffTweensThePoolsRotationToZeroOverAFifthOfASecond()
    {
        _pool.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2);
        _pool.Init(_template, 2);
        var waiting = _pool.Waiting("Coin");
        _f.Host.Run(6); // 0.1 s: half way, still active
        // The W of a unit quaternion is the cosine of half its angle, so twice the arc cosine
        // gives the angle; the clamp keeps rounding beyond 1 from yielding NaN. Halfway from 90
        // degrees to zero is 45, where W is about 0.924, and the range leaves room for easing.
        float angle = 2 * MathF.Acos(Math.Clamp(_pool.Transform.Rotation.W, -1, 1)) * 180 / MathF.PI;
        Assert.InRange(angle, 30, 60);
        Assert.All(waiting, o => Assert.True(o.ActiveSelf));
        // With the 0.1 s already run this passes the 0.2 s of the tween.
        After(0.15f);
        Assert.Equal(System.Numerics.Quaternion.Identity, _pool.Transform.Rotation);
        Assert.All(waiting, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void GivingBackTwiceKeepsOneEntry()
    {
        var o = _pool.Get(_template);
        var elsewhere = new SceneObject("Parent", _f.Engine);
        o.Transform.SetParent(elsewhere.Transform);
        // Name and parent are both changed while the object is out, to show that giving it back
        // restores them.
        o.Name = "renamed";
        _pool.BackToPool("Coin", o.Transform);
        _pool.BackToPool("Coin", o.Transform);
        // Four were left waiting after the Get; one return makes five, and a second entry would
        // have made six.
        Assert.Equal(5, _pool.Waiting("Coin").Length);
        Assert.Single(_pool.Waiting("Coin"), w => w == o);
        Assert.False(o.ActiveSelf);
        Assert.Equal("Coin", o.Name);
        Assert.Same(_pool.Transform, o.Transform.Parent);
    }

    [Fact]
    public void AnObjectGivenBackToAnotherPoolLeavesTheOneItWaitedIn()
    {
        _pool.Init(_template, 2);
        var moved = _pool.Waiting("Coin")[0];
        // The object still waits under "Coin" when it is given to "Gem". Were it left in both
        // queues, two callers could receive the same object.
        _pool.BackToPool("Gem", moved.Transform);
        Assert.DoesNotContain(moved, _pool.Waiting("Coin"));
        Assert.Equal([moved], _pool.Waiting("Gem"));
        // Handed out once only: the coin pool gives its other copy, then makes new ones.
        var coins = new[] { _pool.Get(_template), _pool.Get(_template) };
        Assert.DoesNotContain(moved, coins);
        Assert.Equal("Gem", moved.Name);
    }

    [Fact]
    public void ClearListDestroysTheWaitingObjectsAndWarnsAboutAnUnknownKey()
    {
        var handedOut = _pool.Get(_template);
        var waiting = _pool.Waiting("Coin");
        _pool.ClearList("Coin");
        // The frame lets the destruction asked for by ClearList take effect before the objects are
        // checked.
        _f.Host.Step();
        Assert.All(waiting, o => Assert.True(o.IsDestroyed));
        Assert.False(handedOut.IsDestroyed);
        Assert.Empty(_pool.Waiting("Coin"));

        _pool.ClearList("Nope");
        Assert.Contains("PoolManager不存在这个KEY Nope", _f.Texts(LogType.Warning));
    }

    [Fact]
    public void ComponentKindsShareOnePoolKeyedByTheKindsFullName()
    {
        var r = _template.GetComponent<SpriteRenderer>()!;
        var got = _pool.Get(r);
        Assert.NotSame(r, got);
        // The key is the type's full name, not the template's name, so templates with the same
        // component type draw from one queue.
        Assert.Equal(4, _pool.Waiting(typeof(SpriteRenderer).FullName!).Length);
        _pool.BackToPool(got);
        Assert.Equal(5, _pool.Waiting(typeof(SpriteRenderer).FullName!).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnObjectDestroyedWhileItWaitsIsNeverHandedOut(bool atOnce)
    {
        _pool.Init(_template, 2);
        var waiting = _pool.Waiting("Coin");
        // Destroy only marks the object until the end of the frame while DestroyNow ends it here;
        // the pool must pass over both.
        if (atOnce) Component.DestroyNow(waiting[0]);
        else Component.Destroy(waiting[0]);
        Assert.Same(waiting[1], _pool.Get(_template));
        // One copy is dead and the other is out, so this Get has to make new ones.
        var fresh = _pool.Get(_template);
        Assert.False(fresh.IsDestroyed || fresh.IsDestroyPending);
        Assert.DoesNotContain(waiting[0], _pool.Waiting("Coin"));
    }

    // When switched off the first time, gives a new object back to the pool it waits in.
    sealed class GivesBackWhenSwitchedOff : Component
    {
        public bool armed = true;

        /// <summary>
        /// Adds to the same queue the manager is working through while it switches its copies off.
        /// The flag limits this to the first time, so later switch-offs add nothing.
        /// </summary>
        protected override void OnDisable()
        {
            if (!armed) return;
            armed = false;
            PoolManager.Instance!.BackToPool(SceneObject.Name, new SceneObject("Extra", SceneObject.Engine).Transform);
        }
    }

    [Fact]
    public void CopiesWhoseScriptsUseThePoolWhenSwitchedOffAllGoInactive()
    {
        _template.AddComponent<GivesBackWhenSwitchedOff>();
        _pool.Init(_template, 3);
        After(0.25f);
        var waiting = _pool.Waiting("Coin");
        // Three copies each gave back one extra object: 3 + 3 = 6. The extras lack the component,
        // so they add no more.
        Assert.Equal(6, waiting.Length);
        Assert.All(waiting, o => Assert.False(o.ActiveSelf));
        Assert.Empty(_f.Texts(LogType.Exception));
    }

    [Fact]
    public void ADestroyedManagerClearsTheInstance()
    {
        _pool.Init(_template, 2);
        Component.DestroyNow(_pool.SceneObject);
        Assert.Null(PoolManager.Instance);
    }
}
