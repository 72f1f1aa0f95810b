/*
 * Starts real ContentServer instances on the loopback address and checks their status codes,
 * headers and bodies through HttpClient. The constructor writes a tiny published layout into a
 * directory with a fresh name for each test, and Dispose deletes it. LatencyMs and FailRate are
 * set in the object initializer, before Start. The servers are disposed inside the test methods,
 * so none is still serving the directory when it is deleted.
 */
using System.Net;
using System.Net.Http.Headers;
using Tessel.Content;

namespace Tessel.Tests.Content;

/// <summary>The development content server (Kestrel with static files) and its knobs.</summary>
public sealed class ContentServerTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tessel-serve-test-" + Guid.NewGuid().ToString("N"));
    static readonly HttpClient s_http = new();

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "android/production/1"));
        File.WriteAllText(Path.Combine(_root, "android/production/1/mainapp.txt"), "lua/a.bundle|0123\n");
        // Byte i holds i modulo 256, so within the first 256 bytes a value tells its own offset,
        // and a range that is off by one shows up.
        File.WriteAllBytes(Path.Combine(_root, "android/production/1/mainapp.zip"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        // Lies beside _root, not in it, so the request that climbs out of the root has a real file
        // to reach and cannot fail merely because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "tessel-serve-secret.txt"), "secret");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task ItServesRangesConditionalRequestsHeadAndTypesButNothingOutsideItsRoot()
    {
        using var server = new ContentServer(_root).Start();
        Assert.StartsWith("http://127.0.0.1:", server.Url);
        string zip = server.Url + "android/production/1/mainapp.zip";

        var range = new HttpRequestMessage(HttpMethod.Get, zip);
        // Both ends of an HTTP range are inclusive: 100 to 199 is 100 bytes, with the values 100
        // to 199.
        range.Headers.Range = new RangeHeaderValue(100, 199);
        using (var r = s_http.Send(range))
        {
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal(Enumerable.Range(100, 100).Select(i => (byte)i), await r.Content.ReadAsByteArrayAsync());
        }
        using var whole = await s_http.GetAsync(zip);
        var etag = whole.Headers.ETag!;
        var again = new HttpRequestMessage(HttpMethod.Get, zip);
        again.Headers.IfNoneMatch.Add(etag);
        using (var r = s_http.Send(again)) Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);

        using (var head = s_http.Send(new HttpRequestMessage(HttpMethod.Head, server.Url + "android/production/1/mainapp.txt")))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal("text/plain", head.Content.Headers.ContentType!.MediaType);
            // The length is that of the body a GET would return: 12 characters of path, the '|', 4
            // digits and the line break make 18.
            Assert.Equal(18, head.Content.Headers.ContentLength);
        }
        using (var q = await s_http.GetAsync(server.Url + "android/production/1/mainapp.txt?ran=20240101000000"))
            Assert.Equal("lua/a.bundle|0123\n", await q.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await s_http.GetAsync(server.Url + "android/production/1/none.txt")).StatusCode);
        // The slash is sent as %2F so that the client does not fold the ".." away before the
        // request leaves. Any status but 200 passes.
        Assert.NotEqual(HttpStatusCode.OK, (await s_http.GetAsync(server.Url + "..%2Ftessel-serve-secret.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await s_http.PostAsync(zip, new StringContent("x"))).StatusCode);
    }

    [Fact]
    public async Task LatencyDelaysEveryAnswerAndAFailRateOfOneAnswersEveryRequestWith500()
    {
        using (var slow = new ContentServer(_root) { LatencyMs = 300 }.Start())
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(HttpStatusCode.OK, (await s_http.GetAsync(slow.Url + "android/production/1/mainapp.txt")).StatusCode);
            // The bound is 10 ms under the set latency, which leaves room for a timer that fires
            // slightly early.
            Assert.True(watch.ElapsedMilliseconds >= 290, $"answered after {watch.ElapsedMilliseconds} ms");
        }
        using var failing = new ContentServer(_root) { FailRate = 1 }.Start();
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.InternalServerError, (await s_http.GetAsync(failing.Url + "android/production/1/mainapp.txt")).StatusCode);
        // The lambda covers both the initializer and Start, so the rate of 2 may be refused by
        // either.
        Assert.Throws<ContentException>(() => new ContentServer(_root) { FailRate = 2 }.Start());
    }
}
