using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Streams one GET response into a file like <see cref="SingleStreamingWebRequest"/>, but a transfer cut short keeps
/// its bytes in a ".partial" file with the response's validator (ETag or Last-Modified), and the next attempt asks
/// only for the rest with a range request guarded by If-Range. A server that ignores the range sends the whole file,
/// which replaces the partial one. The bytes are written on a worker; the engine thread only reads progress.
/// </summary>
public sealed class ResumableStreamingRequest : BaseCustomWebRequest
{
    // The web loader's limits: its connect time-out and redirect limit.
    static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = Tessel.Engine.Web.WebRequest.DefaultConnectTimeout,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = Tessel.Engine.Web.WebRequest.MaxRedirects,
        UseCookies = false,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    // The transfer that last wrote each partial file: a new one waits for it to let go, so a dispose never blocks.
    static readonly Dictionary<string, Task> s_writers = new(StringComparer.Ordinal);

    readonly string _url, _target, _partial, _state;
    readonly CancellationTokenSource _cts = new();
    readonly Task _run;
    readonly bool _offline;
    long _total, _received, _fetched;
    volatile bool _done, _written;

    /// <summary>Starts fetching <paramref name="webUrl"/> into <paramref name="localFile"/>, resuming from <paramref name="partialFile"/> when it can.</summary>
    public ResumableStreamingRequest(string webUrl, string localFile, long totalSize, string partialFile, TimeSpan stallLimit = default)
    {
        _url = webUrl;
        _target = localFile;
        _partial = partialFile;
        _state = partialFile + ".validator";
        _total = totalSize;
        StallLimit = stallLimit;
        _offline = GameEngine.Current?.Settings.InternetReachability == NetworkReachability.NotReachable;
        if (File.Exists(localFile)) File.Delete(localFile);
        Task? before;
        lock (s_writers)
        {
            s_writers.TryGetValue(Path.GetFullPath(partialFile), out before);
            _run = Task.Run(() => RunAsync(before));
            s_writers[Path.GetFullPath(partialFile)] = _run;
        }
    }

    /// <summary>The most bytes the file may have (its meta's size); a transfer that passes it fails and its bytes go. Zero: no limit.</summary>
    public long SizeLimit { get; init; }

    /// <summary>When no byte arrives for this long the transfer fails (its bytes kept for later); zero never.</summary>
    public TimeSpan StallLimit { get; }

    /// <summary>True when this attempt continued an earlier one.</summary>
    public bool Resumed { get; private set; }

    /// <summary>Body bytes this attempt received from the network.</summary>
    public long Fetched => Interlocked.Read(ref _fetched);

    /// <summary>Why the transfer failed, or null.</summary>
    public string? Error { get; private set; }

    public override float Progress
    {
        get
        {
            long total = Interlocked.Read(ref _total), got = Interlocked.Read(ref _received);
            return total <= 0 ? 0f : got < total ? (float)got / total : 1f;
        }
    }

