namespace Tessel.Engine.Web;

/// <summary>Keeps the whole body in memory; the handler of a plain request. Its hooks run on the transfer's thread.</summary>
public sealed class BufferDownloadHandler : DownloadHandler
{
    MemoryStream _buffer = new();
    byte[]? _data;

    public override bool CallsOnEngineThread => false;

    protected internal override void ReceiveContentLength(long length)
    {
        if (length > 0 && length < int.MaxValue && _buffer.Length == 0) _buffer = new MemoryStream((int)length);
    }

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        _buffer.Write(data, 0, length);
        return true;
    }

    protected internal override void CompleteContent() => _data = _buffer.ToArray();

    /// <summary>The whole body once the transfer has completed (what arrived so far before that).</summary>
    public override byte[] Data => _data ?? _buffer.ToArray();
}
