/*
 * Runs web requests and bundle loads against local routes that hang, trickle, flood or redirect to
 * themselves, and against named pipes and device files. The constructor sets up the bad routes,
 * and single tests add their own. Requests sent from the test thread finish only when the engine
 * runs frames, so the tests step the host through Wait before they look at the error text and
 * flags. Handlers that would run forever use the server's Stopping token, so disposing the server
 * ends them.
 */
using System.Diagnostics;
using Tessel.Engine.Content;
using Tessel.Engine.Tests.Content;
using Tessel.Engine.Web;

namespace Tessel.Engine.Tests.Web;

// Servers and files that never finish, never answer, loop or announce too much: every request still ends, with an error.
public sealed class HostileServerTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly TestHttpServer _server = new();
    readonly string _dir = ContentFixtures.TempDir();

    public HostileServerTests()
    {
        _server.Map("/silent", async ctx => await Task.Delay(Timeout.Infinite, _server.Stopping));
        // Announces 100 bytes, sends 50 and then falls silent: the client has headers and some
        // progress, but never a whole body.
        _server.Map("/half", async ctx =>
        {
            ctx.Response.ContentLength64 = 100;
            await ctx.Response.OutputStream.WriteAsync(new byte[50]);
            await ctx.Response.OutputStream.FlushAsync();
            await Task.Delay(Timeout.Infinite, _server.Stopping);
        });
        // One byte every 50 ms is about 12 bytes in the 600 ms the test allows. The connection is
        // never silent for long, so only a limit on the amount received can end it.
        _server.Map("/trickle", async ctx =>
        {
            ctx.Response.SendChunked = true;
            while (true)
            {
                await ctx.Response.OutputStream.WriteAsync(new byte[1], _server.Stopping);
                await ctx.Response.OutputStream.FlushAsync(_server.Stopping);
                await Task.Delay(50, _server.Stopping);
            }
        });
        // A chunked body announces no length, so the client can notice the excess only by counting
        // what arrives.
        _server.Map("/endless", async ctx =>
        {
            ctx.Response.SendChunked = true;
            var chunk = new byte[32 * 1024];
            while (true) await ctx.Response.OutputStream.WriteAsync(chunk, _server.Stopping);
        });
        // Here the announced length alone exceeds the cap, and the client has to give up without
        // waiting for the rest.
        _server.Map("/huge", async ctx =>
        {
            ctx.Response.ContentLength64 = 2_147_483_000;
            await ctx.Response.OutputStream.WriteAsync(new byte[10]);
            await Task.Delay(Timeout.Infinite, _server.Stopping);
        });
        _server.Map("/loop", async ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.RedirectLocation = "/loop";
            await Task.CompletedTask;
        });
    }

    public void Dispose()
    {
        // Stopping the server first cancels the handlers that still hang. A directory that cannot
        // be deleted must not fail the test.
        _server.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until the request is done and returns false when the time runs out, so callers
    /// have to assert the result.
    /// </summary>
    bool Wait(WebRequest r, double seconds = 20) => ContentFixtures.StepUntil(_host, () => r.IsDone, seconds);

    [Fact]
    public void NewRequestsHaveAConnectAndANoProgressLimit()
    {
        var r = new WebRequest(_server.Url + "x");
        Assert.Equal(TimeSpan.FromSeconds(15), r.ConnectTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), r.StallTimeout);
        Assert.Equal(TimeSpan.Zero, r.Timeout);
    }

    [Theory]
    [InlineData("silent", 300, "No answer from the server within 300 ms")]
    [InlineData("half", 10_000, "The transfer stalled: less than 1024 bytes arrived in 600 ms (50 bytes in all)")]
    [InlineData("trickle", 10_000, "The transfer stalled: less than 1024 bytes arrived in 600 ms")]
    public void AServerThatStopsOrTricklesEndsTheRequestAtItsLimit(string path, int connectMs, string error)
    {
        // Only the silent row has a short connect limit. The other two get 10 seconds there, so
        // that the stall limit of 600 ms is the one that ends them.
        var r = new WebRequest(_server.Url + path) { ConnectTimeout = TimeSpan.FromMilliseconds(connectMs), StallTimeout = TimeSpan.FromMilliseconds(600) }.Send();
        Assert.True(Wait(r));
        // The trickle message goes on with a byte count that depends on timing, so only its start
        // is compared.
        Assert.StartsWith(error, r.Error);
        Assert.True(r.IsNetworkError);
        Assert.True(r.IsTimedOut);

        // The same limits have to hold for a request handed to a bundle load, which carries the
        // request's error inside its own.
        var bundle = AssetBundle.LoadFromAddressAsync(new WebRequest(_server.Url + path) { ConnectTimeout = TimeSpan.FromMilliseconds(connectMs), StallTimeout = TimeSpan.FromMilliseconds(600) });
        Assert.True(ContentFixtures.StepUntil(_host, () => bundle.IsDone, 20));
        Assert.Contains(error, bundle.Error);
    }

    [Fact]
    public void ABusyEngineThatTakesChunksLateIsNotAStalledServer()
    {
        var body = new byte[2_000_000];
        _server.Map("/big", 200, body);
        long got = 0;
        // The stall limit is 800 ms and the pause below lasts 2500 ms. Time spent waiting for the
        // engine must not count against the server, or this request would end with a stall error.
        var r = new WebRequest(_server.Url + "big", new ChunkDownloadHandler((_, n) => { got += n; return true; })) { StallTimeout = TimeSpan.FromMilliseconds(800) }.Send();
        Thread.Sleep(2500); // no frames: the eight chunks in flight wait for the engine
        Assert.True(Wait(r));
        Assert.Null(r.Error);
        Assert.Equal(body.Length, got);
    }

    [Theory]
    [InlineData("huge", 0L, "The body of 2147483000 bytes is more than the 134217728 bytes a download keeps in memory")]
    [InlineData("endless", 1_000_000L, "The body is more than the 1000000 bytes a download keeps in memory")]
    public void BodiesPastTheMemoryCapEndWithAnError(string path, long cap, string error)
    {
        // A cap of 0 in the row stands for the handler's default limit, the 134217728 bytes (128
        // MiB) named in the message.
        var handler = cap > 0 ? new BufferDownloadHandler(cap) : new BufferDownloadHandler();
        // This counter covers the whole process, the test server included, which is one reason for
        // the roomy bound of 64 MiB below.
        var before = GC.GetTotalAllocatedBytes();
        var r = WebRequest.Get(_server.Url + path, handler);
        Assert.True(Wait(r));
        Assert.StartsWith(error, r.Error);
        Assert.True(r.IsNetworkError);
        Assert.InRange(handler.Data.Length, 0, Math.Max(cap, 1));
        Assert.InRange(GC.GetTotalAllocatedBytes() - before, 0, 64L << 20); // nothing near the announced size was taken
    }

    [Fact]
    public void ARedirectLoopEndsWithAnError()
    {
        var r = WebRequest.Get(_server.Url + "loop");
        Assert.True(Wait(r));
        Assert.StartsWith($"Too many redirects: stopped after {WebRequest.MaxRedirects}", r.Error);
        Assert.True(r.IsNetworkError);
        // The status is that of the last redirect received.
        Assert.Equal(302, r.StatusCode);
    }

    [Fact]
    public void BigDownloadsStreamToAFileThatOnlyAWholeBodyReplaces()
    {
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13)).ToArray();
        _server.Map("/big", 200, body);
        _server.Map("/gone", 404, "error page"u8.ToArray());
        // The test does not create the "sub" directory, so the handler has to.
        var path = Path.Combine(_dir, "sub", "big.bin");
        var ok = WebRequest.Get(_server.Url + "big", new FileDownloadHandler(path));
        Assert.True(Wait(ok));
        Assert.Null(ok.Error);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".part"));

        // Both requests aim at the path that already holds the good body. One ends with status
        // 404, the other stalls after 50 of its 100 bytes.
        var gone = WebRequest.Get(_server.Url + "gone", new FileDownloadHandler(path));
        var half = new WebRequest(_server.Url + "half", new FileDownloadHandler(path)) { StallTimeout = TimeSpan.FromMilliseconds(300) }.Send();
        Assert.True(Wait(gone) && Wait(half));
        Assert.NotNull(gone.Error);
        Assert.NotNull(half.Error);
        Assert.Equal(body, File.ReadAllBytes(path)); // neither the error page nor half a body replaced it
    }

    [Fact]
    public void PipesAndDevicesAreNotReadAsFiles()
    {
        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so the kind of file
        // has to be checked before any read. The pipe is tried both as a file address and as a
        // plain path.
        var fifo = Path.Combine(_dir, "pipe");
        Process.Start("mkfifo", fifo).WaitForExit();
        foreach (var (url, kind) in new[] { ("file://" + fifo, "a FIFO (named pipe)"), (fifo, "a FIFO (named pipe)"), ("file:///dev/zero", "a character device") })
        {
            var r = WebRequest.Get(url);
            Assert.True(Wait(r, 5), url);
            Assert.Contains($"it is {kind}, and only regular files are read", r.Error);
            Assert.True(r.IsNetworkError);
        }
        // The direct load throws, while the asynchronous one reports the same cause in Error.
        var e = Assert.Throws<IOException>(() => AssetBundle.LoadFromFile(fifo));
        Assert.Contains("a FIFO", e.Message);
        var req = AssetBundle.LoadFromFileAsync(fifo);
        Assert.True(ContentFixtures.StepUntil(_host, () => req.IsDone, 5));
        Assert.Contains("a FIFO", req.Error);
    }

    [Fact]
    public void FileAddressesOfLocalhostAreLocalAndOtherHostsAreRefused()
    {
        var path = Path.Combine(_dir, "a b.txt");
        File.WriteAllText(path, "local");
        // The escaped space is decoded on the way to a local path. The request below passes the
        // space unescaped, and that has to work too.
        Assert.Equal(path, WebRequest.LocalPathOf("file://localhost" + path.Replace(" ", "%20")));
        var r = WebRequest.Get("file://localhost" + path);
        Assert.True(Wait(r));
        Assert.Equal("local", r.Text);
        var other = WebRequest.Get("file://fileserver/share/x.txt");
        Assert.True(Wait(other));
        Assert.Contains("names a host other than localhost", other.Error);
    }
}
