using System.Numerics;

namespace Tessel.Benchmarks.Launch;

/// <summary>Where a scribbling finger is at each frame: round a loop in the middle of a 1280 x 720 screen.</summary>
public static class Scribbler
{
    /// <summary>The finger's screen position at frame <paramref name="frame"/>.</summary>
    public static Vector2 At(int frame) => new(640 + 200 * MathF.Cos(frame * 0.05f), 360 + 150 * MathF.Sin(frame * 0.07f));
}
