/*
 * Checks the test for a pointer over the UI against a 100 by 100 panel at the screen origin, once
 * with the mouse and once with a finger at the same point. The static isOnUI switch forces a yes
 * wherever the pointer is, and asking must not change it.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

public sealed class InputUtilTests : IDisposable
{
    readonly TouchScene _s = new();
    readonly UiCanvas _canvas;

    public InputUtilTests() => _canvas = _s.UiPanel(Vector2.Zero, new Vector2(100, 100));

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(50, 50, false, true)]
    [InlineData(500, 500, false, false)]
    [InlineData(500, 500, true, true)]
    public void MouseAndFingersOverTheUiAndTheScriptSwitch(float x, float y, bool switchedOn, bool over)
    {
        // Set before the frames run; the point (500, 500) lies off the panel, so there the switch
        // alone decides the answer.
        InputUtil.isOnUI = switchedOn;
        _s.Input.SetPointer(new Vector2(x, y), false);
        _s.Step();
        Assert.Equal(over, InputUtil.CheckMouseOnUI());
        Assert.Equal(over, InputUtil.IsPointerOverUIObject(_canvas, new Vector2(x, y)));
        _s.Input.SetTouches([new TouchSample(7, new Vector2(x, y))]);
        _s.Step();
        Assert.Equal(over, InputUtil.CheckMouseOnUI());
        Assert.Equal(switchedOn, InputUtil.isOnUI);
    }

    [Fact]
    public void WithoutAUiEventSystemNothingIsOverTheUi()
    {
        using var bare = new TouchScene();
        // This point would hit the panel of the other scene, but the bare scene has none.
        bare.Input.SetPointer(new Vector2(50, 50), false);
        bare.Step();
        Assert.False(InputUtil.IsPointerOverUIObject());
        Assert.False(InputUtil.isOnUI);
    }
}