    public override bool KeepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            if (!_done) return true;
            if (Error != null && !_isError)
            {
                _isError = true;
                Log.Error("SingleStreamingWebRequest fail:" + _url);
                Log.Warning("SingleStreamingWebRequest>> " + Error);
            }
            return false;
        }
    }

    async Task RunAsync(Task? before)
    {
        try
        {
            if (before != null) await before.ConfigureAwait(false);
            if (_offline) throw new HttpRequestException("Cannot reach the server: the device has no internet connection");
            await TransferAsync(_cts.Token).ConfigureAwait(false);
            // Success is a file written whole, nothing less.
            if (!_written && Error == null) Error = "the transfer ended before the file was written";
        }
        catch (TooBigException e)
        {
            Error = e.Message;
            TryDelete(_partial);
            TryDelete(_state);
        }
        catch (Exception e)
        {
            // Whatever went wrong (a relative address, an unsupported scheme, a full disk), the transfer failed.
            Error = e is OperationCanceledException ? "stopped or stalled" : e.Message;
            // Bytes without a validator cannot be resumed safely.
            if (!File.Exists(_state)) TryDelete(_partial);
        }
        finally
        {
            _done = true;
            lock (s_writers)
            {
                var key = Path.GetFullPath(_partial);
                if (s_writers.TryGetValue(key, out var t) && t == _run) s_writers.Remove(key);
            }
        }
    }

    sealed class TooBigException(string message) : IOException(message);

    void CheckSize(long bytes)
    {
        if (SizeLimit > 0 && bytes > SizeLimit) throw new TooBigException($"the body passes the {SizeLimit} bytes its meta gives ({bytes} bytes)");
    }

    async Task TransferAsync(CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, _url);
        req.Headers.TryAddWithoutValidation("Accept-Encoding", "");
        long offset = 0;
        var state = ReadState();
        if (state != null && File.Exists(_partial) && new FileInfo(_partial) is { Length: > 0 } info)
        {
            offset = info.Length;
            req.Headers.Range = new RangeHeaderValue(offset, null);
            req.Headers.TryAddWithoutValidation("If-Range", state);
        }
        else { TryDelete(_partial); TryDelete(_state); }

        using var watch = new Timer(_ => CheckStall(), null, 500, 500);
        using var resp = await s_http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        Touch();
        bool resumed = offset > 0 && resp.StatusCode == HttpStatusCode.PartialContent && resp.Content.Headers.ContentRange?.From == offset;
        if (!resumed && resp.StatusCode != HttpStatusCode.OK)
        {
            // A range the server cannot or will not continue from: the next attempt fetches the whole file.
            if (resp.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent) { TryDelete(_partial); TryDelete(_state); }
            Error = $"HTTP {(int)resp.StatusCode}";
            return;
        }
        if (!resumed) offset = 0;
        Resumed = resumed;
        if (resp.Content.Headers.ContentLength is long n)
        {
            CheckSize(offset + n);
            Interlocked.Exchange(ref _total, offset + n);
        }
        WriteState(resp);
        Interlocked.Exchange(ref _received, offset);
        await using (var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
        await using (var fs = new FileStream(_partial, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            var buf = new byte[65536];
            int read;
            while ((read = await body.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
            {
                CheckSize(Interlocked.Read(ref _received) + read);
                await fs.WriteAsync(buf.AsMemory(0, read), ct).ConfigureAwait(false);
                Interlocked.Add(ref _received, read);
                Interlocked.Add(ref _fetched, read);
                Touch();
            }
        }
        long expected = Interlocked.Read(ref _total);
        if (expected > 0 && new FileInfo(_partial).Length != expected) throw new IOException($"the body ended at {new FileInfo(_partial).Length} of {expected} bytes");
        File.Move(_partial, _target, overwrite: true);
        TryDelete(_state);
        _written = true;
    }

    long _lastMove = Stopwatch.GetTimestamp();

    void Touch() => Interlocked.Exchange(ref _lastMove, Stopwatch.GetTimestamp());

    void CheckStall()
    {
        if (StallLimit <= TimeSpan.Zero || _done) return;
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastMove)) > StallLimit)
        {
            try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    string? ReadState()
    {
        try
        {
            if (!File.Exists(_state)) return null;
            var lines = File.ReadAllLines(_state);
            return lines.Length == 2 && lines[0] == _url && lines[1].Length > 0 ? lines[1] : null;
        }
        catch (IOException) { return null; }
    }

    // A strong ETag, else the Last-Modified date; a weak ETag cannot guard a range.
    void WriteState(HttpResponseMessage resp)
    {
        string? validator = resp.Headers.ETag is { IsWeak: false } tag ? tag.ToString()
            : resp.Content.Headers.LastModified is { } lm ? lm.ToString("R") : null;
        if (validator == null) { TryDelete(_state); return; }
        SafeFile.WriteAllText(_state, _url + "\n" + validator);
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Stops the transfer without waiting for it; bytes received so far stay for the next attempt, which waits for this one to let go of them.</summary>
    public override void Dispose()
    {
        if (!_done) { try { _cts.Cancel(); } catch (ObjectDisposedException) { } }
    }
}
