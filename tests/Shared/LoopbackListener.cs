using System.Net;
using System.Net.Sockets;

namespace Tessel.Testing;

/// <summary>
/// Starts an <see cref="HttpListener"/> on a free loopback port. The listener cannot ask for port 0, so a port is
/// picked and tried; another process may take it in between, and then the next one is tried.
/// </summary>
internal static class LoopbackListener
{
    /// <summary>Starts <paramref name="listener"/> and returns its base address, ending with "/".</summary>
    public static string Start(HttpListener listener)
    {
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                return url;
            }
            catch (HttpListenerException) when (attempt < 50)
            {
                listener.Prefixes.Remove(url);
            }
        }
    }
}
