using System.Numerics;
using Tessel.Engine;

namespace Tessel.Benchmarks.Window;

/// <summary>Moves its object on a small circle every frame, so the benchmark sprites are not static.</summary>
public sealed class BenchMover : Component
{
    Vector3 _centre;
    float _phase;

    protected internal override void OnStart()
    {
        _centre = Transform.Position;
        _phase = _centre.X * 1.7f + _centre.Y;
    }

    protected internal override void OnUpdate()
    {
        _phase += 0.05f;
        Transform.Position = _centre + new Vector3(MathF.Cos(_phase) * 0.1f, MathF.Sin(_phase) * 0.1f, 0);
    }
}
