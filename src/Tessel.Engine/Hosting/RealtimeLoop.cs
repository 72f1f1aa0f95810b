using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>Steps an engine in real time at its target frame rate until it asks to quit or a frame limit is reached.</summary>
public sealed class RealtimeLoop
{
    readonly GameEngine _engine;

    public RealtimeLoop(GameEngine engine) => _engine = engine;

    /// <summary>Called after every frame (a window presents here); return false to stop.</summary>
    public Func<bool>? AfterFrame { get; set; }

    /// <summary>Runs until quit, <paramref name="maxFrames"/> frames (0 for no limit) or <see cref="AfterFrame"/> says stop.</summary>
    public void Run(int maxFrames = 0, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!_engine.Settings.QuitRequested && !cancel.IsCancellationRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            int fps = _engine.Settings.TargetFrameRate > 0 ? _engine.Settings.TargetFrameRate : 60;
            double frameTime = 1.0 / fps;
            double now = clock.Elapsed.TotalSeconds;
            float delta = frames == 0 ? (float)frameTime : (float)(now - last);
            last = now;
            _engine.Step(delta);
            frames++;
            if (AfterFrame != null && !AfterFrame()) break;
            double spare = frameTime - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
    }
}
