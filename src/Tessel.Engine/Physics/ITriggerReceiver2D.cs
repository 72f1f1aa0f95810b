namespace Tessel.Engine;

/// <summary>A component told when a 2D trigger on its object, or one it overlaps, starts, keeps or stops overlapping.</summary>
public interface ITriggerReceiver2D
{
    /// <summary>The first physics step the two overlap.</summary>
    void TriggerEntered(Collider2D other);
    /// <summary>Every later physics step they still overlap.</summary>
    void TriggerStayed(Collider2D other);
    /// <summary>The first physics step they no longer overlap (or one of them went away).</summary>
    void TriggerExited(Collider2D other);
}
