namespace Tessel.Engine;

/// <summary>
/// Something a task can wait on: the task resumes on the first frame <see cref="KeepWaiting"/> reads false.
/// Engine requests (web requests, bundle loads) derive from it.
/// </summary>
public abstract class WaitObject
{
    /// <summary>Polled once per frame while a task waits on this object.</summary>
    public abstract bool KeepWaiting { get; }
}
