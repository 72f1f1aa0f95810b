/*
 * Runs tweens on a headless engine and checks their values after frames of known length. Each test
 * starts tweens through the tween system or the transform shortcuts, advances time with the host's
 * Step or Run, and then reads the target, the handle and the callback counters. Frame lengths are
 * mostly 0.25 s, which floats hold exactly, so the expected values can be worked out by hand.
 * Errors the engine logs are collected in a list, which lets tests tell a quiet end from a
 * reported failure.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so engine, tweens and error list
    /// are not shared between tests; Dispose then ends the host.
    /// </summary>
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly TweenSystem _tweens;
    readonly List<string> _errors = new();

    public TweenTests()
    {
        _tweens = TweenSystem.Of(_host.Engine);
        // The comparison relies on the order of LogType: Error and whatever ranks above it is
        // kept.
        _host.Engine.Log.MessageLogged += m => { if (m.Type >= LogType.Error) _errors.Add(m.Text); };
    }

    public void Dispose() => _host.Dispose();

    sealed class Box : Component { public float Value; }

    Box NewBox(string name = "box") => new SceneObject(name, _host.Engine).AddComponent<Box>();

    /// <summary>
    /// The box is passed as the tween's target as well as being used by the getter and setter. That
    /// link is what lets StopAllOf find the tween and lets it end when the box is destroyed.
    /// </summary>
    Tween ValueTween(Box box, float to, float duration) => _tweens.FloatTo(box, () => box.Value, v => box.Value = v, to, duration);

    /// <summary>
    /// Values are 10 * curve(time). After one frame OutQuad gives 1 - 0.75² = 0.4375, so 4.375, and
    /// InCubic gives 0.25³ = 0.015625, so 0.15625. The fifth frame comes after the end and must
    /// change nothing.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, new[] { 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData(Easing.OutQuad, new[] { 4.375f, 7.5f, 9.375f, 10f, 10f })]
    [InlineData(Easing.InCubic, new[] { 0.15625f, 1.25f, 4.21875f, 10f, 10f })]
    public void ValueFollowsTheCurveFrameByFrame(Easing easing, float[] expected)
    {
        var box = NewBox();
        bool done = false;
        var t = ValueTween(box, 10f, 1f).WithEasing(easing).WhenDone(() => done = true);
        for (int i = 0; i < expected.Length; i++)
        {
            _host.Step(0.25f);
            Assert.Equal(expected[i], box.Value, 4);
            // Index 3 is the fourth frame, where 4 * 0.25 s reaches the duration of 1 s; the
            // callback must have run within that frame.
            Assert.Equal(i >= 3, done);
        }
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void DelayHoldsTheValueAndTheStartIsReadWhenTheDelayEnds()
    {
        var box = NewBox();
        ValueTween(box, 10f, 1f).WithDelay(0.5f);
        _host.Step(0.25f);
        Assert.Equal(0f, box.Value);
        box.Value = 6f; // moved by someone else while the tween waits
        // This frame uses up the 0.5 s delay exactly, so the start is read as 6 and no progress is
        // made yet. Two frames later the tween is halfway: 6 + (10 - 6) * 0.5 = 8.
        _host.Step(0.25f);
        Assert.Equal(6f, box.Value, 4);
        _host.Step(0.25f);
        _host.Step(0.25f);
        Assert.Equal(8f, box.Value, 4);
        _host.Step(0.25f);
        Assert.Equal(9f, box.Value, 4);
    }

    [Fact]
    public void UnscaledTweensMoveWhileGameTimeStands()
    {
        var scaled = NewBox("scaled");
        var unscaled = NewBox("unscaled");
        ValueTween(scaled, 1f, 0.5f);
        ValueTween(unscaled, 1f, 0.5f).WithUnscaledTime();
        _host.Engine.Time.TimeScale = 0f;
        _host.Step(0.25f);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value, 4);
        // At double speed a step of 0.125 s counts as 0.25 s for the scaled tween, half of its
        // duration. The unscaled one has had 0.25 + 0.125 = 0.375 s of 0.5 s, which is 0.75.
        _host.Engine.Time.TimeScale = 2f;
        _host.Step(0.125f);
        Assert.Equal(0.5f, scaled.Value, 4);
        Assert.Equal(0.75f, unscaled.Value, 4);
    }

    [Fact]
    public void StoppingWithoutCompletingLeavesTheValueAndSkipsTheCallback()
    {
        var box = NewBox();
        int calls = 0;
        var t = ValueTween(box, 10f, 1f).WhenDone(() => calls++);
        _host.Step(0.25f);
        t.Stop();
        t.Stop(complete: true); // already ended: nothing
        // One more frame after stopping shows that the value stays at 2.5 and does not move on.
        _host.Step(0.25f);
        Assert.Equal(2.5f, box.Value, 4);
        Assert.Equal(0, calls);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void StoppingATargetsTweensWithCompletionJumpsToTheEndAndLeavesOthersRunning()
    {
        var a = NewBox("a");
        var b = NewBox("b");
        int calls = 0;
        ValueTween(a, 10f, 1f).WhenDone(() => calls++);
        var scale = a.Transform.ScaleTo(3f, 1f);
        ValueTween(b, 10f, 1f);
        _host.Step(0.25f);

        // The count returned covers only the tween whose target is the box itself; completing it
        // writes the end value and runs its callback at once, without waiting for a frame.
        Assert.Equal(1, _tweens.StopAllOf(a, complete: true));
        Assert.Equal(10f, a.Value);
        Assert.Equal(1, calls);
        Assert.True(scale.IsActive); // the transform is another target...
        Assert.Equal(1, _tweens.StopAllOf(a.SceneObject)); // ...but belongs to the same object
        Assert.False(scale.IsActive);

        _host.Step(0.25f);
        Assert.Equal(5f, b.Value, 4);
        Assert.Equal(1, _tweens.StopAll());
        _host.Step(0.25f);
        Assert.Equal(5f, b.Value, 4);
    }

    [Fact]
    public void TweenOfADestroyedTargetEndsQuietly()
    {
        var box = NewBox();
        int sets = 0, calls = 0;
        // The setter only counts its calls, so the test can tell exactly how many frames still
        // wrote to the target.
        _tweens.FloatTo(box, () => 0f, _ => sets++, 1f, 1f).WhenDone(() => calls++);
        var move = box.Transform.MoveTo(new Vector3(5, 0, 0), 1f);
        var call = _tweens.After(0.75f, () => calls++, box);
        _host.Step(0.25f);
        Assert.Equal(1, sets);
        EngineObject.Destroy(box.SceneObject);
        _host.Step(0.25f); // the destroy happens at this frame's end
        // Eight frames are 2 s, longer than both tweens and the delayed call, so a callback that
        // survived the destroy would have run by now.
        _host.Run(8, 0.25f);
        // The second write belongs to the frame in which the destroy was still pending; after that
        // the setter is not called again.
        Assert.Equal(2, sets);
        Assert.Equal(0, calls);
        Assert.False(move.IsActive || call.IsActive);
        Assert.Empty(_errors);
        // Ending quietly is for tweens already running. Starting a new one on a destroyed
        // transform is an error.
        Assert.Throws<InvalidOperationException>(() => box.Transform.MoveTo(Vector3.Zero, 1f));
    }

    /// <summary>
    /// A round lasts two frames. With Restart the boundary frame already shows the start of the
    /// next round, hence 0 and not 10 at the second frame, while the last round ends on 10.
    /// PingPong with two rounds ends where it began; with three, the fifth frame is halfway up
    /// again.
    /// </summary>
    [Theory]
    [InlineData(TweenLoopMode.Restart, 2, new[] { 5f, 0f, 5f, 10f, 10f })]
    [InlineData(TweenLoopMode.PingPong, 2, new[] { 5f, 10f, 5f, 0f, 0f })]
    [InlineData(TweenLoopMode.PingPong, 3, new[] { 5f, 10f, 5f, 0f, 5f })]
    public void LoopsRepeatOrSwingBack(TweenLoopMode mode, int loops, float[] expected)
    {
        var box = NewBox();
        ValueTween(box, 10f, 0.5f).WithLoops(loops, mode);
        var got = new List<float>();
        // Rounding to three decimals removes float noise, because the lists are then compared
        // exactly.
        for (int i = 0; i < expected.Length; i++) { _host.Step(0.25f); got.Add(MathF.Round(box.Value, 3)); }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void EndlessLoopsKeepGoingUntilStopped()
    {
        var box = NewBox();
        var t = ValueTween(box, 10f, 0.5f).WithLoops(-1, TweenLoopMode.PingPong);
        // A round is two frames, so 401 frames are 200 whole rounds and one half. The value is
        // therefore halfway, at 5, and small timing errors would have added up by now.
        for (int i = 0; i < 401; i++) _host.Step(0.25f); // 100 s: an odd number of half rounds
        Assert.True(t.IsActive);
        Assert.Equal(5f, box.Value, 3);
        // An endless tween has no last round, so completing it goes to the target value 10 even in
        // PingPong mode.
        t.Stop(complete: true);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void RotationTakesTheShorterWayRound()
    {
        var obj = new SceneObject("r", _host.Engine).Transform;
        obj.LocalEulerAngles = new Vector3(0, 0, 10);
        // From 10 to 350 degrees the short way is 20 degrees backwards through zero: 5 after a
        // quarter, 0 at half. The long way would pass 95 and 180.
        obj.RotateLocalTo(new Vector3(0, 0, 350), 1f);
        _host.Step(0.25f);
        Assert.Equal(5f, obj.LocalEulerAngles.Z, 2);
        _host.Step(0.25f);
        // At the crossing the angle may read as just above 0 or just below 360; taking the smaller
        // distance accepts both.
        Assert.Equal(0f, MathF.Min(obj.LocalEulerAngles.Z, 360 - obj.LocalEulerAngles.Z), 2);
        _host.Run(2, 0.25f);
        Assert.Equal(350f, obj.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void TransformShortcutsMoveInWorldOrLocalSpace()
    {
        var parent = new SceneObject("p", _host.Engine).Transform;
        parent.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("c", _host.Engine).Transform;
        // Without keeping the world placement the child stays at local zero, so it starts at world
        // x = 100 and is at 105 halfway to 110.
        child.SetParent(parent, keepWorldPlacement: false);
        var other = new SceneObject("o", _host.Engine).Transform;
        other.SetParent(parent, keepWorldPlacement: false);

        child.MoveTo(new Vector3(110, 0, 0), 1f);
        other.MoveLocalTo(new Vector3(0, 20, 0), 1f).WithEasing(Easing.OutQuad);
        child.ScaleTo(new Vector3(3, 3, 1), 1f);
        var turner = new SceneObject("t", _host.Engine).Transform;
        turner.RotateTo(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 1f);
        _host.Step(0.25f);
        _host.Step(0.25f);
        // OutQuad at half time is 0.75, and 0.75 * 20 = 15. This target is local, so the parent's
        // offset of 100 must not appear.
        Assert.Equal(new Vector3(0, 15, 0), other.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), child.LocalScale);
        Assert.Equal(45f, turner.EulerAngles.Z, 2);
        Assert.True(Vector3.Distance(new Vector3(105, 0, 0), child.Position) < 1e-3f);
        _host.Run(2, 0.25f);
        Assert.True(Vector3.Distance(new Vector3(110, 0, 0), child.Position) < 1e-3f);
        Assert.Equal(new Vector3(0, 20, 0), other.LocalPosition);
        Assert.Equal(90f, turner.EulerAngles.Z, 2);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsTimeAndCanBeCancelled()
    {
        int calls = 0, cancelled = 0;
        _tweens.After(0.5f, () => calls++);
        var c = _tweens.After(0.5f, () => cancelled++);
        _host.Step(0.25f);
        c.Stop();
        Assert.Equal(0, calls);
        // Four more frames go well past the 0.5 s, so a call that repeated or ignored its
        // cancellation would show in the counters.
        _host.Run(4, 0.25f);
        Assert.Equal(1, calls);
        Assert.Equal(0, cancelled);
    }

    [Fact]
    public void ACompletionMayStartTheNextTweenOfTheSameTarget()
    {
        var box = NewBox();
        Tween? second = null;
        // The completion runs during the frame that ends the first tween. The new tween makes its
        // first progress in the following frame: 0.25 s of 0.5 s brings 10 down to 5.
        ValueTween(box, 10f, 0.25f).WhenDone(() => second = ValueTween(box, 0f, 0.5f));
        _host.Step(0.25f);
        Assert.Equal(10f, box.Value);
        Assert.NotNull(second);
        _host.Step(0.25f);
        Assert.Equal(5f, box.Value, 4);

        // Completing every tween of the target does not stop one its completion starts.
        Tween? third = null;
        second.WhenDone(() => third = ValueTween(box, 7f, 1f));
        // Completing the second tween writes 0 and starts the third. The third must be neither
        // stopped by the same call nor advanced yet, so the value is still 0.
        _tweens.StopAllOf(box, complete: true);
        Assert.Equal(0f, box.Value);
        Assert.True(third!.IsActive);
    }

    [Fact]
    public void AFailingSetterEndsOnlyItsOwnTween()
    {
        var box = NewBox();
        // A null target is accepted; such a tween is not tied to an object's life.
        var bad = _tweens.FloatTo(null, () => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        ValueTween(box, 1f, 1f);
        _host.Run(3, 0.25f);
        Assert.False(bad.IsActive);
        // One entry after three frames means the setter was not tried again once it had thrown.
        Assert.Single(_errors, e => e.Contains("setter broke"));
        Assert.Equal(0.75f, box.Value, 4);
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        var box = NewBox();
        // Durations must be finite and not negative; zero is allowed, as the next test shows.
        // Later lines refuse a negative delay, zero loops, an easing outside the enum and a
        // missing getter.
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTween(box, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTween(box, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTween(box, 1f, float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => _tweens.After(float.PositiveInfinity, () => { }));
        var t = ValueTween(box, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.WithDelay(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.WithLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.WithEasing((Easing)999));
        Assert.Throws<ArgumentNullException>(() => _tweens.FloatTo(box, null!, v => { }, 1f, 1f));
    }

    [Fact]
    public void ZeroDurationJumpsToTheEndOnTheNextFrame()
    {
        var box = NewBox();
        bool done = false;
        ValueTween(box, 4f, 0f).WhenDone(() => done = true);
        Assert.Equal(0f, box.Value);
        // Even a frame of zero length is enough to finish the tween, but the value does not change
        // before that frame runs.
        _host.Step(0f);
        Assert.Equal(4f, box.Value);
        Assert.True(done);
    }
}
