namespace Tessel.Engine.Web;

/// <summary>Streams the body to a callback chunk by chunk, on the engine's thread, without keeping it.</summary>
public class ChunkDownloadHandler : DownloadHandler
{
    readonly Func<byte[], int, bool>? _onChunk;
    readonly int _bufferSize;

    /// <summary>A handler for subclasses that override <see cref="DownloadHandler.ReceiveData"/>.</summary>
    protected ChunkDownloadHandler(int bufferSize = 65536)
    {
        if (bufferSize < 1) throw new ArgumentOutOfRangeException(nameof(bufferSize), bufferSize, "The buffer holds at least one byte.");
        _bufferSize = bufferSize;
    }

    /// <summary>A handler that hands every chunk to <paramref name="onChunk"/> (data, length); returning false stops the transfer.</summary>
    public ChunkDownloadHandler(Func<byte[], int, bool> onChunk, int bufferSize = 65536) : this(bufferSize) =>
        _onChunk = onChunk ?? throw new ArgumentNullException(nameof(onChunk));

    public override int BufferSize => _bufferSize;

    /// <summary>The length the server announced, or 0.</summary>
    public long ContentLength { get; private set; }

    /// <summary>Bytes handed on so far.</summary>
    public long Received { get; private set; }

    protected internal override void ReceiveContentLength(long length) => ContentLength = length;

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        Received += length;
        return _onChunk == null || _onChunk(data, length);
    }
}
