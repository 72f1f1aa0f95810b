using System.Numerics;

namespace Tessel.Engine;

/// <summary>One finger on the screen as a host reports it: a stable id and a position in screen pixels (origin bottom-left).</summary>
/// <remarks>The input system works out the phase and the delta by comparing with the previous frame.</remarks>
public readonly record struct TouchSample(int Id, Vector2 Position);
