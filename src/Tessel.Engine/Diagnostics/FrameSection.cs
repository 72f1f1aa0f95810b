namespace Tessel.Engine.Diagnostics;

/// <summary>One named section's share of a frame: the time spent inside it and how many times it began.</summary>
/// <param name="Name">The name the script gave.</param>
/// <param name="Milliseconds">Time inside the section during the frame (nested sections count in their parents too).</param>
/// <param name="Calls">How many times it began during the frame.</param>
public readonly record struct FrameSection(string Name, double Milliseconds, int Calls);
