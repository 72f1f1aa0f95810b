namespace Tessel.Benchmarks.Window;

/// <summary>
/// What <see cref="FrameMeter"/> measured over a stretch of window frames: times in milliseconds per frame (means
/// unless named p99), managed bytes per frame.
/// </summary>
/// <param name="Frames">Frames measured.</param>
/// <param name="Fps">Frames per second over the stretch.</param>
/// <param name="FrameMs">Mean time from one frame's start to the next's (waiting for the frame's turn included).</param>
/// <param name="FrameP99Ms">99th percentile of that time.</param>
/// <param name="LateShare">Share of frames that took more than 1.25 turns.</param>
/// <param name="WorkMs">Mean wall time of the frame itself (input, engine step, drawing, present), without the wait for its turn.</param>
/// <param name="FrameCpuMs">Main thread's CPU time for the whole frame.</param>
/// <param name="FrameCpuP99Ms">99th percentile of that.</param>
/// <param name="UpdateCpuMs">Main thread's CPU from the input to the end of the updates (scripts, tweens, UI events, painting).</param>
/// <param name="RenderCpuMs">Main thread's CPU in the render phase (frame build, batching, GL calls).</param>
/// <param name="AfterCpuMs">Main thread's CPU after the render phase: end-of-frame work, the last flush, the swap and the window's event poll.</param>
/// <param name="DriverMs">Time inside the GL driver's draw calls (a software GPU does vertex work and binning there).</param>
/// <param name="BatchingMs">Time turning the frame's items into vertices.</param>
/// <param name="RasteriserCpuMs">CPU of the software rasteriser's threads (none with a hardware GPU).</param>
/// <param name="OtherThreads">The other threads that used at least 0.05 ms per frame, by name, with their milliseconds per frame.</param>
/// <param name="Draws">GL draw calls.</param>
/// <param name="Bytes">Managed bytes the engine step allocated.</param>
public readonly record struct WindowFrameFigures(
    int Frames, double Fps, double FrameMs, double FrameP99Ms, double LateShare, double WorkMs, double FrameCpuMs, double FrameCpuP99Ms,
    double UpdateCpuMs, double RenderCpuMs, double AfterCpuMs, double DriverMs, double BatchingMs, double RasteriserCpuMs, string OtherThreads, double Draws, double Bytes);
