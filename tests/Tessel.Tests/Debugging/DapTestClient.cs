/*
 * Talks the Debug Adapter Protocol over one TCP connection for the debugger tests. A background
 * thread reads messages and routes them: a response completes the pending request with the same
 * number, and an event goes into _events. Test code blocks in Request or WaitEvent, and events it
 * was not waiting for move on to Seen, where a later WaitEvent looks first. Disposing closes the
 * socket, which also ends the reader.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tessel.Tests.Debugging;

/// <summary>A small Debug Adapter Protocol client over TCP: requests wait for their response, events queue up.</summary>
internal sealed class DapTestClient : IDisposable
{
    /// <summary>
    /// Applies to each wait separately, so a debuggee that hangs fails the test with a
    /// TimeoutException.
    /// </summary>
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    readonly TcpClient _socket;
    readonly NetworkStream _stream;
    readonly BlockingCollection<JsonObject> _events = new();
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    readonly Thread _reader;
    int _seq;

    public DapTestClient(int port)
    {
        _socket = new TcpClient("127.0.0.1", port);
        _stream = _socket.GetStream();
        // A background thread cannot keep the test process alive if its read never returns.
        _reader = new Thread(ReadLoop) { IsBackground = true };
        _reader.Start();
    }

    /// <summary>Every event seen so far that was not waited for, by name.</summary>
    public List<JsonObject> Seen { get; } = new();

    public JsonObject Request(string command, JsonObject? args = null, bool expectSuccess = true)
    {
        int seq = Interlocked.Increment(ref _seq);
        // Continuations run elsewhere, so the reader thread is free to go on reading.
        var done = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the request is written; a quick response would otherwise find no entry
        // and be dropped.
        _pending[seq] = done;
        Write(new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = args ?? new JsonObject() });
        if (!done.Task.Wait(Deadline)) throw new TimeoutException($"no response to {command}");
        var r = done.Task.Result;
        // A response without a success member counts as failed.
        if (expectSuccess && r["success"]?.GetValue<bool>() != true) throw new InvalidOperationException($"{command} failed: {r["message"]}");
        return r;
    }

    public JsonObject Body(string command, JsonObject? args = null) => Request(command, args)["body"] as JsonObject ?? new JsonObject();

    /// <summary>The next event of that name (earlier ones of other names are kept in <see cref="Seen"/>).</summary>
    public JsonObject WaitEvent(string name)
    {
        lock (Seen)
        {
            // Takes the oldest match and removes it, so each event is handed out once.
            int i = Seen.FindIndex(e => e["event"]?.GetValue<string>() == name);
            if (i >= 0) { var e = Seen[i]; Seen.RemoveAt(i); return e; }
        }
        var end = DateTime.UtcNow + Deadline;
        while (DateTime.UtcNow < end)
        {
            // Waits in short slices so that the deadline is checked again even when nothing
            // arrives.
            if (!_events.TryTake(out var e, TimeSpan.FromMilliseconds(200))) continue;
            if (e["event"]?.GetValue<string>() == name) return e;
            lock (Seen) Seen.Add(e);
        }
        throw new TimeoutException($"no {name} event");
    }

    /// <summary>The text of every output event seen so far (waits for nothing).</summary>
    public string Output()
    {
        while (_events.TryTake(out var e)) lock (Seen) Seen.Add(e);
        // Leaves the events in Seen, so a later call returns the earlier text again.
        lock (Seen) return string.Concat(Seen.Where(e => e["event"]?.GetValue<string>() == "output").Select(e => e["body"]?["output"]?.GetValue<string>()));
    }

    void Write(JsonObject message)
    {
        // Content-Length counts bytes, not characters, so the text is encoded before it is
        // measured.
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        // Keeps one message's header and body together on the stream.
        lock (_stream)
        {
            _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            _stream.Write(body);
        }
    }

    void ReadLoop()
    {
        try
        {
            while (Read(_stream) is { } m)
            {
                if (m["type"]?.GetValue<string>() == "response" && _pending.TryRemove(m["request_seq"]!.GetValue<int>(), out var t)) t.SetResult(m);
                else if (m["type"]?.GetValue<string>() == "event") _events.Add(m);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    public static JsonObject? Read(Stream stream)
    {
        int length = -1;
        var line = new StringBuilder();
        while (true)
        {
            // Reads byte by byte so nothing past the blank line is consumed. In "Content-Length:
            // 25\r\n\r\n" the first newline ends a line that gives length 25; the second finds the
            // line empty and ends the header.
            int b = stream.ReadByte();
            if (b < 0) return null;
            if (b != '\n') { if (b != '\r') line.Append((char)b); continue; }
            if (line.Length == 0) break;
            var text = line.ToString();
            if (text.StartsWith("Content-Length:", StringComparison.Ordinal)) length = int.Parse(text[15..].Trim());
            line.Clear();
        }
        var buffer = new byte[length];
        stream.ReadExactly(buffer);
        return (JsonObject)JsonNode.Parse(buffer)!;
    }

    public void Dispose()
    {
        // Closing the socket makes the blocked read fail, which ReadLoop takes as its end; only
        // then can the join succeed.
        _socket.Dispose();
        _reader.Join(TimeSpan.FromSeconds(5));
    }
}
