using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Tessel.Content;

/// <summary>
/// A development content server on 127.0.0.1: Kestrel with its static-file middleware over a published layout
/// (GET and HEAD, ranges, conditional requests, content types), with an optional delay and failure rate in front.
/// </summary>
public sealed class ContentServer : IDisposable
{
    readonly string _root;
    readonly int _port;
    WebApplication? _app;

    /// <summary>Makes a server over <paramref name="root"/> on <paramref name="port"/> (0 picks a free port).</summary>
    public ContentServer(string root, int port = 0)
    {
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root)) throw new ContentException($"{root}: no such directory to serve");
        if (port < 0 || port > 65535) throw new ContentException($"--port must be 0 to 65535, not {port}");
        _port = port;
    }

    /// <summary>The port served (known once started).</summary>
    public int Port { get; private set; }

    /// <summary>The base address, ending with "/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>Called with one line per request.</summary>
    public Action<string>? Logged { get; set; }

    /// <summary>Milliseconds every answer waits before it is sent.</summary>
    public int LatencyMs { get; init; }

    /// <summary>Share of requests, 0 to 1, answered with 500 instead of the file.</summary>
    public double FailRate { get; init; }

    /// <summary>Requests answered so far.</summary>
    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>Body bytes sent so far.</summary>
    public long BytesSent => Interlocked.Read(ref _bytes);

    long _requests, _bytes;

    /// <summary>Starts answering requests.</summary>
    public ContentServer Start()
    {
        if (LatencyMs < 0) throw new ContentException($"--latency must be 0 or more milliseconds, not {LatencyMs}");
        if (!(FailRate >= 0 && FailRate <= 1)) throw new ContentException($"--fail-rate must be 0 to 1, not {FailRate}");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = _root, WebRootPath = _root });
        builder.Logging.ClearProviders();
        // Loopback only: a development server never listens on another interface.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, _port));
        var app = builder.Build();
        var files = new PhysicalFileProvider(_root);
        app.Use(async (ctx, next) =>
        {
            Interlocked.Increment(ref _requests);
            if (LatencyMs > 0) await Task.Delay(LatencyMs, ctx.RequestAborted).ConfigureAwait(false);
            if (FailRate > 0 && Random.Shared.NextDouble() < FailRate) ctx.Response.StatusCode = 500;
            else if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)) ctx.Response.StatusCode = 405;
            else await next(ctx).ConfigureAwait(false);
            if (ctx.Response.ContentLength is long n && !HttpMethods.IsHead(ctx.Request.Method)) Interlocked.Add(ref _bytes, n);
            Logged?.Invoke($"{ctx.Response.StatusCode} {ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString}");
        });
        // A folder asked for with its "/" lists its folders, one name a line: `tessel run --server` reads the
        // versions a server holds from it.
        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value ?? "/";
            if (path.EndsWith('/') && !path.Contains("..", StringComparison.Ordinal) && files.GetDirectoryContents(path) is { Exists: true } dir)
            {
                ctx.Response.ContentType = "text/plain";
                await ctx.Response.WriteAsync(string.Concat(dir.Where(d => d.IsDirectory).Select(d => d.Name).Order(StringComparer.Ordinal).Select(n => n + "\n")));
                return;
            }
            await next(ctx);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(ctx => { ctx.Response.StatusCode = 404; return Task.CompletedTask; });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
        return this;
    }

    /// <summary>
    /// The channels and versions the served layout holds, one "platform/channel: versions" line each
    /// ("android/beta: 3, 4"); a folder counts as a version when it is a number.
    /// </summary>
    public IReadOnlyList<string> Holdings()
    {
        var lines = new List<string>();
        foreach (var platform in Directory.GetDirectories(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            if (platform == null || platform.StartsWith('.')) continue;
            foreach (var channel in Directory.GetDirectories(Path.Combine(_root, platform)).Select(Path.GetFileName).Order(StringComparer.Ordinal))
            {
                if (channel == null || channel.StartsWith('.')) continue;
                var versions = Directory.GetDirectories(Path.Combine(_root, platform, channel)).Select(Path.GetFileName)
                    .Select(v => int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -1)
                    .Where(n => n >= 0).Order().ToList();
                if (versions.Count > 0) lines.Add($"{platform}/{channel}: {string.Join(", ", versions)}");
            }
        }
        return lines;
    }

    /// <summary>Stops the server.</summary>
    public void Dispose()
    {
        var app = _app;
        _app = null;
        if (app == null) return;
        using var soon = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { app.StopAsync(soon.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        ((IDisposable)app).Dispose();
    }
}
