/*
 * Lets a debugging client drive a running Lua game over a local TCP connection. The accept thread
 * gives the first connection a thread of its own running Serve, which reads a message, passes it
 * to Handle and answers through Respond or Fail; further connections go to Refuse. Events raised
 * by the debugger take the other way in, through OnStopped or SendEvent, and meet the responses in
 * Send, where a lock puts them in one numbered sequence. The _client field is both the stream to
 * write to and the sign that the place is taken. End reports the exit code, then closes the
 * listener and the client.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Lua.Debugging;

namespace Tessel.Cli.Debugging;

/// <summary>
/// Serves the Debug Adapter Protocol for a <see cref="LuaDebugger"/> on 127.0.0.1: one client at a time (a second
/// one is told so and closed). Messages are read and answered on the server's own threads; whatever needs the Lua
/// state runs on the engine thread while the game is stopped (<see cref="LuaDebugger.Inspect{T}"/>).
/// </summary>
public sealed class DapServer : IDisposable
{
    /// <summary>The port a bare --debug listens on.</summary>
    public const int DefaultPort = 4711;

    /// <summary>What a second client is told.</summary>
    public const string BusyMessage = "another debugger is attached to this game: one client at a time";

    readonly LuaDebugger _debugger;
    readonly TcpListener _listener;
    readonly Action _terminate;
    /// <summary>
    /// Guards _seq and the writing of a whole message, since responses and events can come from
    /// different threads.
    /// </summary>
    readonly object _writeLock = new();
    readonly Thread _acceptThread;
    /// <summary>
    /// Set by the accept thread and cleared by the client's thread, hence volatile; null means that
    /// a new client may be taken.
    /// </summary>
    volatile Stream? _client;
    TcpClient? _clientSocket;
    int _seq;
    volatile bool _closed;

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free one); <paramref name="terminate"/> ends the run when a client asks.</summary>
    public DapServer(LuaDebugger debugger, int port, Action terminate)
    {
        _debugger = debugger;
        _terminate = terminate;
        _listener = new TcpListener(IPAddress.Loopback, port);
        // Throws SocketException when the port is taken, which DebugSession.Start turns into a
        // usage error. The debugger's events are subscribed after this, so a failed start leaves
        // no handlers behind.
        _listener.Start();
        // Read back from the socket because a requested port of 0 is replaced by the one the
        // system picks.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        debugger.Stopped += OnStopped;
        debugger.Output += text => SendEvent("output", new JsonObject { ["category"] = "console", ["output"] = text });
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "DAP server" };
        _acceptThread.Start();
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    void AcceptLoop()
    {
        while (!_closed)
        {
            TcpClient socket;
            // Stopping the listener in End makes the blocked accept throw, which is how this
            // thread normally finishes.
            try { socket = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            if (_client != null)
            {
                // Refusing waits for the other side's first request, so it gets its own thread and
                // does not hold up further accepts.
                new Thread(() => Refuse(socket)) { IsBackground = true }.Start();
                continue;
            }
            _clientSocket = socket;
            var stream = socket.GetStream();
            _client = stream;
            new Thread(() => Serve(stream)) { IsBackground = true, Name = "DAP client" }.Start();
        }
    }

    // A second client: its first request is answered with a failure that says why, then it is closed.
    static void Refuse(TcpClient socket)
    {
        using (socket)
        {
            try
            {
                var stream = socket.GetStream();
                // Bounds the wait for a client that connects and says nothing; the timeout
                // surfaces as an IOException, caught below.
                socket.ReceiveTimeout = 5000;
                var request = Read(stream);
                var seq = request?["seq"]?.GetValue<int>() ?? 0;
                var command = request?["command"]?.GetValue<string>() ?? "initialize";
                // Written straight to this socket, because Send would deliver it to the attached
                // client. The connection has its own numbering, so seq starts at 1.
                Write(stream, new JsonObject
                {
                    ["seq"] = 1, ["type"] = "response", ["request_seq"] = seq, ["command"] = command, ["success"] = false,
                    ["message"] = BusyMessage,
                });
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    void Serve(Stream stream)
    {
        try
        {
            while (!_closed)
            {
                var message = Read(stream);
                // Null also comes from a body that is JSON but not an object, and ends the session
                // too.
                if (message == null) break;
                if (message["type"]?.GetValue<string>() != "request") continue;
                if (!Handle(message)) break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or System.Text.Json.JsonException) { }
        finally
        {
            _debugger.ClientDisconnected();
            // A game waiting for its client does not wait for one that has gone.
            _debugger.ClientReady();
            try { _clientSocket?.Dispose(); } catch (ObjectDisposedException) { }
            // Cleared last: until then the accept loop refuses newcomers, so it cannot replace
            // _clientSocket before the line above has disposed the old one.
            _client = null;
        }
    }

    // One request; false ends the session.
    bool Handle(JsonObject request)
    {
        var command = request["command"]?.GetValue<string>() ?? "";
        var args = request["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            switch (command)
            {
                case "initialize":
                    _debugger.ClientConnected();
                    Respond(request, new JsonObject
                    {
                        ["supportsConfigurationDoneRequest"] = true,
                        ["supportsConditionalBreakpoints"] = true,
                        ["supportsHitConditionalBreakpoints"] = true,
                        ["supportsLogPoints"] = true,
                        ["supportsEvaluateForHovers"] = true,
                        ["supportsSetVariable"] = true,
                        ["supportsExceptionInfoRequest"] = true,
                        ["supportsTerminateRequest"] = true,
                        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
                        {
                            ["filter"] = "uncaught", ["label"] = "Uncaught Lua errors", ["default"] = true,
                        }),
                    });
                    // Sent after the response: it invites the client to send its breakpoints, a
                    // phase it closes with configurationDone, where ClientReady releases a game
                    // that waits.
                    SendEvent("initialized", null);
                    return true;
                // The game's process is already running, so there is nothing to start and both
                // requests are just acknowledged.
                case "launch" or "attach":
                    Respond(request, null);
                    return true;
                case "setBreakpoints":
                    Respond(request, SetBreakpoints(args));
                    return true;
                case "setExceptionBreakpoints":
                    // The request carries the full set of filters, so a list that is missing or
                    // lacks "uncaught" switches stopping on errors off.
                    _debugger.BreakOnErrors = args["filters"] is JsonArray f && f.Any(x => x?.GetValue<string>() == "uncaught");
                    Respond(request, new JsonObject { ["breakpoints"] = new JsonArray() });
                    return true;
                case "configurationDone":
                    Respond(request, null);
                    _debugger.ClientReady();
                    return true;
                case "threads":
                    // Clients may ask this while the game runs, when the Lua state cannot be
                    // inspected; a fixed thread 1 is reported then, the same id stackTrace falls
                    // back to.
                    var threads = _debugger.IsStopped ? Stopped(() => _debugger.Threads()) : [new DebugThread(1, "main")];
                    Respond(request, new JsonObject { ["threads"] = new JsonArray(threads.Select(t => (JsonNode)new JsonObject { ["id"] = t.Id, ["name"] = t.Name }).ToArray()) });
                    return true;
                case "stackTrace":
                {
                    int thread = args["threadId"]?.GetValue<int>() ?? 1;
                    var frames = Stopped(() => _debugger.Stack(thread));
                    Respond(request, new JsonObject
                    {
                        ["stackFrames"] = new JsonArray(frames.Select(f => (JsonNode)new JsonObject
                        {
                            // The id comes back as frameId in scopes and evaluate. A frame whose
                            // chunk has no known file gets a source with a name but no path.
                            ["id"] = f.Id, ["name"] = f.Name, ["line"] = f.Line, ["column"] = 1,
                            ["source"] = f.File != null ? new JsonObject { ["name"] = Path.GetFileName(f.File), ["path"] = f.File } : new JsonObject { ["name"] = f.Chunk },
                        }).ToArray()),
                        ["totalFrames"] = frames.Count,
                    });
                    return true;
                }
                case "scopes":
                {
                    int frame = args["frameId"]?.GetValue<int>() ?? 0;
                    // The references returned here are what the client sends to variables, and a
                    // variable's own reference lets it descend further in the same way.
                    var scopes = Stopped(() => _debugger.Scopes(frame));
                    Respond(request, new JsonObject
                    {
                        ["scopes"] = new JsonArray(scopes.Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["variablesReference"] = s.Reference, ["expensive"] = s.Expensive }).ToArray()),
                    });
                    return true;
                }
                case "variables":
                {
                    int reference = args["variablesReference"]?.GetValue<int>() ?? 0;
                    var vars = Stopped(() => _debugger.Variables(reference));
                    Respond(request, new JsonObject { ["variables"] = new JsonArray(vars.Select(v => (JsonNode)VariableJson(v)).ToArray()) });
                    return true;
                }
                case "evaluate":
                {
                    int frame = args["frameId"]?.GetValue<int>() ?? 0;
                    var expression = args["expression"]?.GetValue<string>() ?? "";
                    var v = Stopped(() => _debugger.Evaluate(frame, expression));
                    Respond(request, new JsonObject { ["result"] = v.Value, ["type"] = v.Type, ["variablesReference"] = v.Reference });
                    return true;
                }
                case "setVariable":
                {
                    int reference = args["variablesReference"]?.GetValue<int>() ?? 0;
                    var name = args["name"]?.GetValue<string>() ?? "";
                    // A request without a value assigns nil.
                    var value = args["value"]?.GetValue<string>() ?? "nil";
                    var v = Stopped(() => _debugger.SetVariable(reference, name, value));
                    Respond(request, new JsonObject { ["value"] = v.Value, ["type"] = v.Type, ["variablesReference"] = v.Reference });
                    return true;
                }
                case "exceptionInfo":
                    Respond(request, new JsonObject
                    {
                        ["exceptionId"] = "error", ["description"] = _debugger.StopText ?? "", ["breakMode"] = "unhandled",
                        ["details"] = new JsonObject { ["message"] = _debugger.StopText ?? "", ["stackTrace"] = _debugger.StopTrace ?? "" },
                    });
                    return true;
                case "continue":
                    // Answered before resuming, since the game may hit the next breakpoint at once
                    // and its stopped event would otherwise overtake this response. The step
                    // requests below keep the same order.
                    Respond(request, new JsonObject { ["allThreadsContinued"] = true });
                    _debugger.Continue();
                    return true;
                case "next": Respond(request, null); _debugger.StepOver(); return true;
                case "stepIn": Respond(request, null); _debugger.StepIn(); return true;
                case "stepOut": Respond(request, null); _debugger.StepOut(); return true;
                case "pause": Respond(request, null); _debugger.Pause(); return true;
                case "terminate":
                    Respond(request, null);
                    // The run is asked to end before the debugger lets go of the game, so a game
                    // held at a breakpoint can go on and finish. Returning true keeps the
                    // connection open for the exited and terminated events that End sends.
                    _terminate();
                    _debugger.ClientDisconnected();
                    return true;
                case "disconnect":
                    Respond(request, null);
                    // Without terminateDebuggee the game plays on; returning false leads to the
                    // clean-up in Serve, which detaches the debugger.
                    if (args["terminateDebuggee"]?.GetValue<bool>() == true) _terminate();
                    return false;
                default:
                    Fail(request, $"'{command}' is not supported");
                    return true;
            }
        }
        catch (InvalidOperationException e)
        {
            // A request that cannot be met, such as a breakpoint without a source path, gets a
            // failed response, and the session continues.
            Fail(request, e.Message);
            return true;
        }
    }

    T Stopped<T>(Func<T> read) => _debugger.Inspect(read);

    /// <summary>
    /// Hands the debugger the whole list for one source file in a single call; a missing list
    /// counts as empty. The answer takes ids and lines from what the debugger returns, and repeats
    /// the client's own path so that it can match them.
    /// </summary>
    JsonObject SetBreakpoints(JsonObject args)
    {
        var path = args["source"]?["path"]?.GetValue<string>();
        if (string.IsNullOrEmpty(path)) throw new InvalidOperationException("a breakpoint needs a source path");
        var requests = (args["breakpoints"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().Select(b => new BreakpointRequest(
            b["line"]?.GetValue<int>() ?? 0,
            b["condition"]?.GetValue<string>(),
            b["hitCondition"]?.GetValue<string>(),
            b["logMessage"]?.GetValue<string>())).ToList();
        var set = _debugger.SetBreakpoints(path, requests);
        return new JsonObject
        {
            ["breakpoints"] = new JsonArray(set.Select(b => (JsonNode)new JsonObject
            {
                ["id"] = b.Id, ["verified"] = true, ["line"] = b.Line, ["source"] = new JsonObject { ["path"] = path },
            }).ToArray()),
        };
    }

    static JsonObject VariableJson(DebugVariable v) => new()
    {
        ["name"] = v.Name, ["value"] = v.Value, ["type"] = v.Type, ["variablesReference"] = v.Reference,
    };

    /// <summary>
    /// Called through the debugger's Stopped event; it just builds and sends a message. The
    /// breakpoint ids are added when a breakpoint caused the stop, and the text when there is one.
    /// </summary>
    void OnStopped(DebugStop stop)
    {
        var body = new JsonObject { ["reason"] = stop.Reason, ["threadId"] = stop.ThreadId, ["allThreadsStopped"] = true };
        if (stop.Text != null) { body["text"] = stop.Text; body["description"] = stop.Text; }
        if (stop.BreakpointId is int id) body["hitBreakpointIds"] = new JsonArray(id);
        SendEvent("stopped", body);
    }

    /// <summary>
    /// The client pairs a response with its request by request_seq; a null body is sent as an empty
    /// object.
    /// </summary>
    void Respond(JsonObject request, JsonObject? body) => Send(new JsonObject
    {
        ["type"] = "response", ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0, ["command"] = request["command"]?.GetValue<string>(),
        ["success"] = true, ["body"] = body ?? new JsonObject(),
    });

    void Fail(JsonObject request, string message) => Send(new JsonObject
    {
        ["type"] = "response", ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0, ["command"] = request["command"]?.GetValue<string>(),
        ["success"] = false, ["message"] = message,
    });

    void SendEvent(string name, JsonObject? body)
    {
        var e = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body != null) e["body"] = body;
        Send(e);
    }

    void Send(JsonObject message)
    {
        // Copied to a local because the client's thread may clear the field between the check and
        // the write. With no client the message is dropped and uses up no number.
        var stream = _client;
        if (stream == null) return;
        lock (_writeLock)
        {
            // Numbered inside the lock so that the numbers rise in the order of the bytes on the
            // wire. The count carries on from one client to the next.
            message["seq"] = ++_seq;
            try { Write(stream, message); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    static void Write(Stream stream, JsonObject message)
    {
        // Encoded before the header is built, because Content-Length counts bytes, not characters:
        // a body of {} gives 2.
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
        stream.Write(header);
        stream.Write(body);
        stream.Flush();
    }

    // One message (headers, a blank line, the body), or null at the end of the stream.
    static JsonObject? Read(Stream stream)
    {
        int length = -1;
        while (true)
        {
            var line = ReadLine(stream);
            if (line == null) return null;
            // A blank line ends the headers once a length is known; before that it is skipped.
            if (line.Length == 0) { if (length >= 0) break; continue; }
            // The prefix is 15 characters long, so "Content-Length: 42" leaves " 42", which is
            // trimmed and parsed. Other headers are ignored.
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        // Checked before the buffer is allocated. 16 << 20 is 16,777,216 bytes, and the
        // IOException ends the connection in Serve or Refuse.
        if (length > 16 << 20) throw new IOException("a message over 16 MiB");
        var buffer = new byte[length];
        // TCP may deliver the body in pieces, so this reads until the buffer is full; a stream
        // that ends early throws EndOfStreamException, which is an IOException.
        stream.ReadExactly(buffer);
        return JsonNode.Parse(buffer) as JsonObject;
    }

    /// <summary>
    /// Reads byte by byte so that nothing after the line break is consumed; a buffering reader
    /// could swallow the start of the body.
    /// </summary>
    static string? ReadLine(Stream stream)
    {
        var sb = new StringBuilder();
        while (true)
        {
            int b = stream.ReadByte();
            // A last line without a line break is still returned; the next call then gives null.
            if (b < 0) return sb.Length > 0 ? sb.ToString() : null;
            if (b == '\n') return sb.ToString().TrimEnd('\r');
            if (sb.Length > 1024) throw new IOException("a header line over 1 KiB");
            sb.Append((char)b);
        }
    }

    /// <summary>Tells the client the program ended with <paramref name="exitCode"/> (exited, terminated) and stops listening.</summary>
    public void End(int exitCode)
    {
        // Makes a second call do nothing, so a Dispose after End(3) does not report status 0 as
        // well.
        if (_closed) return;
        SendEvent("exited", new JsonObject { ["exitCode"] = exitCode });
        SendEvent("terminated", null);
        // Set after the two events, which still need the open client, and before the sockets
        // close, so that the loops stop.
        _closed = true;
        _listener.Stop();
        _debugger.ClientDisconnected();
        // Closing the socket unblocks the read in Serve, whose clean-up then runs on its own
        // thread.
        try { _clientSocket?.Dispose(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Ends the session as <see cref="End"/> does, with status 0 when nothing else was told.</summary>
    public void Dispose() => End(0);
}
