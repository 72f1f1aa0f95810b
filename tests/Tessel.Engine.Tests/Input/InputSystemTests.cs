/*
 * Feeds pointer, mouse and touch reports to the input system and checks the state it shows after
 * each frame. A report made through SetPointer, SetMouse, SetTouches or CancelTouches takes effect
 * with the next step of the host, so each test goes in rounds of report, step and assert.
 * One-frame states such as went down, released, Began and Ended must be read before the following
 * step. The primary pointer follows a touch while there is one and otherwise the mouse.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly InputSystem _input;

    public InputSystemTests() => _input = _host.Engine.GetSystem<InputSystem>();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void MousePressHoldReleaseShowEachInItsOwnFrame()
    {
        _input.SetPointer(new Vector2(10, 20), down: true);
        _host.Step();
        Assert.True(_input.PointerWentDown && _input.IsPointerHeld && !_input.PointerReleased);
        Assert.Equal(InputSystem.MousePointerId, _input.PointerId);
        Assert.Equal(new Vector2(10, 20), _input.PointerPressPosition);

        _input.SetPointer(new Vector2(15, 20), down: true);
        _host.Step();
        Assert.True(!_input.PointerWentDown && _input.IsPointerHeld);
        // The delta is the movement since the previous frame: 15 - 10 = 5 across, and none down.
        Assert.Equal(new Vector2(5, 0), _input.PointerDelta);

        _host.Step(); // nothing reported: the button stays held, the pointer still
        Assert.True(_input.IsPointerHeld && !_input.PointerWentDown);
        Assert.Equal(Vector2.Zero, _input.PointerDelta);

        _input.SetPointer(new Vector2(15, 20), down: false);
        _host.Step();
        Assert.True(_input.PointerReleased && !_input.IsPointerHeld);
        _host.Step();
        // The release shows for one frame only, though no new report was made.
        Assert.False(_input.PointerReleased);
    }

    [Fact]
    public void NonFinitePositionsKeepTheLastGoodOne()
    {
        _input.SetPointer(new Vector2(30, 40), down: false);
        _host.Step();
        // Only the position of this report is refused; its pressed button still counts, as the
        // held check below shows.
        _input.SetPointer(new Vector2(float.NaN, 1), down: true);
        _input.SetTouches([new TouchSample(1, new Vector2(5, 5))]);
        _host.Step();
        _input.SetTouches([new TouchSample(1, new Vector2(float.PositiveInfinity, 0))]);
        _host.Step();
        Assert.Equal(new Vector2(30, 40), _input.MousePosition);
        // The press belonged to the step before, so by now the button is held but no longer newly
        // down.
        Assert.True(_input.MouseWentDown(MouseButton.Left) == false && _input.IsMouseHeld(MouseButton.Left));
        var t = _input.GetTouch(0);
        Assert.Equal(new Vector2(5, 5), t.Position);
        // A touch reported with an unusable position is still a finger on the screen: it stays
        // where it was and counts as not moving, instead of ending.
        Assert.Equal(TouchPhase.Stationary, t.Phase);
    }

    [Fact]
    public void TouchesGoThroughTheirPhasesAndThePrimaryPointerIsTheFirst()
    {
        // Parks the mouse far from the touches, so the assertions on the pointer tell clearly
        // which of the two it follows.
        _input.SetMouse(new Vector2(500, 500), left: false);
        _input.SetTouches([new TouchSample(7, new Vector2(10, 10))]);
        _host.Step();
        Assert.Equal(1, _input.TouchCount);
        Assert.Equal(TouchPhase.Began, _input.GetTouch(0).Phase);
        Assert.True(_input.PointerIsTouch && _input.PointerWentDown);
        Assert.Equal(7, _input.PointerId);
        Assert.Equal(new Vector2(10, 10), _input.PointerPosition);

        _input.SetTouches([new TouchSample(3, new Vector2(90, 90)), new TouchSample(7, new Vector2(14, 13))]);
        _host.Step();
        Assert.Equal(2, _input.TouchCount);
        Assert.Equal(7, _input.GetTouch(0).Id); // the older touch stays first whatever order the host uses
        // From (10, 10) to (14, 13) gives a delta of (4, 3).
        Assert.Equal((TouchPhase.Moved, new Vector2(4, 3)), (_input.GetTouch(0).Phase, _input.GetTouch(0).Delta));
        Assert.True(_input.TryGetTouch(3, out var second) && second.Phase == TouchPhase.Began);
        Assert.True(_input.IsPointerHeld && !_input.PointerWentDown);

        // A finger is lifted by leaving it out of the list; there is no separate call for it.
        _input.SetTouches([new TouchSample(3, new Vector2(90, 90))]);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, _input.GetTouch(0).Phase);
        // An ended touch stays in the list for one more frame, at its old index and with its last
        // known position.
        Assert.Equal(new Vector2(14, 13), _input.GetTouch(0).Position);
        Assert.Equal(TouchPhase.Stationary, _input.GetTouch(1).Phase);
        Assert.True(_input.PointerReleased);

        _input.CancelTouches();
        _host.Step();
        // Touch 7 had its last frame in the step before, so only touch 3 is left to be canceled.
        Assert.Equal(1, _input.TouchCount);
        Assert.Equal((3, TouchPhase.Canceled), (_input.GetTouch(0).Id, _input.GetTouch(0).Phase));
        _host.Step();
        Assert.Equal(0, _input.TouchCount);
        Assert.False(_input.PointerIsTouch);
        // With the last touch gone the pointer falls back to the mouse, which was not reported
        // again since the start.
        Assert.Equal(new Vector2(500, 500), _input.PointerPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.GetTouch(0));
    }

    [Fact]
    public void WithMultiTouchOffOnlyTheFirstFingerIsReported()
    {
        _host.Engine.Settings.MultiTouchEnabled = false;
        _input.SetTouches([new TouchSample(1, new Vector2(1, 1))]);
        // This step makes finger 1 the accepted one before finger 2 appears.
        _host.Step();
        _input.SetTouches([new TouchSample(1, new Vector2(1, 1)), new TouchSample(2, new Vector2(2, 2))]);
        _host.Step();
        Assert.Equal(1, _input.TouchCount);
        Assert.Equal(1, _input.GetTouch(0).Id);

        // The first lifts; the second, already down, stays ignored until it lifts too.
        _input.SetTouches([new TouchSample(2, new Vector2(2, 2))]);
        _host.Step();
        Assert.Equal((1, TouchPhase.Ended), (_input.GetTouch(0).Id, _input.GetTouch(0).Phase));
        _host.Step();
        // Finger 2 is still down but is not promoted when the first one leaves, so no touch starts
        // halfway through a press.
        Assert.Equal(0, _input.TouchCount);

        _input.SetTouches([new TouchSample(2, new Vector2(2, 2)), new TouchSample(5, new Vector2(5, 5))]);
        _host.Step();
        Assert.Equal(1, _input.TouchCount);
        // Finger 5 is new and is taken up although the ignored finger 2 comes before it in the
        // report.
        Assert.Equal((5, TouchPhase.Began), (_input.GetTouch(0).Id, _input.GetTouch(0).Phase));
    }
}
