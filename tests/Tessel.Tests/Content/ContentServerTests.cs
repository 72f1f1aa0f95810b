using System.Net;
using System.Net.Sockets;
using Tessel.Cli.Content;

namespace Tessel.Tests.Content;

/// <summary>The development content server's own life: it lets its port go once and for all when it stops.</summary>
public sealed class ContentServerTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("tessel-serve-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void StoppingDoesNotReachForThePortAgainOnceItIsFree()
    {
        // Another program that binds the port the moment the server lets it go must not make the stop fail:
        // a second release of the port would bind it again and find it taken.
        for (int round = 0; round < 20; round++)
        {
            var server = new ContentServer(_root).Start();
            using var stop = new CancellationTokenSource();
            var grabbed = new TaskCompletionSource<Socket>(TaskCreationOptions.RunContinuationsAsynchronously);
            var grabber = new Thread(() => Grab(server.Port, grabbed, stop.Token)) { IsBackground = true };
            grabber.Start();
            try { server.Dispose(); }
            finally
            {
                stop.Cancel();
                grabber.Join();
                if (grabbed.Task.IsCompletedSuccessfully) grabbed.Task.Result.Dispose();
            }
        }
    }

    // Tries to bind the port until it is free, then holds it.
    static void Grab(int port, TaskCompletionSource<Socket> grabbed, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Loopback, port));
                s.Listen();
                grabbed.SetResult(s);
                return;
            }
            catch (SocketException) { s.Dispose(); }
        }
    }
}
