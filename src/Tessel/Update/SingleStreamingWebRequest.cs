using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel.Update;

/// <summary>Streams one GET response into a local file while it arrives, reporting progress.</summary>
public sealed class SingleStreamingWebRequest : BaseCustomWebRequest
{
    SingleStreamingDownloader? _handler;
    WebRequest? _request;
    readonly string _url;
    /// <summary>When nothing (or too little) arrives for this long the transfer fails; zero: the web loader's own limit.</summary>
    /// <remarks>The web loader reads its limits as it watches, so setting them just after the send still holds.</remarks>
    public TimeSpan StallLimit
    {
        init
        {
            if (value <= TimeSpan.Zero || _request == null) return;
            _request.StallTimeout = value;
            if (value < _request.ConnectTimeout) _request.ConnectTimeout = value;
        }
    }

    /// <summary>True when the transfer was given up for moving nothing for too long.</summary>
    public bool Stalled => _request?.IsTimedOut ?? false;

    /// <summary>Starts streaming <paramref name="webUrl"/> into <paramref name="localFile"/>, made new.</summary>
    public SingleStreamingWebRequest(string webUrl, string localFile, long totalSize = 0) : this(webUrl, localFile, totalSize, false) { }

    /// <summary>As the other constructor; with <paramref name="limitToTotal"/>, a body longer than <paramref name="totalSize"/> fails the transfer.</summary>
    public SingleStreamingWebRequest(string webUrl, string localFile, long totalSize, bool limitToTotal)
    {
        _url = webUrl;
        if (File.Exists(localFile)) File.Delete(localFile);
        var fs = SafeFile.OpenWrite(localFile, FileMode.CreateNew, FileShare.Read, 1);
        _handler = new SingleStreamingDownloader(fs, totalSize, limitToTotal);
        _request = new WebRequest(webUrl, _handler);
        _request.SetRequestHeader("Accept-Encoding", "");
        _request.Send();
    }

    /// <summary>The request underneath, while not disposed.</summary>
    public WebRequest? Request => _request;

    public override float Progress => _handler?.Fraction ?? 0f;

    public override bool KeepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            var r = _request;
            if (r == null) return false;
            long status = r.StatusCode;
            bool transportError = r.IsDone && (r.IsNetworkError || r.Error != null);
            if (!transportError && (status <= 0 || status == 200)) { if (!r.IsDone) return true; if (status == 200) return false; }
            if (!_isError)
            {
                Log.Error("SingleStreamingWebRequest fail:" + _url);
                if (r.Error != null) Log.Warning("SingleStreamingWebRequest>> " + r.Error);
            }
            _isError = true;
            return false;
        }
    }

    public override void Dispose()
    {
        try { _handler?.Close(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _handler = null;
        try { _request?.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        _request = null;
    }
}
