using System.Net;
using System.Net.Sockets;

namespace Tessel.Tests.Update;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a server that closes a connection once it has passed <see cref="CutAfter"/>
/// bytes from the server: a network that drops in the middle of a transfer, whatever the server is.
/// </summary>
internal sealed class CuttingProxy : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly int _target;
    readonly CancellationTokenSource _stop = new();
    long _passed, _cutAfter = long.MaxValue;

    public CuttingProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Bytes a new connection may carry from the server before it is closed.</summary>
    public long CutAfter { get => Interlocked.Read(ref _cutAfter); set => Interlocked.Exchange(ref _cutAfter, value); }

    /// <summary>Bytes passed from the server to clients so far (headers included).</summary>
    public long Passed => Interlocked.Read(ref _passed);

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = RelayAsync(client);
        }
    }

    async Task RelayAsync(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
            var up = client.GetStream().CopyToAsync(server.GetStream(), _stop.Token);
            var down = PumpAsync(server.GetStream(), client.GetStream());
            await Task.WhenAny(up, down);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    // The limit is read as the bytes go, so a connection kept open from before it was set (the pool reuses
    // connections) is cut too.
    async Task PumpAsync(Stream from, Stream to)
    {
        var buf = new byte[65536];
        long sent = 0;
        int read;
        while ((read = await from.ReadAsync(buf, _stop.Token)) > 0)
        {
            long limit = CutAfter;
            int pass = (int)Math.Min(read, limit - sent);
            await to.WriteAsync(buf.AsMemory(0, pass), _stop.Token);
            sent += pass;
            Interlocked.Add(ref _passed, pass);
            if (sent >= limit) return;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
