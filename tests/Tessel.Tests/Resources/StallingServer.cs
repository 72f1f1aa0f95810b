using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Tests.Resources;

/// <summary>
/// A raw HTTP server on 127.0.0.1: paths given a body are answered whole (and the connection closed); every other
/// request gets its headers and the first part of a long body, then nothing more, and its connection is handed to
/// the test, which can tell whether the client closed it.
/// </summary>
internal sealed class StallingServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentDictionary<string, byte[]> _bodies = new();
    readonly BlockingCollection<Socket> _stalled = new();

    public StallingServer()
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(LoopAsync);
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Url { get; }

    /// <summary>Answers a path whole with this body.</summary>
    public void Serve(string path, byte[] body) => _bodies["/" + path] = body;

    /// <summary>The connection of a stalled request, or null while there is none.</summary>
    public Socket? Stalled() => _stalled.TryTake(out var s) ? s : null;

    async Task LoopAsync()
    {
        while (true)
        {
            Socket s;
            try { s = await _listener.AcceptSocketAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(s));
        }
    }

    void Handle(Socket s)
    {
        try
        {
            var buf = new byte[4096];
            var got = new StringBuilder();
            while (!got.ToString().Contains("\r\n\r\n"))
            {
                int n = s.Receive(buf);
                if (n <= 0) { s.Dispose(); return; }
                got.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            var path = got.ToString().Split(' ')[1];
            if (_bodies.TryGetValue(path, out var body))
            {
                s.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                s.Send(body);
                s.Shutdown(SocketShutdown.Send);
                return;
            }
            s.Send("HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\n\r\n"u8.ToArray());
            s.Send(new byte[2000]);
            _stalled.Add(s);
        }
        catch (SocketException) { s.Dispose(); }
    }

    /// <summary>True when the client closes the connection within five seconds.</summary>
    public static bool ClosedSoon(Socket connection)
    {
        connection.ReceiveTimeout = 5000;
        var buf = new byte[4096];
        try
        {
            while (connection.Receive(buf) > 0) { }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return true; }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { return false; }
    }

    public void Dispose()
    {
        _listener.Stop();
        while (_stalled.TryTake(out var s)) s.Dispose();
    }
}
