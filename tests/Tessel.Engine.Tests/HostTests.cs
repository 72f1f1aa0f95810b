/*
 * Tests what drives an engine from outside: the headless host that steps frames by hand, the
 * real-time loop that paces them, the limits on clock settings, and shutdown. Small nested
 * components ask for a quit or record one, and the tests then look at frame counts, exit code,
 * saved preferences and the host's directory.
 */
using System.Diagnostics;

namespace Tessel.Engine.Tests;

public sealed class HostTests
{
    sealed class Quitter : Component
    {
        public int Updates;
        /// <summary>
        /// The equality is true in the third update only, so the updates after it do not ask to
        /// quit again.
        /// </summary>
        protected internal override void OnUpdate() { if (++Updates == 3) SceneObject.Engine.RequestQuit(4); }
    }

    [Fact]
    public void HeadlessHostRunsUntilQuitAndRemovesItsDirectory()
    {
        var host = HeadlessHost.CreateTemporary();
        string root = host.Engine.Paths.DataDirectory;
        Assert.True(Directory.Exists(host.Engine.Paths.PersistentDirectory));
        var q = new SceneObject("q", host.Engine).AddComponent<Quitter>();
        host.Run(10);
        Assert.Equal(3, q.Updates);
        Assert.Equal(4, host.Engine.Settings.ExitCode);
        Assert.Equal(3 / 60f, host.Engine.Time.RealTimeSinceStartup, 5); // real time follows the frames
        // RunUntil goes on stepping although a quit was already requested; Run had stopped at the
        // third of its ten frames.
        Assert.True(host.RunUntil(() => q.Updates == 5));
        host.Dispose();
        Assert.True(host.Engine.IsShutDown);
        Assert.False(Directory.Exists(root));
        Assert.Throws<ObjectDisposedException>(() => host.Engine.Step(0.1f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    public void ClockSettingsThatWouldStopOrRunAwayAreRefused(float value)
    {
        using var host = HeadlessHost.CreateTemporary();
        var time = host.Engine.Time;
        Assert.Throws<ArgumentOutOfRangeException>(() => time.MaximumDeltaTime = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = value);
        // Zero is left out because a time scale of 0 is valid and makes scaled time stand still.
        if (value != 0f) Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = value);
        host.Step(1f);
        // The refused values left the defaults in place: a frame of 1 s is cut to the maximum
        // delta of a third of a second.
        Assert.Equal(1f / 3f, time.Time, 5);
    }

    sealed class QuitListener : Component
    {
        public List<string>? Log;
        /// <summary>
        /// Log has to be set before shutdown, as the hook uses it without a null check.
        /// </summary>
        protected internal override void OnQuit() => Log!.Add("component quit");
    }

    [Fact]
    public void ShutdownTellsComponentsThenEveryQuitListenerEvenWhenOneFails()
    {
        var host = HeadlessHost.CreateTemporary();
        var log = new List<string>();
        new SceneObject("l", host.Engine).AddComponent<QuitListener>().Log = log;
        host.Engine.Quitting += () => throw new InvalidOperationException("listener broke");
        host.Engine.Quitting += () => log.Add("second listener");
        host.Engine.Preferences.SetInt("saved", 1);
        string persistent = host.Engine.Paths.PersistentDirectory;
        // Disposes the engine alone, since disposing the host would also delete its data directory
        // before the preferences could be read back. No explicit save is made, so shutdown itself
        // must write them.
        host.Engine.Dispose();
        Assert.Equal(["component quit", "second listener"], log);
        Assert.Equal(1, new PreferenceStore(persistent).GetInt("saved"));
        host.Dispose();
    }

    [Fact]
    public void RealtimeLoopKeepsToTheTargetFrameRate()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.Engine.Settings.TargetFrameRate = 100;
        var loop = new RealtimeLoop(host.Engine);
        Assert.Equal(100, loop.FrameRate);
        var clock = Stopwatch.StartNew();
        loop.Run(maxFrames: 21);
        clock.Stop();
        Assert.Equal(21, host.Engine.Time.FrameCount);
        // 21 frames at 100 a second take at least the 20 gaps between them; never faster than asked.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.195, $"took {clock.Elapsed.TotalSeconds:F3} s");

        host.Engine.Settings.TargetFrameRate = -1;
        // The loop reads the setting each time, so the same loop object now reports 60, the rate
        // used when the target is -1.
        Assert.Equal(60, loop.FrameRate);
    }
}
