namespace Tessel.Engine.Web;

/// <summary>Keeps the whole body in memory, up to a limit; the handler of a plain request. Its hooks run on the transfer's thread.</summary>
/// <remarks>
/// The announced length is checked before anything is kept, and the buffer grows with what actually arrives, so a
/// header or an endless body cannot make it take more than the limit. Bigger files go to a <see cref="FileDownloadHandler"/>.
/// </remarks>
public sealed class BufferDownloadHandler : DownloadHandler
{
    /// <summary>The most a buffer keeps unless told otherwise: 128 MiB.</summary>
    public const long DefaultMaxBytes = 128L << 20;

    // Never more than this up front, whatever the server announces.
    const int FirstCapacity = 1 << 20;

    MemoryStream _buffer = new();
    byte[]? _data;

    /// <summary>A buffer that keeps at most <see cref="DefaultMaxBytes"/>.</summary>
    public BufferDownloadHandler() : this(DefaultMaxBytes) { }

    /// <summary>A buffer that keeps at most <paramref name="maxBytes"/>.</summary>
    public BufferDownloadHandler(long maxBytes)
    {
        if (maxBytes < 0 || maxBytes > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, $"A buffer holds 0 to {Array.MaxLength} bytes.");
        MaxBytes = maxBytes;
    }

    /// <summary>The most bytes the buffer keeps; a longer body ends the request with an error.</summary>
    public long MaxBytes { get; }

    public override bool CallsOnEngineThread => false;

    protected internal override void ReceiveContentLength(long length)
    {
        if (length > MaxBytes) { TooLong(length); return; }
        if (length > 0 && _buffer.Length == 0) _buffer = new MemoryStream((int)Math.Min(length, FirstCapacity));
    }

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        if (StopReason != null) return false;
        if (_buffer.Length + length > MaxBytes) { TooLong(null); return false; }
        _buffer.Write(data, 0, length);
        return true;
    }

    void TooLong(long? announced) => StopReason = announced is { } n
        ? $"The body of {n} bytes is more than the {MaxBytes} bytes a download keeps in memory; download it to a file instead"
        : $"The body is more than the {MaxBytes} bytes a download keeps in memory; download it to a file instead";

    protected internal override void CompleteContent() => _data = _buffer.ToArray();

    /// <summary>The whole body once the transfer has completed (what arrived so far before that).</summary>
    public override byte[] Data => _data ?? _buffer.ToArray();
}
