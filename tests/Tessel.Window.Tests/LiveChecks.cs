using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Window.Tests;

/// <summary>Checks on a running game process's window: colours compared within a tolerance, waits by the clock.</summary>
internal static class LiveChecks
{
    /// <summary>True when the colours' red, green and blue each differ by at most <paramref name="tolerance"/>.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Waits until <paramref name="done"/> holds; false when it did not in time.</summary>
    public static bool WaitFor(Func<bool> done, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > timeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
