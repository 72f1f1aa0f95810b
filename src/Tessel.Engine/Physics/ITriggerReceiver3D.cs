namespace Tessel.Engine;

/// <summary>A component told when a 3D trigger on its object, or one it overlaps, starts, keeps or stops overlapping.</summary>
public interface ITriggerReceiver3D
{
    /// <summary>The first physics step the two overlap.</summary>
    void TriggerEntered(Collider3D other);
    /// <summary>Every later physics step they still overlap.</summary>
    void TriggerStayed(Collider3D other);
    /// <summary>The first physics step they no longer overlap (or one of them went away).</summary>
    void TriggerExited(Collider3D other);
}
