/*
 * Exercises the transfers beneath the update client: the group downloader, which advances with the
 * engine's frames, and the two streaming requests, which save one address to one file. The
 * constructor publishes twelve small files as version 1, and a test attaches a fault to some of
 * them by name before it starts a transfer. The phone is then driven until the group's callbacks
 * or the request's KeepWaiting tell that it is over. ChunkedServer takes the place of the usual
 * server where a body must arrive without a length.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Tessel.Engine;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>The group downloader and the streaming request against a real server on 127.0.0.1.</summary>
public sealed class DownloadEngineTests : ServerTest
{

    public DownloadEngineTests()
    {
        // The files are f0.txt to f11.txt and each holds its own number, so a transfer saved under
        // the wrong name would show.
        for (int i = 0; i < 12; i++) _layout.WriteText(1, $"f{i}.txt", "file " + i);
    }

    DownloadSingleFiles.Asset Asset(int i) => new(_server.Url + $"ios/test/1/f{i}.txt", _phone.File($"out/f{i}.txt"));

    [Fact]
    public void AtMostTenRunAndOneStartsPerFrame()
    {
        // Files 0 to 9 are slow and the eleventh, f10.txt, is not, so only the lack of a free slot
        // can hold it back.
        for (int i = 0; i < 10; i++) _server.Set($"/f{i}.txt", Fault.Slow);
        var d = DownloadSingleFiles.Instance;
        Assert.Equal("[DownloadManager]", d.SceneObject.Name);
        bool loaded = false;
        d.LoadGroup(Enumerable.Range(0, 11).Select(Asset).ToArray(), _ => loaded = true, _ => { });
        // Counts starts by their log lines, so the text must match the downloader's own. The lock
        // keeps the list from changing during the count.
        int Starts() { lock (_phone.Logs) return _phone.Logs.Count(l => l.Text.StartsWith("DownloadSingleFiles>> start load:")); }
        // Frame 1 gives 1 start and frame 10 gives 10; frames 11 to 15 must still give 10, which
        // shows the limit as well as the pace.
        for (int frame = 1; frame <= 15; frame++)
        {
            _phone.Host.Step();
            Assert.Equal(Math.Min(frame, 10), Starts());
        }
        // Ten slow transfers hold every slot: the eleventh waits until one of them has left the running list.
        Assert.Equal(1, d.PendingCount);
        Assert.Equal(10, d.RunningCount);
        _phone.RunUntil(() => loaded, 20);
        Assert.Equal(11, Starts());
        Assert.All(Enumerable.Range(0, 11), i => Assert.Equal("file " + i, File.ReadAllText(_phone.File($"out/f{i}.txt"))));
    }

    [Fact]
    public void TheSecondOfThreeFailingReportsFailureOnceAndNothingAfter()
    {
        // Only the middle file is missing on the server; its neighbours load normally, so the
        // group sees both success and failure.
        _server.Set("f1.txt", Fault.NotFound);
        var reports = new List<string>();
        DownloadSingleFiles.Instance.LoadGroup(new[] { Asset(0), Asset(1), Asset(2) },
            _ => reports.Add("loaded"), _ => reports.Add("failed"), (_, p) => reports.Add("p" + p.ToString("0.00")));
        // The two good files leave the running list once written; the failed one keeps its place.
        // Waits for the failure itself too: on a loaded machine it can come well after the good files.
        _phone.RunUntil(() => reports.Contains("failed") && _server.Count("f2.txt") > 0 && DownloadSingleFiles.Instance.PendingCount == 0 && DownloadSingleFiles.Instance.RunningCount <= 1, 30);
        // Twenty more frames give a late or repeated report the chance to appear before the list
        // is judged.
        _phone.Host.Run(20);
        // Whatever finished first, the failure is reported once and is the group's last word.
        Assert.Single(reports, "failed");
        Assert.Equal("failed", reports[^1]);
        Assert.DoesNotContain("loaded", reports);
        Assert.False(File.Exists(_phone.File("out/f1.txt")));
        Assert.True(_phone.Logged("DownloadSingleFiles>> error:" + _phone.File("out/f1.txt")));
    }

    [Fact]
    public void AGroupOfOneReportsOneProgressOfOneThenLoaded_AndDisposeAllSilencesAGroup()
    {
        var reports = new List<string>();
        DownloadSingleFiles.Instance.LoadGroup(new[] { Asset(3) }, _ => reports.Add("loaded"), _ => reports.Add("failed"), (_, p) => reports.Add("p" + p));
        _phone.RunUntil(() => reports.Contains("loaded"));
        // One file out of one makes the single progress value 1, and it must come before "loaded".
        Assert.Equal(new[] { "p1", "loaded" }, reports);

        reports.Clear();
        _server.Set("f4.txt", Fault.Slow);
        DownloadSingleFiles.Instance.LoadGroup(new[] { Asset(4), Asset(5) }, _ => reports.Add("loaded"), _ => reports.Add("failed"), (_, p) => reports.Add("p" + p));
        // DisposeAll has to meet a transfer in flight, so the test first waits until the server
        // has received the request.
        _phone.RunUntil(() => _server.Count("f4.txt") > 0);
        DownloadSingleFiles.Instance.DisposeAll();
        // The transfer is stopped, not left to finish: the server sees the client give up.
        Assert.True(_server.WaitSlowEnded(TimeSpan.FromSeconds(30)));
        // The pair is aborted, then served: one slow answer was cut off and none ran to its end.
        Assert.Equal((1, 0), (_server.SlowAborted, _server.SlowServed));
        _phone.Host.Run(10);
        Assert.DoesNotContain("loaded", reports);
        Assert.DoesNotContain("failed", reports);
        Assert.False(File.Exists(_phone.File("out/f4.txt")));
    }

    [Fact]
    public void StreamingProgressFollowsTheServersLengthOrStaysZeroWithoutOne()
    {
        var big = new byte[300_000];
        new Random(1).NextBytes(big);
        Directory.CreateDirectory(_layout.Version(1));
        File.WriteAllBytes(Path.Combine(_layout.Version(1), "big.bin"), big);

        var file = _phone.File("big.bin");
        // The expected size of 5 is wrong on purpose. Measured against it, 300,000 bytes would
        // give a progress of up to 60,000, so the range check below shows that the server's length
        // is used.
        var req = new SingleStreamingWebRequest(_server.Url + "ios/test/1/big.bin", file, totalSize: 5);
        var seen = new List<float>();
        req.OnProgress = seen.Add;
        _phone.RunUntil(() => !req.KeepWaiting);
        req.Dispose();
        Assert.False(req.IsError);
        Assert.Equal(big, File.ReadAllBytes(file));
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));

        // Without a length (chunked) and without an expected size, progress stays 0.
        using var chunked = new ChunkedServer(big);
        var req2 = new SingleStreamingWebRequest(chunked.Url, file);
        var seen2 = new List<float>();
        req2.OnProgress = seen2.Add;
        _phone.RunUntil(() => !req2.KeepWaiting);
        req2.Dispose();
        Assert.False(req2.IsError);
        Assert.All(seen2, p => Assert.Equal(0f, p));
        Assert.Equal(big, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData(Fault.NotFound, false)]
    [InlineData(Fault.ServerError, false)]
    [InlineData(Fault.Reset, false)]
    [InlineData(Fault.NotFound, true)]
    [InlineData(Fault.Reset, true)]
    public void AStreamingFailureIsAnErrorWithItsLogLine(Fault fault, bool resumable)
    {
        _server.Set("f0.txt", fault);
        var url = _server.Url + "ios/test/1/f0.txt";
        // Both classes are driven through their common base, so the one set of assertions holds
        // for either; the resumable one also needs a path for its partial file.
        BaseCustomWebRequest req = resumable
            ? new ResumableStreamingRequest(url, _phone.File("f0.txt"), 0, _phone.File("f0.txt.partial"))
            : new SingleStreamingWebRequest(url, _phone.File("f0.txt"));
        _phone.RunUntil(() => !req.KeepWaiting);
        // The outcome is read after Dispose, so IsError has to outlive it.
        req.Dispose();
        Assert.True(req.IsError);
        // The line is exactly this; the reason, when there is one, goes on a line of its own.
        lock (_phone.Logs) Assert.Single(_phone.Logs, l => l.Text == "SingleStreamingWebRequest fail:" + url);
    }

    [Fact]
    public void ADisposedResumableTransferIsStoppedAndNeverFinishesLater()
    {
        _server.Set("f6.txt", Fault.Slow);
        var target = _phone.File("f6.txt");
        var req = new ResumableStreamingRequest(_server.Url + "ios/test/1/f6.txt", target, 0, target + ".partial");
        // Without this wait Dispose could come before the request reached the server, and there
        // would be no transfer to stop.
        _phone.RunUntil(() => _server.Count("f6.txt") > 0);
        req.Dispose();
        Assert.True(_server.WaitSlowEnded(TimeSpan.FromSeconds(30)));
        Assert.Equal((1, 0), (_server.SlowAborted, _server.SlowServed));
        // A disposed request must still stop waiting, or whoever waits on it would hang; it ends
        // as an error so that it is not taken for a finished file.
        _phone.RunUntil(() => !req.KeepWaiting);
        Assert.True(req.IsError);
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("relative/f0.txt")]
    [InlineData("ftp://127.0.0.1/f0.txt")]
    [InlineData("gopher://127.0.0.1/f0.txt")]
    [InlineData("http://")]
    public void AResumableTransferThatCannotEvenStartIsAFailure(string url)
    {
        var target = _phone.File("odd.txt");
        // A relative address, two schemes other than HTTP and an address without a host. The
        // constructor call is not guarded, so the failure has to come through IsError and Error
        // and not as an exception.
        var req = new ResumableStreamingRequest(url, target, 0, target + ".partial");
        _phone.RunUntil(() => !req.KeepWaiting);
        req.Dispose();
        Assert.True(req.IsError);
        Assert.NotNull(req.Error);
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStreamedBodyShortOfItsExpectedSizeIsAFailure(bool resumable)
    {
        // A chunked body of 300,000 bytes where 400,000 were expected: no length to catch it but the expected size.
        var body = new byte[300_000];
        // Only the length of the body matters here, so its bytes are left at zero.
        using var chunked = new ChunkedServer(body);
        var file = _phone.File("short.bin");
        BaseCustomWebRequest req = resumable
            ? new ResumableStreamingRequest(chunked.Url, file, 400_000, file + ".partial")
            : new SingleStreamingWebRequest(chunked.Url, file, 400_000);
        _phone.RunUntil(() => !req.KeepWaiting);
        req.Dispose();
        Assert.True(req.IsError);
    }

    /// <summary>Answers every request with a chunked body (no content length).</summary>
    sealed class ChunkedServer : IDisposable
    {
        readonly HttpListener _l = new();
        public ChunkedServer(byte[] body)
        {
            Url = Tessel.Testing.LoopbackListener.Start(_l);
            // Serves one request after another in the background until the listener is stopped;
            // the pending GetContextAsync then throws and the loop returns.
            _ = Task.Run(async () =>
            {
                while (_l.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await _l.GetContextAsync(); } catch (Exception) { return; }
                    ctx.Response.SendChunked = true;
                    // 300,000 bytes go out as six writes of 50,000. Math.Min shortens the last
                    // write when the length is not a multiple of that.
                    for (int i = 0; i < body.Length; i += 50_000) await ctx.Response.OutputStream.WriteAsync(body.AsMemory(i, Math.Min(50_000, body.Length - i)));
                    ctx.Response.Close();
                }
            });
        }
        public string Url { get; }
        /// <summary>
        /// Stopping the listener is also what ends the serving loop.
        /// </summary>
        public void Dispose() { try { _l.Stop(); _l.Close(); } catch (ObjectDisposedException) { } }
    }
}
