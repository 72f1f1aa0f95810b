using Tessel.Engine;

namespace Tessel.Tests.Resources;

/// <summary>Runs a host's frames while workers finish their part.</summary>
internal static class Frames
{
    /// <summary>Runs frames until <paramref name="done"/>, giving workers time between frames; false after ten seconds.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> done) => RunUntil(host, done, host.DefaultDelta);

    /// <summary>
    /// As <see cref="RunUntil(HeadlessHost, Func{bool})"/>, with frames that take no game time: work on workers
    /// arrives while tweens and timers stand still, so what a test checks next does not depend on how long the
    /// workers took.
    /// </summary>
    public static bool WaitStill(HeadlessHost host, Func<bool> done) => RunUntil(host, done, 0f);

    static bool RunUntil(HeadlessHost host, Func<bool> done, float delta)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step(delta);
            Thread.Sleep(1);
        }
        return true;
    }
}
