using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Web;

/// <summary>
/// A GET of an http(s):// or file:// address (or a plain file path), with progress, status code, error text,
/// time-out and abort. Tasks yield it to wait for the end; completion and the handler's hooks are delivered on the
/// engine's thread of the caller that sent it (through <see cref="GameEngine.Post"/>), or on the transfer's own
/// thread when it was sent outside an engine.
/// </summary>
public sealed class WebRequest : WaitObject, IDisposable
{
    // One handler for the whole process: connections are pooled and renewed, so load never runs out of sockets.
    static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        MaxConnectionsPerServer = 64,
        ConnectTimeout = TimeSpan.FromSeconds(20),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        ConnectCallback = ConnectAsync,
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    static readonly HttpRequestOptionsKey<WebRequest> s_sender = new("Tessel.WebRequest");

    /// <summary>How many redirects a request follows; one more ends it with an error.</summary>
    public const int MaxRedirects = 10;

    /// <summary>The connect limit of a new request: 15 seconds for the server to answer.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The no-progress limit of a new request: 30 seconds in which at least <see cref="StallBytes"/> must arrive.</summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The bytes that must arrive within <see cref="StallTimeout"/> for a transfer to count as moving (1 KiB).</summary>
    public const int StallBytes = 1024;

    const int MaxChunksInFlight = 8;

    readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    readonly TaskCompletionSource<WebRequest> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ConcurrentQueue<Action> _events = new();
    readonly ConcurrentBag<byte[]> _buffers = new();
    readonly SemaphoreSlim _window = new(MaxChunksInFlight, MaxChunksInFlight);
    CancellationTokenSource? _cts;
    CancellationToken _stop;
    volatile RequestConnection? _opened;
    GameEngine? _engine;
    bool _handlerOnEngine;
    volatile bool _engineGone;
    int _drainPosted, _started;
    volatile bool _isDone, _aborted, _stoppedByHandler, _timedOut, _answered, _heldByEngine;
    volatile string? _limitError;
    Timer? _watchdog;
    long _sentAt, _markAt, _markBytes;
    long _received, _length = -1, _status;
    string? _error;

    /// <summary>Makes a request that is not sent yet; <paramref name="handler"/> defaults to a memory buffer.</summary>
    public WebRequest(string url, DownloadHandler? handler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Handler = handler ?? new BufferDownloadHandler();
        // Checked here, on the engine's thread: a file address outside what the engine's file gate allows fails.
        if (LocalPathOf(url) is { } local) _refused = FileGate.Refusal(local);
    }

    readonly string? _refused;

    /// <summary>Makes and sends a GET request.</summary>
    public static WebRequest Get(string url, DownloadHandler? handler = null, TimeSpan timeout = default)
    {
        var r = new WebRequest(url, handler) { Timeout = timeout };
        return r.Send();
    }

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>What receives the body.</summary>
    public DownloadHandler Handler { get; }

    /// <summary>The longest the whole request may take; zero (the default) for no limit.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The longest to wait for the server to answer (connection and response headers); <see cref="DefaultConnectTimeout"/> unless changed, zero for no limit.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>
    /// The longest a transfer may go on while less than <see cref="StallBytes"/> arrive (a server that stops or
    /// trickles); <see cref="DefaultStallTimeout"/> unless changed, zero for no limit.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = DefaultStallTimeout;

    volatile Dictionary<string, string>? _responseHeaders;

    /// <summary>A header of the response (content headers too), or null; known once the status is.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sets a request header (http only); an empty value sends the header empty.</summary>
    public void SetRequestHeader(string name, string value) => _headers[name] = value ?? "";

    /// <summary>True once the request has ended, well or not.</summary>
    public bool IsDone => _isDone;

    /// <summary>The response status, 0 until it is known (200 for a file that was read, 404 for a missing one).</summary>
    public long StatusCode => Interlocked.Read(ref _status);

    /// <summary>Why the request failed: a transport error, a time-out, an abort, or an HTTP status of 400 and up; null when none.</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>True when the request failed without a response (connection, time-out, abort, unreadable file).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True when the server answered with a status of 400 or more.</summary>
    public bool IsHttpError => _isDone && StatusCode >= 400;

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The announced length of the body, or -1.</summary>
    public long ContentLength => Interlocked.Read(ref _length);

    /// <summary>Download progress, 0 to 1 (0 while the length is unknown; 1 once done well).</summary>
    public float Progress
    {
        get
        {
            if (_isDone && _error == null) return 1f;
            float p = Handler.GetProgress();
            if (p >= 0) return p;
            long len = ContentLength, got = DownloadedBytes;
            return len > 0 ? Math.Clamp((float)got / len, 0f, 1f) : 0f;
        }
    }

