using System.Net.Sockets;
using Tessel.Cli.Commands;
using Tessel.Lua.Debugging;

namespace Tessel.Cli.Debugging;

/// <summary>The Lua debugger of one run: the debugger for the states this thread makes, and its protocol server.</summary>
public sealed class DebugSession : IDisposable
{
    readonly DapServer _server;

    DebugSession(LuaDebugger debugger, DapServer server)
    {
        Debugger = debugger;
        _server = server;
    }

    /// <summary>The debugger.</summary>
    public LuaDebugger Debugger { get; }

    /// <summary>The port the server listens on.</summary>
    public int Port => _server.Port;

    /// <summary>
    /// Starts serving on 127.0.0.1:<paramref name="port"/> and attaches every Lua state this thread makes from now on;
    /// with <paramref name="wait"/> the first state waits for a client's set-up before its scripts run. Chunk names
    /// are looked up as files under <paramref name="sourceRoots"/>. A port that is taken is a <see cref="UsageException"/>.
    /// </summary>
    public static DebugSession Start(int port, bool wait, IEnumerable<string> sourceRoots, Action terminate)
    {
        var debugger = new LuaDebugger { WaitForClient = wait };
        debugger.SourceRoots.AddRange(sourceRoots.Where(Directory.Exists).Select(Path.GetFullPath));
        DapServer server;
        try { server = new DapServer(debugger, port, terminate); }
        catch (SocketException e)
        {
            throw new UsageException($"--debug: cannot listen on 127.0.0.1:{port}: {e.Message}", UsageException.Failure);
        }
        LuaDebugger.AttachToNewStates(debugger);
        Console.Error.WriteLine(wait
            ? $"Lua debugger on 127.0.0.1:{server.Port}: waiting for a client before the scripts run."
            : $"Lua debugger on 127.0.0.1:{server.Port}.");
        return new DebugSession(debugger, server);
    }

    /// <summary>Lets a game the debugger holds go (any thread): a wait for a client ends and a stop resumes, breakpoints dropped.</summary>
    public void Release()
    {
        Debugger.ClientReady();
        Debugger.ClientDisconnected();
    }

    /// <summary>Tells the client the run ended with <paramref name="exitCode"/>.</summary>
    public void End(int exitCode) => _server.End(exitCode);

    public void Dispose()
    {
        LuaDebugger.AttachToNewStates(null);
        _server.Dispose();
    }
}
