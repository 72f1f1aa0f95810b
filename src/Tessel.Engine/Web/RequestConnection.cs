using System.Net.Sockets;

namespace Tessel.Engine.Web;

/// <summary>A pooled connection opened for one request, which can close it while nothing has been sent on it.</summary>
internal sealed class RequestConnection : NetworkStream
{
    const int Unused = 0, Used = 1, Closed = 2;
    int _state;

    public RequestConnection(Socket socket) : base(socket, ownsSocket: true) { }

    /// <summary>Closes the connection when no request has been written to it yet; true when it did.</summary>
    public bool CloseIfUnused()
    {
        if (Interlocked.CompareExchange(ref _state, Closed, Unused) != Unused) return false;
        Dispose();
        return true;
    }

    void Use()
    {
        if (Interlocked.CompareExchange(ref _state, Used, Unused) == Closed)
            throw new IOException("The connection was closed because the request that opened it was aborted.");
    }

    public override void Write(byte[] buffer, int offset, int count) { Use(); base.Write(buffer, offset, count); }

    public override void Write(ReadOnlySpan<byte> buffer) { Use(); base.Write(buffer); }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Use();
        return base.WriteAsync(buffer, offset, count, cancellationToken);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Use();
        return base.WriteAsync(buffer, cancellationToken);
    }
}
