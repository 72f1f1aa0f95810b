namespace Tessel.Benchmarks;

/// <summary>What <see cref="Bench.Frames"/> measured: times per run in milliseconds and managed bytes allocated per run.</summary>
public readonly record struct FrameFigures(double MeanMs, double MedianMs, double P99Ms, double BytesPerFrame);
