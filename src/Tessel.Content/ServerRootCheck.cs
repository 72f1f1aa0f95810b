using System.Net;

namespace Tessel.Content;

/// <summary>
/// Before `tessel run --server URL` starts, asks the server whether it holds the version the app will ask for, so a
/// server with only other versions is named at once instead of an update that silently fails.
/// </summary>
internal static class ServerRootCheck
{
    static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(3),
    };

    /// <summary>
    /// A warning when <paramref name="server"/> has no folder for <paramref name="version"/> below
    /// <paramref name="platform"/> ("android/" or "ios/"), naming the versions it lists; null when it has one.
    /// </summary>
    public static string? Warning(string server, string platform, int version)
    {
        if (!server.EndsWith('/')) server += "/";
        var kinds = new[] { "test/", "production/" };
        try
        {
            foreach (var kind in kinds)
                if (Get(server + platform + kind + version + "/mainapp.zip.txt") is { Status: HttpStatusCode.OK }) return null;
            var found = new List<string>();
            foreach (var kind in kinds)
                if (Get(server + platform + kind) is { Status: HttpStatusCode.OK, Text: { } listing })
                    found.AddRange(listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(v => platform + kind + v.TrimEnd('/') + "/"));
            return $"tessel run: warning: {server} has no folder for version {version} ({platform}test/{version}/ or {platform}production/{version}/); "
                + (found.Count > 0 ? "it has " + string.Join(", ", found) : "it lists none of its folders");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            return $"tessel run: warning: cannot reach {server}: {e.Message}";
        }
    }

    static (HttpStatusCode Status, string? Text)? Get(string url)
    {
        using var resp = s_http.GetAsync(url).GetAwaiter().GetResult();
        string? text = resp.Content.Headers.ContentType?.MediaType == "text/plain" ? resp.Content.ReadAsStringAsync().GetAwaiter().GetResult() : null;
        return (resp.StatusCode, text);
    }
}
