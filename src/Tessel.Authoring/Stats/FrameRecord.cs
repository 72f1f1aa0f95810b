namespace Tessel.Authoring.Stats;

/// <summary>One line of a stats file: a frame's number, start time, milliseconds by phase and scene.</summary>
/// <param name="Frame">The engine's frame number.</param>
/// <param name="Time">Seconds from the first measured frame.</param>
/// <param name="Milliseconds">The whole frame.</param>
/// <param name="Phases">Milliseconds of each phase, in the order of the file's phase names.</param>
/// <param name="Scene">The active scene.</param>
public sealed record FrameRecord(int Frame, double Time, double Milliseconds, double[] Phases, string Scene);
