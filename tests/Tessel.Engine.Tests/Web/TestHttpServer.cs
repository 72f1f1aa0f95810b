using System.Net;
using System.Net.Sockets;

namespace Tessel.Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1 for tests: fixed answers, or handlers that write the response themselves.</summary>
internal sealed class TestHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        Url = Tessel.Testing.LoopbackListener.Start(_listener);
        _ = Task.Run(LoopAsync);
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Url { get; }

    /// <summary>Cancelled when the server stops, so hanging handlers end.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>Answers a path with a status and a body with its length.</summary>
    public void Map(string path, int status, byte[] body) => Map(path, async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
    });

    /// <summary>Answers a path with a handler that writes the response (the server closes it afterwards).</summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler) { lock (_routes) _routes[path] = handler; }

    async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                Func<HttpListenerContext, Task>? f;
                lock (_routes) _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out f);
                try
                {
                    if (f != null) await f(ctx);
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
