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
        File.WriteAllBytes(Path.Combine(_root, "android/production/1/mainapp.zip"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "tessel-serve-secret.txt"), "secret");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void ItServesRangesConditionalRequestsHeadAndTypesButNothingOutsideItsRoot()
    {
        using var server = new ContentServer(_root).Start();
        Assert.StartsWith("http://127.0.0.1:", server.Url);
        string zip = server.Url + "android/production/1/mainapp.zip";

        var range = new HttpRequestMessage(HttpMethod.Get, zip);
        range.Headers.Range = new RangeHeaderValue(100, 199);
        using (var r = s_http.Send(range))
        {
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal(Enumerable.Range(100, 100).Select(i => (byte)i), r.Content.ReadAsByteArrayAsync().Result);
        }
        using var whole = s_http.GetAsync(zip).Result;
        var etag = whole.Headers.ETag!;
        var again = new HttpRequestMessage(HttpMethod.Get, zip);
        again.Headers.IfNoneMatch.Add(etag);
        using (var r = s_http.Send(again)) Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);

        using (var head = s_http.Send(new HttpRequestMessage(HttpMethod.Head, server.Url + "android/production/1/mainapp.txt")))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal("text/plain", head.Content.Headers.ContentType!.MediaType);
            Assert.Equal(18, head.Content.Headers.ContentLength);
        }
        using (var q = s_http.GetAsync(server.Url + "android/production/1/mainapp.txt?ran=20240101000000").Result)
            Assert.Equal("lua/a.bundle|0123\n", q.Content.ReadAsStringAsync().Result);
        Assert.Equal(HttpStatusCode.NotFound, s_http.GetAsync(server.Url + "android/production/1/none.txt").Result.StatusCode);
        Assert.NotEqual(HttpStatusCode.OK, s_http.GetAsync(server.Url + "..%2Ftessel-serve-secret.txt").Result.StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, s_http.PostAsync(zip, new StringContent("x")).Result.StatusCode);
    }

    [Fact]
    public void LatencyDelaysEveryAnswerAndAFailRateOfOneAnswersEveryRequestWith500()
    {
        using (var slow = new ContentServer(_root) { LatencyMs = 300 }.Start())
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(HttpStatusCode.OK, s_http.GetAsync(slow.Url + "android/production/1/mainapp.txt").Result.StatusCode);
            Assert.True(watch.ElapsedMilliseconds >= 290, $"answered after {watch.ElapsedMilliseconds} ms");
        }
        using var failing = new ContentServer(_root) { FailRate = 1 }.Start();
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.InternalServerError, s_http.GetAsync(failing.Url + "android/production/1/mainapp.txt").Result.StatusCode);
        Assert.Throws<ContentException>(() => new ContentServer(_root) { FailRate = 2 }.Start());
    }
}
