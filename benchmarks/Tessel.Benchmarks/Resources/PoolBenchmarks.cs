namespace Tessel.Benchmarks.Resources;

/// <summary>The pool case of the resources group alone, for work on switching objects on and off.</summary>
public sealed class PoolBenchmarks : IBenchmarkGroup
{
    public string Name => "pools";
    public string Description => "10,000 PoolManager Get/BackToPool pairs (also part of resources)";

    public void Run() => ResourcesBenchmarks.Pools();
}
