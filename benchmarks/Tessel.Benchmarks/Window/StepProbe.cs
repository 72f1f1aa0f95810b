using Tessel.Engine;

namespace Tessel.Benchmarks.Window;

/// <summary>Notes the thread's CPU clock after every other system has rendered, closing the measure of one engine step.</summary>
public sealed class StepProbe : EngineSystem
{
    /// <summary>Runs after the render system.</summary>
    public override int Order => 100_000;

    /// <summary>Thread CPU milliseconds when the frame's rendering finished.</summary>
    public double RenderedAt { get; private set; }

    /// <summary>Thread CPU milliseconds when the frame's updates had run, just before rendering.</summary>
    public double UpdatedAt { get; private set; }

    protected internal override void LateUpdate() => UpdatedAt = ThreadClock.Milliseconds();

    protected internal override void Render() => RenderedAt = ThreadClock.Milliseconds();
}
