using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Tessel.Tests.Update;

/// <summary>What a fault server does to a request whose path ends with a given text.</summary>
public enum Fault
{
    /// <summary>Served as it is (to exempt a path from a broader fault).</summary>
    None,
    NotFound,
    ServerError,
    /// <summary>Announces more bytes than it sends, then closes.</summary>
    ShortBody,
    /// <summary>Sends part of the body, then resets the connection.</summary>
    Reset,
    /// <summary>Answers after six seconds.</summary>
    Slow,
    /// <summary>Answers 200 with an HTML page.</summary>
    Html,
    /// <summary>Sends the headers and a little of the body, then nothing more until the client gives up.</summary>
    Stall,
    /// <summary>Answers any request with 206 and the whole file from byte 0, whatever range was asked.</summary>
    WrongRange,
    /// <summary>Announces 2 GB and streams zeros until the client stops.</summary>
    Huge,
    /// <summary>Sends the file gzip-compressed (Content-Encoding: gzip) to a request that accepts it.</summary>
    Gzip,
}

/// <summary>A real HTTP server on 127.0.0.1 (Kestrel) over a directory, with faults for chosen paths and a request log.</summary>
internal sealed class FaultServer : IDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, Fault> _faults = new();
    readonly CancellationTokenSource _stopping = new();

    public FaultServer(string root)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (ctx, next) =>
        {
            Log.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            if (IgnoreRanges) { ctx.Request.Headers.Remove("Range"); ctx.Request.Headers.Remove("If-Range"); }
            if (ctx.Request.Headers.ContainsKey("Range")) Interlocked.Increment(ref _rangeRequests);
            long cut = _cutAfter.FirstOrDefault(c => ctx.Request.Path.Value!.EndsWith(c.Key, StringComparison.Ordinal)).Value;
            ctx.Response.Body = new CountingStream(ctx.Response.Body, this, cut > 0 ? cut : long.MaxValue, ctx);
            // The longest matching ending decides, so a path can be exempted from a broader fault.
            var fault = _faults.Where(f => ctx.Request.Path.Value!.EndsWith(f.Key, StringComparison.Ordinal)).OrderByDescending(f => f.Key.Length).FirstOrDefault();
            if (fault.Key == null || fault.Value == Fault.None) { await next(ctx); return; }
            switch (fault.Value)
            {
                case Fault.NotFound: ctx.Response.StatusCode = 404; return;
                case Fault.ServerError: ctx.Response.StatusCode = 500; return;
                case Fault.Html:
                    ctx.Response.ContentType = "text/html";
                    await ctx.Response.WriteAsync("<html><body>Please log in to the network</body></html>");
                    return;
                case Fault.Slow:
                    try { await Task.Delay(6000, ctx.RequestAborted); }
                    catch (OperationCanceledException)
                    {
                        Interlocked.Increment(ref _slowAborted);
                        _slowEnded.Release();
                        return;
                    }
                    try { await next(ctx); }
                    finally
                    {
                        Interlocked.Increment(ref _slowServed);
                        _slowEnded.Release();
                    }
                    return;
                case Fault.WrongRange:
                {
                    var file = Path.Combine(root, ctx.Request.Path.Value!.TrimStart('/'));
                    var bytes = await File.ReadAllBytesAsync(file);
                    ctx.Response.StatusCode = 206;
                    ctx.Response.Headers["Content-Range"] = $"bytes 0-{bytes.Length - 1}/{bytes.Length}";
                    ctx.Response.Headers.ETag = "\"same\"";
                    ctx.Response.ContentLength = bytes.Length;
                    await ctx.Response.Body.WriteAsync(bytes);
                    return;
                }
                case Fault.Gzip:
                {
                    if (!ctx.Request.Headers.AcceptEncoding.ToString().Contains("gzip", StringComparison.Ordinal)) { await next(ctx); return; }
                    var plain = await File.ReadAllBytesAsync(Path.Combine(root, ctx.Request.Path.Value!.TrimStart('/')));
                    using var packed = new MemoryStream();
                    using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(plain);
                    ctx.Response.Headers.ContentEncoding = "gzip";
                    ctx.Response.ContentLength = packed.Length;
                    await ctx.Response.Body.WriteAsync(packed.ToArray());
                    return;
                }
                case Fault.Huge:
                    ctx.Response.ContentLength = 2L << 30;
                    try
                    {
                        var zeros = new byte[65536];
                        for (long sent = 0; sent < 2L << 30; sent += zeros.Length) await ctx.Response.Body.WriteAsync(zeros, ctx.RequestAborted);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException) { }
                    ctx.Abort();
                    return;
                case Fault.Stall:
                    ctx.Response.ContentLength = 100_000;
                    await ctx.Response.Body.WriteAsync(new byte[100]);
                    await ctx.Response.Body.FlushAsync();
                    try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token).Token); }
                    catch (OperationCanceledException) { }
                    ctx.Abort();
                    return;
                case Fault.ShortBody:
                    ctx.Response.ContentLength = 100_000;
                    await ctx.Response.Body.WriteAsync(new byte[1000]);
                    await ctx.Response.Body.FlushAsync();
                    ctx.Abort();
                    return;
                case Fault.Reset:
                    await ctx.Response.Body.WriteAsync(new byte[2000]);
                    await ctx.Response.Body.FlushAsync();
                    ctx.Features.Get<IConnectionLifetimeNotificationFeature>()?.RequestClose();
                    ctx.Abort();
                    return;
            }
        });
        _app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = $"http://127.0.0.1:{new Uri(address).Port}/";
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Url { get; }

    /// <summary>Path and query of every request, in arrival order.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Requests whose path ends with <paramref name="pathEnd"/> get <paramref name="fault"/>.</summary>
    public void Set(string pathEnd, Fault fault) => _faults[pathEnd] = fault;

    public void Clear() { _faults.Clear(); _cutAfter.Clear(); }

    readonly ConcurrentDictionary<string, long> _cutAfter = new();
    long _bytes, _rangeRequests;

    /// <summary>Responses for paths ending with <paramref name="pathEnd"/> are cut (connection aborted) after <paramref name="bytes"/> body bytes.</summary>
    public void CutAfter(string pathEnd, long bytes) => _cutAfter[pathEnd] = bytes;

    /// <summary>When set, requests lose their Range and If-Range headers, as on a server without ranges.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Body bytes sent so far.</summary>
    public long BytesSent => Interlocked.Read(ref _bytes);

    /// <summary>Requests that asked for a range.</summary>
    public long RangeRequests => Interlocked.Read(ref _rangeRequests);

    /// <summary>Counts what goes out and aborts the connection once a limit is reached.</summary>
    sealed class CountingStream(Stream inner, FaultServer owner, long limit, HttpContext ctx) : Stream
    {
        long _sent;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _sent; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            long room = limit - _sent;
            var part = buffer.Length > room ? buffer[..(int)Math.Max(0, room)] : buffer;
            if (part.Length > 0) await inner.WriteAsync(part, ct);
            _sent += part.Length;
            Interlocked.Add(ref owner._bytes, part.Length);
            if (part.Length < buffer.Length)
            {
                await inner.FlushAsync(ct);
                ctx.Abort();
                throw new OperationCanceledException("cut");
            }
        }
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) => WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();
    }

    readonly SemaphoreSlim _slowEnded = new(0);
    int _slowAborted, _slowServed;

    /// <summary>Waits until one more slow request has ended (served, or given up by the client); false when none did in time.</summary>
    public bool WaitSlowEnded(TimeSpan limit) => _slowEnded.Wait(limit);

    /// <summary>Slow requests the client gave up before their answer.</summary>
    public int SlowAborted => Volatile.Read(ref _slowAborted);

    /// <summary>Slow requests that were answered.</summary>
    public int SlowServed => Volatile.Read(ref _slowServed);

    public int Count(string pathEnd) => Log.Count(l => l.Split('?')[0].EndsWith(pathEnd, StringComparison.Ordinal));

    public void Dispose()
    {
        _stopping.Cancel();
        using var soon = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { _app.StopAsync(soon.Token).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        ((IDisposable)_app).Dispose();
    }
}
