using Tessel.Engine.Web;

namespace Tessel.Update;

/// <summary>
/// Writes a response into a file as it arrives, on the transfer's own thread, so the engine thread only reads
/// progress. The file belongs to the request that made the handler.
/// </summary>
public sealed class SingleStreamingDownloader : DownloadHandler
{
    readonly object _gate = new();
    Stream? _fs;
    long _total, _receivedLen;
    readonly long _limit;

    /// <summary>
    /// A handler over <paramref name="fs"/>, expecting <paramref name="total"/> bytes (0 when unknown). With
    /// <paramref name="limitToTotal"/>, a body that announces or sends more than that stops the transfer.
    /// </summary>
    public SingleStreamingDownloader(Stream fs, long total, bool limitToTotal = false)
    {
        _fs = fs;
        _total = total;
        _limit = limitToTotal && total > 0 ? total : 0;
    }

    public override int BufferSize => 65536;

    public override bool CallsOnEngineThread => false;

    /// <summary>Expected byte count: the server's length when it sent one, else the size supplied; 0 when unknown.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>Bytes written so far.</summary>
    public long Received => Interlocked.Read(ref _receivedLen);

    /// <summary>True when a size is known and every byte of it arrived.</summary>
    public bool IsComplete => Total > 0 && Received >= Total;

    protected override void ReceiveContentLength(long length)
    {
        if (_limit > 0 && length > _limit) StopReason = $"the server announces {length} bytes, more than the {_limit} expected";
        Interlocked.Exchange(ref _total, length);
    }

    protected override bool ReceiveData(byte[] data, int length)
    {
        if (data == null || length <= 0) return false;
        if (_limit > 0 && Received + length > _limit)
        {
            StopReason = $"the body passes the {_limit} bytes expected";
            return false;
        }
        lock (_gate)
        {
            if (_fs == null) return false;
            _fs.Write(data, 0, length);
        }
        Interlocked.Add(ref _receivedLen, length);
        return true;
    }

    // A body that ends short of the size known for it is a failed transfer, also when the server announced none.
    protected override void CompleteContent()
    {
        lock (_gate) _fs?.Flush();
        long total = Total, got = Received;
        if (total > 0 && got != total) StopReason = $"the body ended at {got} of {total} bytes";
    }

    protected override float GetProgress() => Fraction;

    /// <summary>0 while no size is known, the share received while below it, 1 once it is reached.</summary>
    public float Fraction
    {
        get
        {
            long total = Total, got = Received;
            if (total <= 0) return 0f;
            return got < total ? (float)got / total : 1f;
        }
    }

    /// <summary>Closes the file; later chunks stop the transfer.</summary>
    public void Close()
    {
        lock (_gate)
        {
            try { _fs?.Dispose(); }
            catch (IOException) { }
            _fs = null;
        }
    }
}
