/*
 * Drives WebRequest from the test's thread against a loopback HTTP server and local files, and
 * checks bodies, statuses, errors, progress, handlers and cancellation. A request's transfer runs
 * in the background, but with an engine current its completion arrives in an engine frame, so most
 * tests step the shared host through Wait or StepUntil instead of blocking. Server handlers and
 * some download handlers run on other threads, and what they record is read after the request has
 * ended. Handlers that hang wait on the server's Stopping token, so disposing the fixture releases
 * them. The last test speaks raw TCP in place of the server, to see what happens to the connection
 * itself.
 */
using System.Net.Sockets;
using System.Text;
using Tessel.Engine.Tests.Content;
using Tessel.Engine.Web;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Tessel.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly TestHttpServer _server = new();
    readonly string _dir = ContentFixtures.TempDir();

    /// <summary>
    /// The server goes first: stopping it cancels the handlers that still hang. The directory goes
    /// last, and an IOException there is ignored so that a file still in use does not fail a test
    /// that has passed.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cast wraps at 256, so i = 37 gives 259, stored as 3. As 7 and 256 share no factor, the
    /// pattern repeats only after 256 bytes, and lost or swapped chunks show up in a comparison
    /// unless they are shifted by a multiple of 256.
    /// </summary>
    static byte[] Body(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Steps the host until the request is done and returns false when the time runs out, so
    /// callers must assert the result. Sleeping alone would not do, because completion needs a
    /// frame.
    /// </summary>
    bool Wait(WebRequest r, double seconds = 10) => ContentFixtures.StepUntil(_host, () => r.IsDone, seconds);

    [Fact]
    public void GetsBytesTextAndStatusAndEndsOnTheEngineThread()
    {
        var body = Body(300_000);
        _server.Map("/data", 200, body);
        // Six bytes for five characters: the text comes out right only if the body is decoded as
        // UTF-8.
        _server.Map("/text", 200, "héllo"u8.ToArray());
        var r = WebRequest.Get(_server.Url + "data");
        var t = WebRequest.Get(_server.Url + "text");
        // Not an id a managed thread can have, so the later comparison also fails if Completed is
        // never raised.
        int completedOn = -1;
        r.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // Completion waits for a frame of the engine that sent the request.
        Thread.Sleep(300);
        Assert.False(r.IsDone);
        Assert.True(Wait(r) && Wait(t));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(body, r.Bytes);
        Assert.Equal(body.Length, r.ContentLength);
        Assert.Equal(1f, r.Progress);
        Assert.Equal("héllo", t.Text);
    }

    [Fact]
    public void ADeviceWithoutInternetReachesNoServerButStillReadsItsFiles()
    {
        int asked = 0;
        // Counted on a server thread, hence the interlocked increment. The count shows that no
        // request went out at all, which the error text alone would not prove.
        _server.Map("/data", async ctx => { Interlocked.Increment(ref asked); ctx.Response.StatusCode = 200; await ctx.Response.OutputStream.WriteAsync(Body(10)); ctx.Response.Close(); });
        File.WriteAllText(Path.Combine(_dir, "local.txt"), "here");
        _host.Engine.Settings.InternetReachability = NetworkReachability.NotReachable;
        var remote = WebRequest.Get(_server.Url + "data");
        var local = WebRequest.Get("file://" + Path.Combine(_dir, "local.txt"));
        Assert.True(Wait(remote) && Wait(local));
        Assert.Equal("Cannot reach the server: the device has no internet connection", remote.Error);
        Assert.Equal(0, asked);
        Assert.Equal("here", local.Text);
    }

    /// <summary>Looks at the response before its body and refuses it when told to.</summary>
    sealed class Inspecting(bool refuse) : DownloadHandler
    {
        public long Status;
        public string? Tag;
        public int Chunks;
        /// <summary>
        /// Has the callbacks run on the transfer thread, without waiting for a frame. The fields
        /// need no lock because the test reads them only after the request is done.
        /// </summary>
        public override bool CallsOnEngineThread => false;
        protected internal override void ReceiveResponse(WebRequest request)
        {
            Status = request.StatusCode;
            Tag = request.GetResponseHeader("x-tag");
            // Setting a reason here ends the transfer before ReceiveData is called, and the same
            // text becomes the request's Error.
            if (refuse) StopReason = "refused at the headers";
        }
        protected internal override bool ReceiveData(byte[] data, int length) { Chunks++; return true; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandlerSeesTheStatusAndHeadersBeforeTheBodyAndMayRefuseIt(bool refuse)
    {
        _server.Map("/tagged", async ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.AddHeader("X-Tag", "seven");
            await ctx.Response.OutputStream.WriteAsync(Body(100_000));
            ctx.Response.Close();
        });
        var handler = new Inspecting(refuse);
        var r = WebRequest.Get(_server.Url + "tagged", handler);
        Assert.True(Wait(r));
        Assert.Equal((200L, "seven"), (handler.Status, handler.Tag));
        // Sent as "X-Tag", read as "x-tag" in the handler and as "X-TAG" here: header names are
        // matched without regard to case.
        Assert.Equal("seven", r.GetResponseHeader("X-TAG"));
        Assert.Equal(refuse ? "refused at the headers" : null, r.Error);
        // Holds in both directions: a refused body delivers no chunk, an accepted one at least
        // one.
        Assert.Equal(refuse, handler.Chunks == 0);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(203, false)]
    [InlineData(404, true)]
    [InlineData(400, true)]
    [InlineData(401, true)]
    [InlineData(500, true)]
    public void EveryStatusFrom400UpIsAnError(int status, bool error)
    {
        _server.Map("/s", status, "body"u8.ToArray());
        var r = WebRequest.Get(_server.Url + "s");
        Assert.True(Wait(r));
        Assert.Equal(status, r.StatusCode);
        // Both flags must agree with the expected value, so a 203 may set neither and a 400 must
        // set both. An answer from the server, whatever its status, is not a network error.
        Assert.Equal((error, error), (r.Error != null, r.IsHttpError));
        Assert.False(r.IsNetworkError);
    }

    [Fact]
    public void ErrorStatusMissingFileTimeOutAndAbortAreReported()
    {
        _server.Map("/gone", 404, "nothing here"u8.ToArray());
        // Never answers. The delay ends only when the server stops, so the two requests sent here
        // can end only by their own time limit or by an abort.
        _server.Map("/hang", async ctx => await Task.Delay(Timeout.Infinite, _server.Stopping));
        var gone = WebRequest.Get(_server.Url + "gone");
        var missing = WebRequest.Get("file://" + Path.Combine(_dir, "none.txt"));
        var slow = WebRequest.Get(_server.Url + "hang", timeout: TimeSpan.FromMilliseconds(200));
        var aborted = WebRequest.Get(_server.Url + "hang");
        // Gives the request time to get under way, so that the abort meets a running transfer;
        // aborting before Send has a test of its own.
        Thread.Sleep(50);
        aborted.Abort();
        // Relies on nothing listening on port 1, so the connection fails and no status is ever
        // received.
        var refused = WebRequest.Get("http://127.0.0.1:1/none");

        foreach (var r in new[] { gone, missing, slow, aborted, refused }) Assert.True(Wait(r));
        Assert.Equal((404L, true, false), (gone.StatusCode, gone.IsHttpError, gone.IsNetworkError));
        Assert.Contains("404", gone.Error);
        Assert.Equal("nothing here", gone.Text);
        // A missing file is reported with the status a server would give, so callers can treat
        // both sources alike.
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains("none.txt", missing.Error);
        Assert.Equal(("Request timeout", true, true), (slow.Error, slow.IsNetworkError, slow.IsTimedOut));
        Assert.Equal(("Request aborted", true), (aborted.Error, aborted.IsNetworkError));
        Assert.True(refused.IsNetworkError);
        Assert.Equal(0, refused.StatusCode);
    }

    [Fact]
    public void AbortBeforeSendEndsTheRequestAsAborted()
    {
        _server.Map("/data", 200, Body(10));
        var r = new WebRequest(_server.Url + "data");
        // The abort has to be remembered: Send must then end the request as aborted instead of
        // fetching the ten bytes that are there.
        r.Abort();
        r.Send();
        Assert.True(Wait(r));
        Assert.Equal(("Request aborted", true), (r.Error, r.IsNetworkError));
        Assert.True(r.Bytes is null or { Length: 0 });
    }

    [Fact]
    public void ProgressMovesWhileASlowBodyArrives()
    {
        // Starts at zero, so the server holds back the second half until the test has looked at
        // the first. Waiting with the Stopping token keeps the handler from hanging if an
        // assertion fails before the release.
        var release = new SemaphoreSlim(0);
        _server.Map("/slow", async ctx =>
        {
            // The full length is announced first because progress needs a total: 10,000 of 20,000
            // bytes gives 0.5. The flush below pushes the first half out while the rest is held
            // back.
            ctx.Response.ContentLength64 = 20_000;
            await ctx.Response.OutputStream.WriteAsync(new byte[10_000]);
            await ctx.Response.OutputStream.FlushAsync();
            await release.WaitAsync(_server.Stopping);
            await ctx.Response.OutputStream.WriteAsync(new byte[10_000]);
        });
        var r = WebRequest.Get(_server.Url + "slow");
        Assert.True(ContentFixtures.StepUntil(_host, () => r.DownloadedBytes >= 10_000));
        Assert.False(r.IsDone);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(0.5f, r.Progress, 0.001f);
        release.Release();
        Assert.True(Wait(r));
        Assert.Equal(1f, r.Progress);
    }

    [Fact]
    public void StreamingHandlerGetsEveryChunkOnTheEngineThreadAndCanStopTheTransfer()
    {
        var body = Body(1_000_000);
        _server.Map("/big", 200, body);
        using var received = new MemoryStream();
        var threads = new HashSet<int>();
        long announced = 0;
        var handler = new RecordingHandler(received, threads, n => announced = n);
        var r = WebRequest.Get(_server.Url + "big", handler);
        Assert.True(Wait(r));
        Assert.Null(r.Error);
        Assert.Equal(body, received.ToArray());
        // The set must hold exactly one id, the test's own, since the test's thread is the one
        // that steps the engine.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
        Assert.Equal(body.Length, announced);
        Assert.True(handler.Completed);
        Assert.True(r.Bytes is null or { Length: 0 }); // a streaming handler keeps nothing

        int chunks = 0;
        // Returns true for chunks 1 and 2 and false for chunk 3, so exactly three calls are
        // expected although most of the million bytes is still to come.
        var stop = WebRequest.Get(_server.Url + "big", new ChunkDownloadHandler((_, _) => ++chunks < 3, 4096));
        Assert.True(Wait(stop));
        Assert.Equal(3, chunks);
        Assert.Equal("The download handler stopped the transfer", stop.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHandlerOnTheTransferThreadThatThrowsEndsTheRequest(bool inLength)
    {
        _server.Map("/body", 200, Body(5000));
        var r = WebRequest.Get(_server.Url + "body", new ThrowingHandler(inLength));
        Assert.True(Wait(r, 5));
        Assert.True(r.IsNetworkError);
        Assert.Contains("The download handler failed", r.Error);
    }

    /// <summary>
    /// Throws either when the length is announced, before any data, or at the first chunk. An
    /// exception on the transfer thread has no caller in the test to reach, so it must come back as
    /// the request's Error; otherwise the request would never be done.
    /// </summary>
    sealed class ThrowingHandler(bool inLength) : DownloadHandler
    {
        public override bool CallsOnEngineThread => false;
        protected internal override void ReceiveContentLength(long length)
        {
            if (inLength) throw new InvalidCastException("bad length");
        }
        protected internal override bool ReceiveData(byte[] data, int length) => throw new InvalidCastException("bad chunk");
    }

    sealed class RecordingHandler(MemoryStream to, HashSet<int> threads, Action<long> length) : ChunkDownloadHandler(8192)
    {
        public bool Completed;
        protected internal override void ReceiveContentLength(long n) => length(n);
        protected internal override bool ReceiveData(byte[] data, int n)
        {
            threads.Add(Environment.CurrentManagedThreadId);
            // Only the first n bytes belong to this chunk; the array's own length is not the
            // measure.
            to.Write(data, 0, n);
            return true;
        }
        protected internal override void CompleteContent() => Completed = true;
    }

    [Fact]
    public async Task ManyRequestsAtOnceAllSucceedAndOutsideAnEngineCompleteByThemselves()
    {
        _server.Map("/small", 200, Body(2000));
        var requests = Enumerable.Range(0, 300).Select(_ => WebRequest.Get(_server.Url + "small")).ToArray();
        Assert.True(ContentFixtures.StepUntil(_host, () => requests.All(r => r.IsDone), 30));
        Assert.All(requests, r => Assert.Equal((null, 200L, 2000), (r.Error, r.StatusCode, r.Bytes!.Length)));

        // No engine on a worker thread: the request ends on its own.
        var path = Path.Combine(_dir, "a.bin");
        File.WriteAllBytes(path, Body(100));
        // A thread of its own: a pool thread may still have another test's engine as its current one.
        var outside = Task.Factory.StartNew(() => WebRequest.Get(new Uri(path).AbsoluteUri).Completion, CancellationToken.None,
            TaskCreationOptions.LongRunning, System.Threading.Tasks.TaskScheduler.Default).Unwrap();
        // Racing against a delay turns a request that never completes into a failed assertion
        // instead of a test run that hangs.
        Assert.True(await Task.WhenAny(outside, Task.Delay(TimeSpan.FromSeconds(10))) == outside);
        Assert.Equal(Body(100), (await outside).Bytes);
    }

    [Fact]
    public void TasksWaitOnARequest()
    {
        _server.Map("/x", 200, "ok"u8.ToArray());
        var obj = new SceneObject("waiter", _host.Engine);
        var c = obj.AddComponent<Waiter>();
        // Set before the first step: OnStart runs in a frame and reads the address then.
        c.Url = _server.Url + "x";
        Assert.True(ContentFixtures.StepUntil(_host, () => c.Result != null));
        Assert.Equal("ok", c.Result);
    }

    sealed class Waiter : Component
    {
        public string Url = "";
        public string? Result;
        protected internal override void OnStart() => StartTask(Run());
        IEnumerator<object?> Run()
        {
            var r = WebRequest.Get(Url);
            // Yielding the request suspends the task until it is done, so Text is complete on the
            // next line.
            yield return r;
            Result = r.Text;
        }
    }

    [Fact]
    public void BodiesTurnIntoTexturesClipsAndBundlesOnce()
    {
        _server.Map("/a.png", 200, ContentFixtures.Png(5, 3, new Tessel.Engine.Color32(1, 2, 3, 255)));
        _server.Map("/a.wav", 200, ContentFixtures.Wav(8000, 800));
        _server.Map("/a.bundle", 200, ContentFixtures.CardBundle());
        _server.Map("/junk", 200, "junk"u8.ToArray());
        var png = WebRequest.Get(_server.Url + "a.png");
        var wav = WebRequest.Get(_server.Url + "a.wav");
        var bundle = WebRequest.Get(_server.Url + "a.bundle");
        var junk = WebRequest.Get(_server.Url + "junk");
        foreach (var r in new[] { png, wav, bundle, junk }) Assert.True(Wait(r));

        var tex = png.GetTexture()!;
        // The texture takes its name from the address, without the extension. The bundle below is
        // different: its name comes from its content, not from "a.bundle".
        Assert.Equal((5, 3, "a"), (tex.Width, tex.Height, tex.Name));
        Assert.Same(tex, png.GetTexture());
        var clip = wav.GetAudioClip()!;
        Assert.Equal((8000, 800), (clip.SampleRate, clip.FrameCount));
        var b = bundle.GetBundle()!;
        Assert.Same(b, bundle.GetBundle());
        Assert.Equal("test/cards.bundle", b.Name);
        b.Unload(true);
        // The junk download itself succeeded, so a body of the wrong kind shows only as null from
        // each conversion, not as an exception.
        Assert.Null(junk.GetTexture());
        Assert.Null(junk.GetAudioClip());
        Assert.Null(junk.GetBundle());
    }

    [Fact]
    public async Task ShuttingTheEngineDownEndsItsRequests()
    {
        _server.Map("/hang", async ctx => await Task.Delay(Timeout.Infinite, _server.Stopping));
        using var host = HeadlessHost.CreateTemporary();
        var r = WebRequest.Get(_server.Url + "hang");
        host.Step();
        // Disposed here by hand, and again by the using at the end, so a second Dispose must do no
        // harm. No frame follows, which is why the test awaits Completion instead of stepping.
        host.Dispose();
        Assert.True(await Task.WhenAny(r.Completion, Task.Delay(TimeSpan.FromSeconds(10))) == r.Completion);
        Assert.Equal("Request aborted", r.Error);
    }

    /// <summary>
    /// How far the request has got when it is aborted.
    /// </summary>
    public enum Stage { Connecting, AwaitingHeaders, ReadingBody }

    // A raw server that lets the request connect only after it was aborted, or reads the request and then sends
    // nothing, or headers and part of the body: every connection the request opened must end soon after the abort.
    [Theory]
    [InlineData(Stage.Connecting, false)]
    [InlineData(Stage.Connecting, true)]
    [InlineData(Stage.AwaitingHeaders, false)]
    [InlineData(Stage.ReadingBody, true)]
    public void AnAbortedRequestClosesItsConnection(Stage stage, bool dispose)
    {
        // A backlog of none: while the filler waits to be accepted, the request's connection cannot come up.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(0);
        try
        {
            var at = (IPEndPoint)listener.LocalEndpoint;
            using var filler = new TcpClient();
            if (stage == Stage.Connecting) filler.Connect(at);
            var r = WebRequest.Get($"http://127.0.0.1:{at.Port}/wait");
            var buf = new byte[4096];
            Socket? peer = null;
            // Time for the request to start connecting; otherwise the abort could come before
            // there is any connection attempt to cancel.
            if (stage == Stage.Connecting) Thread.Sleep(200);
            else
            {
                peer = listener.AcceptSocket();
                var got = new StringBuilder();
                // The blank line ends the request's headers. They may arrive in several pieces, so
                // the text is gathered until it appears.
                while (!got.ToString().Contains("\r\n\r\n"))
                {
                    int n = peer.Receive(buf);
                    Assert.True(n > 0, "the request was never sent");
                    got.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                if (stage == Stage.ReadingBody)
                {
                    // Promises 100,000 bytes and sends 1,000, so the body cannot finish by itself
                    // and the request is still reading when it is aborted.
                    peer.Send("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n"u8.ToArray());
                    peer.Send(new byte[1000]);
                    Assert.True(ContentFixtures.StepUntil(_host, () => r.DownloadedBytes > 0));
                }
            }
            if (dispose) r.Dispose(); else r.Abort();
            Assert.True(Wait(r));
            Assert.Equal("Request aborted", r.Error);
            if (stage == Stage.Connecting)
            {
                // Accepting the filler frees the queue, so a connection attempt that is still
                // alive can now succeed.
                listener.AcceptSocket().Dispose();
                // The connection that was being opened comes up now, if it still is: it must not stay open.
                var until = DateTime.UtcNow.AddSeconds(2);
                while (!listener.Pending() && DateTime.UtcNow < until) Thread.Sleep(10);
                // Nothing came within two seconds: the attempt was given up with the abort, which
                // is as good as a closed connection.
                if (!listener.Pending()) return;
                peer = listener.AcceptSocket();
            }
            using (peer)
            {
                peer!.ReceiveTimeout = 5000;
                // Becomes 0 on an orderly close or a reset. On a time-out it keeps -1 or the size
                // of the last read, and the assertion fails.
                int end = -1;
                try
                {
                    // Reads past whatever was already sent, since the close is seen only after
                    // those bytes.
                    while ((end = peer.Receive(buf)) > 0) { }
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { end = 0; }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { }
                Assert.True(end == 0, "the connection stayed open after the abort");
            }
        }
        finally { listener.Stop(); }
    }
}
