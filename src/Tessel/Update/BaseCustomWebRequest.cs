using Tessel.Engine;

namespace Tessel.Update;

/// <summary>A streaming download a task can wait on: progress, an error flag and disposal.</summary>
public abstract class BaseCustomWebRequest : WaitObject
{
    /// <summary>Called with <see cref="Progress"/> every time the wait is polled.</summary>
    public Action<float>? OnProgress;

    /// <summary>Set when the transfer failed.</summary>
    protected bool _isError;

    /// <summary>True when the transfer failed.</summary>
    public virtual bool IsError => _isError;

    /// <summary>Progress of the transfer, 0 to 1.</summary>
    public abstract float Progress { get; }

    /// <summary>Releases the transfer and its file.</summary>
    public abstract void Dispose();
}
