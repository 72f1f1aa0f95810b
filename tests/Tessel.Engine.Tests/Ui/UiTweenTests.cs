/*
 * Runs slider and group alpha tweens through frames of known length and checks the values on the
 * way, at the end, after a stop and with a target out of range.
 */
namespace Tessel.Engine.Tests.Ui;

public sealed class UiTweenTests : IDisposable
{
    readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void SliderValueAndGroupAlphaTweenToTheirTargetsAndStopOnRequest()
    {
        var canvas = _s.Canvas("canvas");
        var bar = _s.Image("bar", canvas, 0, 0, 100, 10);
        var slider = bar.SceneObject.AddComponent<UiSlider>();
        var group = canvas.SceneObject.AddComponent<UiGroup>();
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        slider.ValueTo(0.8f, 0.5f);
        group.AlphaTo(0, 0.5f);
        // 15 frames of 1/60 s are 0.25 s, half of each tween, so the values should be near 0.4 and
        // 0.5. The 30 frames that follow bring the total to 0.75 s, past the end.
        _s.Host.Run(15, 1f / 60f);
        Assert.InRange(slider.Value, 0.3f, 0.6f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        _s.Host.Run(30, 1f / 60f);
        Assert.Equal(0.8f, slider.Value, 4);
        Assert.Equal(0f, group.Alpha);
        Assert.True(seen.Count > 2 && seen[^1] == slider.Value);

        // A restarted tween replaces the running one, as the loading bar does with each progress report.
        slider.ValueTo(0.2f, 1f);
        _s.Host.Step();
        // StopTweens returns how many tweens it ended.
        Assert.Equal(1, slider.StopTweens());
        float stopped = slider.Value;
        _s.Host.Run(10);
        Assert.Equal(stopped, slider.Value);

        // Targets outside 0..1 are clamped.
        slider.ValueTo(5f, 0.1f);
        _s.Host.Run(10);
        Assert.Equal(1f, slider.Value);
    }
}
