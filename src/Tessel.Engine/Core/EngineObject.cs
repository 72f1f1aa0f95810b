namespace Tessel.Engine;

/// <summary>Base of everything the engine owns and can destroy: scene objects, components and assets.</summary>
/// <remarks>
/// NOTE: a destroyed object stays a live C# reference; callers check <see cref="IsDestroyed"/>
/// or <see cref="IsAlive"/> before use, the way game code checks for a vanished target.
/// </remarks>
public abstract class EngineObject
{
    static int s_nextId;

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>The object's name.</summary>
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at once or at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when a destroy has been asked for and will happen at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys an object at the end of the current frame; a second call is a no-op.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.RequestDestroy(0f);
    }

    /// <summary>Destroys an object after <paramref name="seconds"/> of game time; NaN is refused (it is no time at all).</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A destroy delay is a number of seconds, not NaN.");
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.RequestDestroy(seconds);
    }

    /// <summary>Destroys an object now; a second call is a no-op.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyCore();
    }

    /// <summary>The engine whose frame end destroys this object: its own for scene objects, else the thread's.</summary>
    internal virtual GameEngine? OwnerEngine => GameEngine.Current;

    /// <summary>Queues the destroy with the owning engine, or destroys at once when there is none.</summary>
    private protected virtual void RequestDestroy(float seconds)
    {
        // The owner, not the thread's current engine: with two engines on one thread the wrong one would never run it.
        var engine = OwnerEngine;
        if (engine is null) { DestroyCore(); return; }
        if (seconds <= 0) IsDestroyPending = true;
        engine.QueueDestroy(this, seconds);
    }

    /// <summary>Tears the object down; called once.</summary>
    internal virtual void DestroyCore() { IsDestroyed = true; IsDestroyPending = false; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
