using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>Steps an engine in real time at its target frame rate until it asks to quit or a frame limit is reached.</summary>
public sealed class RealtimeLoop
{
    const int DefaultFrameRate = 60;
    readonly GameEngine _engine;

    /// <summary>Makes a loop over <paramref name="engine"/>.</summary>
    public RealtimeLoop(GameEngine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>Called after every frame (a window presents here); return false to stop.</summary>
    public Func<bool>? AfterFrame { get; set; }

    /// <summary>The frame rate in force: the engine's target, or 60 when none is set.</summary>
    public int FrameRate => _engine.Settings.TargetFrameRate > 0 ? _engine.Settings.TargetFrameRate : DefaultFrameRate;

    /// <summary>Runs until quit, <paramref name="maxFrames"/> frames (0 for no limit) or <see cref="AfterFrame"/> says stop.</summary>
    public void Run(int maxFrames = 0, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, next = 0;
        int frames = 0;
        while (!_engine.Settings.QuitRequested && !cancel.IsCancellationRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            // Read every frame: game code may change the target while running.
            double frameTime = 1.0 / FrameRate;
            double now = clock.Elapsed.TotalSeconds;
            float delta = frames == 0 ? (float)frameTime : (float)(now - last);
            last = now;
            _engine.Step(delta);
            frames++;
            if (AfterFrame != null && !AfterFrame()) break;
            if (maxFrames > 0 && frames >= maxFrames) break;
            // Frames are paced against fixed deadlines, so oversleeping in one frame does not slow the rate;
            // a frame that ran long moves the deadline instead of bursting to catch up.
            next = Math.Max(next + frameTime, clock.Elapsed.TotalSeconds - frameTime);
            WaitUntil(clock, next, cancel);
        }
    }

    static void WaitUntil(Stopwatch clock, double deadline, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            double left = deadline - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            // Sleep is coarse: sleep most of the wait, then yield the last stretch.
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.Yield();
        }
    }
}
