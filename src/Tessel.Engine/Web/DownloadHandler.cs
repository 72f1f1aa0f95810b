namespace Tessel.Engine.Web;

/// <summary>
/// Receives the body of a web request. The request calls the hooks in order: content length (when known),
/// data chunks, completion. Subclasses that stream (to a file, say) override the hooks.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>Bytes of one read from the network or disk; 64 KiB unless a subclass asks for another size.</summary>
    public virtual int BufferSize => 65536;

    /// <summary>
    /// Called once the response's status and headers are known (<see cref="WebRequest.StatusCode"/>,
    /// <see cref="WebRequest.GetResponseHeader"/>), before the length and the body; setting <see cref="StopReason"/>
    /// here stops the transfer before any of the body is read.
    /// </summary>
    protected internal virtual void ReceiveResponse(WebRequest request) { }

    /// <summary>Called with the length the server announced; not called when it announced none.</summary>
    protected internal virtual void ReceiveContentLength(long length) { }

    /// <summary>Called with each chunk; the array is reused after the call, so copy what you keep. Return false to stop the transfer.</summary>
    protected internal abstract bool ReceiveData(byte[] data, int length);

    /// <summary>Called once after the last chunk of a transfer that ended well.</summary>
    protected internal virtual void CompleteContent() { }

    /// <summary>Called once instead of <see cref="CompleteContent"/> when the transfer failed; lets go of what the handler holds.</summary>
    protected internal virtual void FailContent() { }

    /// <summary>True (the default) when the body of an HTTP error answer completes the handler like a good one.</summary>
    public virtual bool KeepsErrorBodies => true;

    /// <summary>The handler's own idea of progress, 0 to 1, or a negative number to let the request count bytes.</summary>
    protected internal virtual float GetProgress() => -1f;

    /// <summary>The bytes received, for handlers that keep them; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>Why the handler stopped the transfer, in words, or null; becomes the request's error.</summary>
    public string? StopReason { get; protected set; }

    /// <summary>When true (the default) the hooks run on the engine's thread between frames; false runs them on the transfer's own thread.</summary>
    public virtual bool CallsOnEngineThread => true;
}
