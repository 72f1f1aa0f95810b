/*
 * Checks the easing curves in two ways: selected points against fixed numbers, and the shared
 * rules at and beyond both ends for each value of the enum. A curve added to the enum enters the
 * second check by itself but needs its own rows in the first.
 */
namespace Tessel.Engine.Tests.Tweening;

/// <summary>
/// Two worked rows: InOutQuad at 0.25 is 2 * 0.25² = 0.125, and InBounce at 0.5 is 1 -
/// OutBounce(0.5) = 1 - 0.765625 = 0.234375. Back and elastic curves may leave the range 0 to 1 on
/// the way, hence the negative values and those above 1.
/// </summary>
public sealed class EasingTests
{
    // Expected values worked out by hand from each curve's formula.
    [Theory]
    [InlineData(Easing.Linear, 0.3f, 0.3f)]
    [InlineData(Easing.InSine, 0.5f, 0.2928932f)]
    [InlineData(Easing.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Easing.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Easing.InQuad, 0.5f, 0.25f)]
    [InlineData(Easing.OutQuad, 0.5f, 0.75f)]
    [InlineData(Easing.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Easing.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Easing.InCubic, 0.5f, 0.125f)]
    [InlineData(Easing.OutCubic, 0.5f, 0.875f)]
    [InlineData(Easing.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Easing.InQuart, 0.5f, 0.0625f)]
    [InlineData(Easing.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Easing.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Easing.InQuint, 0.5f, 0.03125f)]
    [InlineData(Easing.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Easing.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Easing.InExpo, 0.5f, 0.03125f)]
    [InlineData(Easing.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Easing.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Easing.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Easing.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Easing.InOutCirc, 0.75f, 0.9330127f)]
    [InlineData(Easing.InBack, 0.5f, -0.0876975f)]
    [InlineData(Easing.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Easing.InOutBack, 0.5f, 0.5f)]
    [InlineData(Easing.InElastic, 0.5f, -0.015625f)]
    [InlineData(Easing.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Easing.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Easing.InBounce, 0.5f, 0.234375f)]
    [InlineData(Easing.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Easing.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Easing.InOutBounce, 0.25f, 0.1171875f)]
    public void CurveHasItsValueAtAPoint(Easing easing, float t, float expected)
        => Assert.Equal(expected, EasingFunctions.Evaluate(easing, t), 5);

    [Fact]
    public void EveryCurveRunsFromZeroToOneAndClampsItsInput()
    {
        foreach (var e in Enum.GetValues<Easing>())
        {
            Assert.Equal(0f, EasingFunctions.Evaluate(e, 0f), 5);
            Assert.Equal(1f, EasingFunctions.Evaluate(e, 1f), 5);
            // Input outside 0 to 1 must give the end values exactly, so no rounding precision is
            // passed here; NaN counts as the start.
            Assert.Equal(0f, EasingFunctions.Evaluate(e, -2f));
            Assert.Equal(1f, EasingFunctions.Evaluate(e, 3f));
            Assert.Equal(0f, EasingFunctions.Evaluate(e, float.NaN));
            // Close to the ends the curves meet the ends (no jump at the last frame; circ is steepest there).
            Assert.InRange(EasingFunctions.Evaluate(e, 0.9999f), 0.98f, 1.02f);
            // The tolerance of 0.02 leaves room for the circular curves: OutCirc at 0.0001 is
            // already about 0.0141.
            Assert.InRange(EasingFunctions.Evaluate(e, 0.0001f), -0.02f, 0.02f);
        }
    }
}
