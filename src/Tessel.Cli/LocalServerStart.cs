using Tessel.Content;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Update;

namespace Tessel.Cli;

/// <summary>
/// Starts the local content server's Kestrel on a worker so that the first frame does not wait for it; the launch
/// waits for it (if it is not up by then) only when it first asks the phone for its server list.
/// </summary>
internal sealed class LocalServerStart : IDisposable
{
    readonly GameEngine _engine;
    readonly Task<ContentServer?> _server;
    string? _line;
    bool _told;

    LocalServerStart(GameEngine engine, PublishedLayout layout)
    {
        _engine = engine;
        _server = Task.Run(() =>
        {
            var server = LocalContentServer.Serve(layout, told: line => _line = line);
            // Log listeners belong to the engine's thread: the line that names the server is written there.
            engine.Post(Tell);
            return server;
        });
    }

    /// <summary>
    /// Publishes <paramref name="source"/> when its layout is out of date (here, before the first frame: a long
    /// publish must not delay the launch's version check) and begins serving it for <paramref name="engine"/>'s
    /// phone; null when the layout could not be written (the reason is printed).
    /// </summary>
    public static LocalServerStart? Begin(GameEngine engine, string source, string assets, string dataRoot) =>
        LocalContentServer.Publish(source, assets, dataRoot) is { } layout ? new(engine, layout) : null;

    /// <summary>The server once it runs (waiting for it), or null when it did not start.</summary>
    public ContentServer? Server
    {
        get
        {
            var server = _server.GetAwaiter().GetResult();
            Tell();
            return server;
        }
    }

    /// <summary>
    /// Makes the phone answer the update client with this server: the first request for the server list waits for
    /// it and points <paramref name="profile"/>'s list there. Without a server the list stays as it was.
    /// </summary>
    public void PointPhoneHere(DeviceProfile profile)
    {
        var seam = UpdateSeam.Of(_engine);
        var ask = seam.GetMainAppUrls;
        seam.GetMainAppUrls = () =>
        {
            if (Server is { } server) profile.MainAppUrls = UpdateSeam.SingleServerJson(server.Url);
            return ask();
        };
    }

    // Engine thread only: whichever comes first, the posted call or the first wait, writes the line.
    void Tell()
    {
        if (_told || _line == null) return;
        _told = true;
        Log.Info(_line);
    }

    /// <summary>Waits for the start to end and stops the server.</summary>
    public void Dispose()
    {
        ContentServer? server;
        try { server = _server.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("tessel run: the local content server did not start: " + e.Message);
            return;
        }
        server?.Dispose();
    }
}
