using Tessel.Engine;

namespace Tessel.Update;

/// <summary>A small in-memory download a task can wait on.</summary>
public abstract class BaseDownloader : WaitObject
{
    /// <summary>Set when the transfer failed.</summary>
    protected bool _isError;

    /// <summary>True when the transfer failed.</summary>
    public bool isError => _isError;

    /// <summary>Releases the transfer; does nothing here.</summary>
    public virtual void Dispose() { }
}
