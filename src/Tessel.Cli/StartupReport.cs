using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Script;

namespace Tessel.Cli;

/// <summary>
/// With TESSEL_STARTUP_REPORT set, prints how long after the process started the first frame ran and the game's
/// Main had run, and how long the script host took to get ready for its entry script, then ends the run: the
/// figures the start-up benchmarks read.
/// </summary>
internal sealed class StartupReport : Component
{
    /// <summary>The environment variable that turns the report on.</summary>
    public const string Variable = "TESSEL_STARTUP_REPORT";

    bool _firstFrame;

    /// <summary>Adds the report to <paramref name="engine"/> when the variable is set.</summary>
    public static void AttachIfAsked(GameEngine engine)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        s_attachedAt = Stopwatch.GetTimestamp();
        s_atAttach = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var obj = new SceneObject("[StartupReport]", engine);
        obj.SurviveSceneLoads();
        obj.AddComponent<StartupReport>();
    }

    // The wall clock is read once, when the report is attached just after start; from there a monotonic clock
    // counts, so a clock step while the app starts never gives a wrong or negative figure.
    static TimeSpan s_atAttach;
    static long s_attachedAt;

    static double SinceStart => (s_atAttach + Stopwatch.GetElapsedTime(s_attachedAt)).TotalSeconds;

    /// <summary>Prints "startup: host creation 12.34 ms" for <paramref name="host"/> when the report is asked for.</summary>
    public static void PrintHostCreation(LuaManager host)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: host creation {host.CreationTime.TotalMilliseconds:F2} ms"));
    }

    protected override void OnUpdate()
    {
        if (!_firstFrame)
        {
            _firstFrame = true;
            Console.WriteLine($"startup: first frame {SinceStart:F3} s");
        }
        if (LuaManager.IsInited && LuaManager.Instance.IsStarted)
        {
            Console.WriteLine($"startup: Main {SinceStart:F3} s");
            PrintHostCreation(LuaManager.Instance);
            SceneObject.Engine.RequestQuit(0);
            Destroy(this);
        }
    }
}
