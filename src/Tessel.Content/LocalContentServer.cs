using System.Text.Json;

namespace Tessel.Content;

/// <summary>
/// The development content server of `tessel run`: the content published into the data folder and served on
/// 127.0.0.1 in this process, so the simulated phone's version check finds what changed since it was installed.
/// </summary>
internal static class LocalContentServer
{
    /// <summary>
    /// Publishes <paramref name="source"/>, signed with the user's key, as the version the build's "config.json"
    /// names (both the test and the production path) under <paramref name="dataRoot"/>/publish and serves it; null, with the reason printed,
    /// when that fails. The line that names the server goes to <paramref name="told"/> (the log when null).
    /// </summary>
    public static ContentServer? Start(string source, string assets, string dataRoot, Action<string>? told = null) =>
        Publish(source, assets, dataRoot) is { } layout ? Serve(layout, told) : null;

    /// <summary>
    /// Writes the layout the server serves, unless the one left by the last run still matches the content;
    /// null, with the reason printed, when that fails.
    /// </summary>
    public static PublishedLayout? Publish(string source, string assets, string dataRoot)
    {
        int version = WrapVersion(Path.Combine(assets, "config.json"));
        var root = Path.Combine(dataRoot, "publish");
        try
        {
            // Publishing costs most of a second; when neither the content nor the layout changed since the last
            // run, the layout is served as it stands.
            // Signed with the user's key, whose public half the app's build holds.
            var key = SigningKey.Default(Console.WriteLine);
            var inputs = PublishStamp.Inputs(source, version, key.PublicKey);
            if (!PublishStamp.Matches(inputs, root))
            {
                Directory.CreateDirectory(root);
                PublishStamp.Clear(root);
                ContentPublisher.Publish(source, root, version, test: true, key: key);
                ContentPublisher.Publish(source, root, version, test: false, key: key);
                PublishStamp.Save(inputs, root);
            }
            return new PublishedLayout(source, root, version);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("tessel run: the local content server did not start: " + e.Message);
            return null;
        }
    }

    /// <summary>Serves a published layout on 127.0.0.1; null, with the reason printed, when the server does not start.</summary>
    public static ContentServer? Serve(PublishedLayout layout, Action<string>? told = null)
    {
        try
        {
            var server = new ContentServer(layout.Root).Start();
            (told ?? Tessel.Engine.Log.Info)($"Content server: version {layout.Version} of {layout.Source} on {server.Url}");
            return server;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("tessel run: the local content server did not start: " + e.Message);
            return null;
        }
    }

    // The version the app asks the server for; 1 when the file does not say.
    internal static int WrapVersion(string configFile)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(configFile));
            return doc.RootElement.TryGetProperty("wrapVersion", out var v) && v.TryGetInt32(out int n) && n > 0 ? n : 1;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return 1; }
    }
}
