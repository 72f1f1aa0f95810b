using Tessel.Engine;

namespace Tessel.Tests.Resources;

/// <summary>Runs a host's frames while workers finish their part.</summary>
internal static class Frames
{
    /// <summary>Runs frames until <paramref name="done"/>, giving workers time between frames; false after ten seconds.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
