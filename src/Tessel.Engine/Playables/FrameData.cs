namespace Tessel.Engine.Playables;

/// <summary>The time of the frame in which a playable is told something.</summary>
public readonly struct FrameData
{
    /// <summary>Time of the graph, in seconds from its start.</summary>
    public float Time { get; init; }
    /// <summary>Seconds the graph moved on in this frame.</summary>
    public float DeltaTime { get; init; }
}
