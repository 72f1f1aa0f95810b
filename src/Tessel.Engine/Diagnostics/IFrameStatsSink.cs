namespace Tessel.Engine.Diagnostics;

/// <summary>Something that takes every measured frame's figures (a stats file, a test's list).</summary>
public interface IFrameStatsSink
{
    /// <summary>Takes one frame's figures; <paramref name="stats"/> is reused for the next frame, so copy what is kept.</summary>
    void Write(FrameStats stats);
}
