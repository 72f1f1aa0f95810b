using System.Net;
using System.Net.Sockets;

namespace Tessel.Cli.Content;

/// <summary>A development content server on 127.0.0.1: GET and HEAD of the files below a root, nothing else.</summary>
public sealed class ContentServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _root;
    readonly CancellationTokenSource _stop = new();
    Task? _loop;

    /// <summary>Makes a server over <paramref name="root"/> on <paramref name="port"/> (0 picks a free port).</summary>
    public ContentServer(string root, int port = 0)
    {
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root)) throw new ContentException($"{root}: no such directory to serve");
        if (port < 0 || port > 65535) throw new ContentException($"--port must be 0 to 65535, not {port}");
        Port = port == 0 ? FreePort() : port;
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
    }

    /// <summary>The port served.</summary>
    public int Port { get; }

    /// <summary>The base address, ending with "/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>Called with one line per request.</summary>
    public Action<string>? Logged { get; set; }

    /// <summary>Starts answering requests.</summary>
    public ContentServer Start()
    {
        _listener.Start();
        _loop = Task.Run(LoopAsync);
        return this;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => AnswerAsync(ctx));
        }
    }

    async Task AnswerAsync(HttpListenerContext ctx)
    {
        var resp = ctx.Response;
        int status = 200;
        try
        {
            var method = ctx.Request.HttpMethod;
            if (method != "GET" && method != "HEAD") { status = 405; return; }
            var rel = Uri.UnescapeDataString(ctx.Request.Url?.AbsolutePath ?? "/").TrimStart('/');
            string? file = null;
            try { if (rel.Length > 0) file = ContentPath.Under(_root, rel, "request"); }
            catch (ContentException) { status = 400; return; }
            if (file == null || !File.Exists(file)) { status = 404; return; }
            resp.ContentType = "application/octet-stream";
            resp.ContentLength64 = new FileInfo(file).Length;
            if (method == "HEAD") return;
            await using var fs = File.OpenRead(file);
            await fs.CopyToAsync(resp.OutputStream).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or HttpListenerException or ObjectDisposedException) { status = status == 200 ? 500 : status; }
        finally
        {
            try { if (status != 200) resp.StatusCode = status; }
            catch (Exception e) when (e is InvalidOperationException or HttpListenerException or ObjectDisposedException) { }
            try { resp.Close(); }
            catch (Exception e) when (e is InvalidOperationException or HttpListenerException or ObjectDisposedException) { }
            Logged?.Invoke($"{status} {ctx.Request.HttpMethod} {ctx.Request.Url?.PathAndQuery}");
        }
    }

    /// <summary>Stops the server.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        // Close alone: after a Stop, Close lets go of the port a second time, binding it again for a moment, and fails
        // when another socket has taken the port meanwhile.
        try { _listener.Close(); } catch (ObjectDisposedException) { }
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