    /// <summary>Polled by tasks: true while the request runs.</summary>
    public override bool KeepWaiting => !_isDone;

    /// <summary>Completes with the request once it has ended; for code outside the engine's tasks.</summary>
    public Task<WebRequest> Completion => _done.Task;

    /// <summary>Raised once when the request ends, on the thread that delivers completion.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Starts the transfer; a second call does nothing.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return this;
        _engine = GameEngine.Current;
        _handlerOnEngine = _engine != null && Handler.CallsOnEngineThread;
        if (_engine != null) _engine.Quitting += OnEngineQuitting;
        _cts = new CancellationTokenSource();
        _stop = _cts.Token;
        if (Timeout > TimeSpan.Zero) _cts.CancelAfter(Timeout);
        StartWatchdog();
        // An abort asked for before the send still stops it: the transfer ends at once as aborted.
        if (_aborted) _cts.Cancel();
        _ = Task.Run(RunAsync);
        return this;
    }

    // The pool opens a connection for the request that found none free. Left alone, that opening goes on after the
    // request is aborted and the new connection waits idle in the pool, open for half a minute: so it stops with the
    // request, and a connection that comes up after its request gave up is closed, at once or when the request ends
    // while nothing has been sent on it.
    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        context.InitialRequestMessage.Options.TryGetValue(s_sender, out var sender);
        var stop = sender?._stop ?? CancellationToken.None;
        using var either = CancellationTokenSource.CreateLinkedTokenSource(ct, stop);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, either.Token).ConfigureAwait(false);
            stop.ThrowIfCancellationRequested();
            var connection = new RequestConnection(socket);
            if (sender != null) sender._opened = connection;
            return connection;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // Checks the connect and no-progress limits a few times per limit, at most once a second.
    void StartWatchdog()
    {
        var limits = new[] { ConnectTimeout, StallTimeout }.Where(t => t > TimeSpan.Zero).ToArray();
        if (limits.Length == 0) return;
        _sentAt = _markAt = Environment.TickCount64;
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(limits.Min().TotalMilliseconds / 4, 20, 1000));
        _watchdog = new Timer(_ => Watch(), null, tick, tick);
    }

    void Watch()
    {
        if (_isDone || _limitError != null) return;
        long now = Environment.TickCount64;
        if (!_answered)
        {
            if (ConnectTimeout > TimeSpan.Zero && now - _sentAt >= ConnectTimeout.TotalMilliseconds)
                StopForLimit($"No answer from the server within {Seconds(ConnectTimeout)}");
            return;
        }
        long got = DownloadedBytes;
        // Waiting for the engine to take chunks is our own pace, not a stalled server.
        if (got - _markBytes >= StallBytes || _heldByEngine) { _markBytes = got; _markAt = now; return; }
        if (StallTimeout > TimeSpan.Zero && now - _markAt >= StallTimeout.TotalMilliseconds)
            StopForLimit($"The transfer stalled: less than {StallBytes} bytes arrived in {Seconds(StallTimeout)} ({got} bytes in all)");
    }

    static string Seconds(TimeSpan t) => t.TotalSeconds >= 1 ? $"{t.TotalSeconds:0.#} s" : $"{t.TotalMilliseconds:0} ms";

    void StopForLimit(string error)
    {
        _limitError = error;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    // The transfer has its answer (headers, or an open file): from here the no-progress limit counts.
    void Answered()
    {
        _markAt = Environment.TickCount64;
        _answered = true;
    }

    /// <summary>Stops the transfer; the request ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_isDone) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running transfer and frees its resources.</summary>
    public void Dispose() => Abort();

    /// <summary>The body as received, or null when the handler keeps none.</summary>
    public byte[]? Bytes => Handler.Data;

    /// <summary>The body as UTF-8 text, or null.</summary>
    public string? Text => Handler.Data is { } d ? TextAsset.DecodeUtf8(d) : null;

    Texture2D? _texture;
    AudioClip? _clip;
    AssetBundle? _bundle;

    /// <summary>The body decoded as a PNG or JPEG texture (made once), or null (with a warning) when it is none.</summary>
    public Texture2D? GetTexture(bool markUnreadable = false)
    {
        if (_texture is { IsDestroyed: false }) return _texture;
        if (Handler.Data is not { } d) return null;
        var t = Texture2D.FromImage(d, out var err, markUnreadable, Path.GetFileNameWithoutExtension(NameOf(Url)));
        if (t == null) Log.Warning($"WebRequest: {Url} is not a picture: {err}");
        return _texture = t;
    }

    /// <summary>The body decoded as a WAV, OGG or MP3 clip (made once), or null (with a warning) when it is none.</summary>
    public AudioClip? GetAudioClip()
    {
        if (_clip is { IsDestroyed: false }) return _clip;
        if (Handler.Data is not { } d) return null;
        try { return _clip = AudioClip.Decode(d, Path.GetFileNameWithoutExtension(NameOf(Url))); }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or NotSupportedException or EndOfStreamException)
        {
            Log.Warning($"WebRequest: {Url} is not a sound: {e.Message}");
            return null;
        }
    }

    /// <summary>The body loaded as a bundle (made once), or null (with a warning) when it is none or damaged.</summary>
    public AssetBundle? GetBundle()
    {
        if (_bundle is { IsUnloaded: false }) return _bundle;
        if (Handler.Data is not { } d) return null;
        if (!AssetBundle.TryLoadFromMemory(d, Url, out var bundle, out var error)) { Log.Warning($"WebRequest: {error}"); return null; }
        return _bundle = bundle;
    }

    static string NameOf(string url)
    {
        int q = url.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) url = url[..q];
        return url.Replace('\\', '/').Split('/').LastOrDefault() ?? url;
    }

    /// <summary>The local path of a file:// address or plain path; null for other schemes.</summary>
    public static string? LocalPathOf(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile)
            {
                // file://localhost/x is the local /x; another host names a share, which only Windows reads.
                if (u.IsUnc && string.Equals(u.Host, "localhost", StringComparison.OrdinalIgnoreCase))
                    return OperatingSystem.IsWindows() ? Uri.UnescapeDataString(u.AbsolutePath).TrimStart('/').Replace('/', '\\') : Uri.UnescapeDataString(u.AbsolutePath);
                if (u.IsUnc && !OperatingSystem.IsWindows()) return null;
                return u.LocalPath;
            }
            var rest = url[5..].TrimStart('/');
            return OperatingSystem.IsWindows() ? rest : "/" + rest;
        }
        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    async Task RunAsync()
    {
        var ct = _cts!.Token;
        string? error = null;
        bool network = false;
        try
        {
            var local = LocalPathOf(Url);
            if (local != null) error = _refused ?? await ReadFileAsync(local, ct).ConfigureAwait(false);
            // A device without internet (a simulated one too) reaches no server, not even one on this machine.
            else if (Url.StartsWith("http", StringComparison.OrdinalIgnoreCase) && _engine?.Settings.InternetReachability == NetworkReachability.NotReachable)
                error = "Cannot reach the server: the device has no internet connection";
            else if (Url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) error = await ReadHttpAsync(ct).ConfigureAwait(false);
            else if (Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) error = $"Unsupported address '{Url}': a file address names a host other than localhost";
            else error = $"Unsupported address '{Url}'";
            network = error != null && StatusCode < 400;
        }
        catch (OperationCanceledException)
        {
            network = true;
            error = _stoppedByHandler ? HandlerStopText : _aborted ? "Request aborted" : _limitError ?? "Request timeout";
            _timedOut = !_aborted && !_stoppedByHandler;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            network = true;
            error = e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e)
        {
            // A handler on the transfer's thread that throws must still end the request, or its waiters wait for good.
            network = true;
            error = "The download handler failed: " + e.Message;
        }
        // A connection opened for this request that it never used must not stay behind in the pool. Only for a
        // request that got no answer: one that did (an error status included) was served, and the connection opened
        // on its behalf may be in another request's hands, about to send.
        if (error != null && !_answered) _opened?.CloseIfUnused();
        if (!_handlerOnEngine)
        {
            // The handler's own thread finishes its content; only the completion goes to the engine.
            error = CompleteHandler(error);
        }
        Enqueue(() => Finish(error, network));
    }

    string HandlerStopText => Handler.StopReason ?? "The download handler stopped the transfer";

    string? CompleteHandler(string? error)
    {
        if (error == null && _stoppedByHandler) error = HandlerStopText;
        if (error != null && (StatusCode < 400 || _stoppedByHandler || !Handler.KeepsErrorBodies))
        {
            try { Handler.FailContent(); }
            catch (Exception e) { Log.Exception(e); }
            return error;
        }
        try { Handler.CompleteContent(); }
        catch (Exception e) { Log.Exception(e); error ??= "The download handler failed: " + e.Message; }
        // A handler may refuse what it got at the end (a body short of its known size): the request failed.
        if (error == null && Handler.StopReason != null) error = Handler.StopReason;
        return error;
    }

    async Task<string?> ReadFileAsync(string path, CancellationToken ct)
    {
        if (!File.Exists(path))
        {
            Interlocked.Exchange(ref _status, 404);
            return $"Cannot read file '{path}': it does not exist";
        }
        if (FileKind.NotRegular(path) is { } kind) return $"Cannot read file '{path}': it is {kind}, and only regular files are read";
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        Interlocked.Exchange(ref _status, 200);
        Answered();
        Deliver(() => Handler.ReceiveResponse(this));
        await PumpAsync(fs, fs.Length, ct).ConfigureAwait(false);
        return null;
    }

    async Task<string?> ReadHttpAsync(CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Url);
        foreach (var kv in _headers) req.Headers.TryAddWithoutValidation(kv.Key, kv.Value);
        req.Options.Set(s_sender, this);
        using var resp = await s_http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers.Concat(resp.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
        _responseHeaders = headers;
        Interlocked.Exchange(ref _status, (long)resp.StatusCode);
        Answered();
        Deliver(() => Handler.ReceiveResponse(this));
        int status = (int)resp.StatusCode;
        // Redirects are followed up to the limit; a redirect that is still the answer after that is a failure.
        if (status is 301 or 302 or 303 or 307 or 308)
            return resp.Headers.Location is { } to
                ? $"Too many redirects: stopped after {MaxRedirects}, the last to {to} (HTTP/{resp.Version} {status} {resp.ReasonPhrase})"
                : $"HTTP/{resp.Version} {status} {resp.ReasonPhrase}: a redirect without an address";
        await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await PumpAsync(body, resp.Content.Headers.ContentLength ?? -1, ct).ConfigureAwait(false);
        int code = (int)resp.StatusCode;
        return code >= 400 ? $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}" : null;
    }

    async Task PumpAsync(Stream body, long length, CancellationToken ct)
    {
        Interlocked.Exchange(ref _length, length);
        if (length >= 0) Deliver(() => Handler.ReceiveContentLength(length));
        // A handler on this thread that refuses the announced length stops before any of the body is read.
        if (!_handlerOnEngine && Handler.StopReason != null) { StopByHandler(); ct.ThrowIfCancellationRequested(); }
        int size = Handler.BufferSize;
        bool direct = !_handlerOnEngine;
        byte[] single = direct ? new byte[size] : Array.Empty<byte>();
        while (true)
        {
            byte[] buf;
            if (direct) buf = single;
            else
            {
                _heldByEngine = true;
                try { await _window.WaitAsync(ct).ConfigureAwait(false); }
                finally { _heldByEngine = false; }
                if (!_buffers.TryTake(out buf!)) buf = new byte[size];
            }
            int n = await body.ReadAsync(buf.AsMemory(0, size), ct).ConfigureAwait(false);
            if (n <= 0) { if (!direct) { _buffers.Add(buf); _window.Release(); } break; }
            Interlocked.Add(ref _received, n);
            if (direct)
            {
                if (!Handler.ReceiveData(buf, n)) StopByHandler();
            }
            else
            {
                var chunk = buf;
                Enqueue(() =>
                {
                    try
                    {
                        if (!_stoppedByHandler && !_isDone && !Handler.ReceiveData(chunk, n)) StopByHandler();
                    }
                    finally { _buffers.Add(chunk); _window.Release(); }
                });
            }
            ct.ThrowIfCancellationRequested();
        }
    }

    void StopByHandler()
    {
        _stoppedByHandler = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    void Deliver(Action a)
    {
        if (!_handlerOnEngine) a(); else Enqueue(a);
    }

    // Events run in order: on the engine's thread in one posted batch, or here when there is no engine.
    void Enqueue(Action a)
    {
        if (_engine == null || _engineGone) { a(); return; }
        _events.Enqueue(a);
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) _engine.Post(Drain);
    }

    // An engine that shuts down runs no more posted work: the request is aborted and ends here instead.
    void OnEngineQuitting()
    {
        _engineGone = true;
        Abort();
        Drain();
    }

    void Drain()
    {
        Interlocked.Exchange(ref _drainPosted, 0);
        while (_events.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); if (!_isDone) StopByHandler(); }
        }
    }

    void Finish(string? error, bool network)
    {
        if (_isDone) return;
        if (_handlerOnEngine) error = CompleteHandler(error);
        if (error != null && _stoppedByHandler) network = true;
        _error = error;
        IsNetworkError = network && error != null;
        _isDone = true;
        if (_engine != null) _engine.Quitting -= OnEngineQuitting;
        _watchdog?.Dispose();
        _cts?.Dispose();
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
        _done.TrySetResult(this);
    }

    /// <summary>True when the request ended because its time-out ran out.</summary>
    public bool IsTimedOut => _isDone && _timedOut;

    public override string ToString() => $"GET {Url} ({(_isDone ? _error ?? "done" : "running")}, {StatusCode})";
}
