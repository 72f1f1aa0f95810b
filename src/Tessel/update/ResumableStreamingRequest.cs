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
    static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(20),
        UseCookies = false,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    readonly string _url, _target, _partial, _state;
    readonly CancellationTokenSource _cts = new();
    readonly Task _run;
    long _total, _received, _fetched;
    volatile bool _done;

    /// <summary>Starts fetching <paramref name="webUrl"/> into <paramref name="localFile"/>, resuming from <paramref name="partialFile"/> when it can.</summary>
    public ResumableStreamingRequest(string webUrl, string localFile, long totalSize, string partialFile, TimeSpan stallLimit = default)
    {
        _url = webUrl;
        _target = localFile;
        _partial = partialFile;
        _state = partialFile + ".validator";
        _total = totalSize;
        StallLimit = stallLimit;
        if (File.Exists(localFile)) File.Delete(localFile);
        _run = Task.Run(RunAsync);
    }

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

    async Task RunAsync()
    {
        try { await TransferAsync(_cts.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            Error = e is OperationCanceledException ? "stopped or stalled" : e.Message;
            // Bytes without a validator cannot be resumed safely.
            if (!File.Exists(_state)) TryDelete(_partial);
        }
        finally { _done = true; }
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
        if (resp.Content.Headers.ContentLength is long n) Interlocked.Exchange(ref _total, offset + n);
        WriteState(resp);
        Interlocked.Exchange(ref _received, offset);
        await using (var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
        await using (var fs = new FileStream(_partial, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            var buf = new byte[65536];
            int read;
            while ((read = await body.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
            {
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

    /// <summary>Stops the transfer; bytes received so far stay for the next attempt.</summary>
    public override void Dispose()
    {
        if (!_done) { try { _cts.Cancel(); } catch (ObjectDisposedException) { } }
        try { _run.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
