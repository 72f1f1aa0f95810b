using System.Diagnostics;
using Tessel.Engine.Web;

namespace Tessel;

/// <summary>
/// Watches a request for progress: when no byte arrives for the set time (headers included), the request is
/// aborted and counts as stalled. Polled once per frame by whoever waits on the request.
/// </summary>
public sealed class StallWatch
{
    readonly WebRequest _request;
    readonly TimeSpan _limit;
    readonly Stopwatch _since = Stopwatch.StartNew();
    long _lastBytes = -1;
    long _lastStatus;

    /// <summary>Watches <paramref name="request"/>; a zero or negative <paramref name="limit"/> never stalls.</summary>
    public StallWatch(WebRequest request, TimeSpan limit)
    {
        _request = request;
        _limit = limit;
    }

    /// <summary>True once the request was aborted for moving nothing for too long.</summary>
    public bool Stalled { get; private set; }

    /// <summary>Checks progress; true when the request has just been found stalled (and aborted).</summary>
    public bool Check()
    {
        if (Stalled) return true;
        if (_limit <= TimeSpan.Zero || _request.IsDone) return false;
        long bytes = _request.DownloadedBytes, status = _request.StatusCode;
        if (bytes != _lastBytes || status != _lastStatus)
        {
            _lastBytes = bytes;
            _lastStatus = status;
            _since.Restart();
            return false;
        }
        if (_since.Elapsed < _limit) return false;
        Stalled = true;
        _request.Abort();
        return true;
    }
}
