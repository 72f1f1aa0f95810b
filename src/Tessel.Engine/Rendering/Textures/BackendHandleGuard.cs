using System.Collections.Concurrent;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Backend resources (GPU textures, framebuffers) whose engine texture was collected without being destroyed.
/// They are freed on the engine's thread at the start of its next frame: GL objects must be freed on the thread
/// that owns the context, never on the collector's.
/// </summary>
public sealed class OrphanedBackendHandles
{
    readonly ConcurrentQueue<IDisposable> _queue = new();
    long _released;

    internal void Add(IDisposable handle) => _queue.Enqueue(handle);

    /// <summary>How many are waiting for the next frame.</summary>
    public int Waiting => _queue.Count;

    /// <summary>How many have been freed so far.</summary>
    public long Released => Interlocked.Read(ref _released);

    /// <summary>Frees every one waiting (engine thread only); returns how many.</summary>
    public int ReleaseAll(EngineLog? log = null)
    {
        int n = 0;
        while (_queue.TryDequeue(out var handle))
        {
            n++;
            try { handle.Dispose(); }
            catch (Exception e) { log?.Write(LogType.Exception, $"RenderSystem: freeing a collected texture's {handle.GetType().Name} failed: {e.Message}", e.StackTrace ?? ""); }
        }
        if (n > 0) Interlocked.Add(ref _released, n);
        return n;
    }
}

/// <summary>
/// Watches one backend handle for its texture: when the texture is collected while still holding the handle, the
/// guard is collected with it and its finalizer hands the handle to the engine's <see cref="OrphanedBackendHandles"/>.
/// </summary>
internal sealed class BackendHandleGuard
{
    IDisposable? _handle;
    readonly OrphanedBackendHandles _orphans;

    public BackendHandleGuard(IDisposable handle, OrphanedBackendHandles orphans)
    {
        _handle = handle;
        _orphans = orphans;
    }

    /// <summary>The handle was released or replaced in the ordinary way: nothing left to do.</summary>
    public void Disarm()
    {
        _handle = null;
        GC.SuppressFinalize(this);
    }

    ~BackendHandleGuard()
    {
        if (Interlocked.Exchange(ref _handle, null) is { } h) _orphans.Add(h);
    }
}
