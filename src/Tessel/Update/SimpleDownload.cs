using Tessel.Engine.Web;

namespace Tessel.Update;

/// <summary>Fetches one small file whole into memory.</summary>
public sealed class SimpleDownload : BaseDownloader
{
    bool _isLoading = true;
    WebRequest? _request;

    /// <summary>Starts the GET of <paramref name="url"/>; <paramref name="onProgress"/> is not used.</summary>
    public SimpleDownload(string url, Action<float>? onProgress = null) : this(url, TimeSpan.Zero) { }

    /// <summary>Starts the GET of <paramref name="url"/>, failing it when no byte arrives for <paramref name="stallLimit"/> (zero: never).</summary>
    public SimpleDownload(string url, TimeSpan stallLimit)
    {
        _request = new WebRequest(url, new BufferDownloadHandler());
        _request.SetRequestHeader("Accept-Encoding", "");
        // The web loader's own watch: no answer, or too few bytes, for this long ends the transfer.
        if (stallLimit > TimeSpan.Zero)
        {
            _request.StallTimeout = stallLimit;
            if (stallLimit < _request.ConnectTimeout) _request.ConnectTimeout = stallLimit;
        }
        _request.Send();
    }

    /// <summary>True when the transfer was given up for moving nothing for too long.</summary>
    public bool Stalled => _request?.IsTimedOut ?? false;

    /// <summary>True from creation until the transfer ends.</summary>
    public bool IsLoading => _isLoading;

    /// <summary>The bytes received (empty when nothing arrived).</summary>
    public byte[] Data => _request?.Bytes ?? Array.Empty<byte>();

    public override bool KeepWaiting
    {
        get
        {
            var r = _request;
            if (r == null) { _isLoading = false; return false; }
            if (!r.IsDone) return true;
            if (r.IsNetworkError || r.Error != null || r.StatusCode != 200) _isError = true;
            _isLoading = false;
            return false;
        }
    }

    public override void Dispose()
    {
        _request?.Dispose();
        _request = null;
    }
}
