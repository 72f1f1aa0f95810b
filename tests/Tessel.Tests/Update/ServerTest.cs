namespace Tessel.Tests.Update;

/// <summary>A test with a server layout, a real server over it on 127.0.0.1 and one simulated phone pointed at it.</summary>
public abstract class ServerTest : IDisposable
{
    private protected readonly ServerLayout _layout = new();
    private protected readonly FaultServer _server;
    private protected readonly UpdateDriver _phone;

    private protected ServerTest()
    {
        _server = new FaultServer(_layout.Root);
        _phone = new UpdateDriver(_server.Url);
    }

    public void Dispose()
    {
        _phone.Dispose();
        _server.Dispose();
        _layout.Dispose();
    }
}
