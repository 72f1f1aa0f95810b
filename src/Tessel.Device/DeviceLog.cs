using System.Buffers;
using System.Text.Json;
using Tessel.Engine;

namespace Tessel.Device;

/// <summary>
/// The simulated phone's log: one JSON object per line for every native call (with its arguments and answer, or the
/// error of a call that failed), every
/// analytics event, every answer sent back and every saved picture. Safe from any thread.
/// </summary>
public sealed class DeviceLog : IDisposable
{
    readonly object _gate = new();
    readonly Stream _out;
    readonly ArrayBufferWriter<byte> _buffer = new(512);
    readonly Utf8JsonWriter _json;
    readonly Func<double> _clock;
    bool _closed;

    /// <summary>Opens (appending to) <paramref name="path"/>; <paramref name="clock"/> gives the seconds written with each line.</summary>
    public DeviceLog(string path, Func<double> clock)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1 << 16);
        FilePath = Path.GetFullPath(path);
        _clock = clock;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath { get; }

    /// <summary>Writes a native call.</summary>
    public void Call(DeviceCall call)
    {
        lock (_gate)
        {
            if (_closed) return;
            Begin("call");
            _json.WriteString("class", call.Class);
            _json.WriteString("method", call.Method);
            _json.WriteStartArray("args");
            foreach (var a in call.Args) Value(a);
            _json.WriteEndArray();
            if (call.Result != null) { _json.WritePropertyName("result"); Value(call.Result); }
            if (call.Error != null) _json.WriteString("error", call.Error);
            End();
        }
    }

    /// <summary>Writes an analytics event with its parameters.</summary>
    public void Event(string name, IEnumerable<KeyValuePair<string, string?>> parameters)
    {
        lock (_gate)
        {
            if (_closed) return;
            Begin("event");
            _json.WriteString("name", name);
            _json.WriteStartObject("params");
            foreach (var kv in parameters) _json.WriteString(kv.Key, kv.Value);
            _json.WriteEndObject();
            End();
        }
    }

    /// <summary>Writes an answer sent to a scene object.</summary>
    public void Answer(string receiver, string method, string message)
    {
        lock (_gate)
        {
            if (_closed) return;
            Begin("answer");
            _json.WriteString("to", receiver);
            _json.WriteString("method", method);
            _json.WriteString("message", message);
            End();
        }
    }

    /// <summary>Writes a note (a saved picture, an overlay shown or closed).</summary>
    public void Note(string kind, string key, string value)
    {
        lock (_gate)
        {
            if (_closed) return;
            Begin(kind);
            _json.WriteString(key, value);
            End();
        }
    }

    /// <summary>Writes a line of <paramref name="kind"/> with the given fields (texts, numbers, truth values).</summary>
    public void Entry(string kind, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        lock (_gate)
        {
            // Like the other writers: a line after the close is dropped.
            if (_closed) return;
            Begin(kind);
            foreach (var kv in fields) { _json.WritePropertyName(kv.Key); Value(kv.Value); }
            End();
        }
    }

    void Begin(string kind)
    {
        _json.WriteStartObject();
        _json.WriteNumber("t", Math.Round(_clock(), 3));
        _json.WriteString("kind", kind);
    }

    void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        _buffer.Write("\n"u8);
        _out.Write(_buffer.WrittenSpan);
        _out.Flush();
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
    }

    void Value(object? v)
    {
        switch (v)
        {
            case null: _json.WriteNullValue(); break;
            case string s: _json.WriteStringValue(s); break;
            case bool b: _json.WriteBooleanValue(b); break;
            case int i: _json.WriteNumberValue(i); break;
            case long l: _json.WriteNumberValue(l); break;
            // JSON has no NaN or infinities: those go as text.
            case float f when !float.IsFinite(f): _json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case float f: _json.WriteNumberValue(f); break;
            case double d: _json.WriteNumberValue(d); break;
            case NativeMap m:
                _json.WriteStartObject();
                foreach (var kv in m.Entries) _json.WriteString(kv.Key, kv.Value);
                _json.WriteEndObject();
                break;
            default: _json.WriteStringValue(v.ToString()); break;
        }
    }

    /// <summary>Closes the file; later lines (calls made while the app shuts down) are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _json.Dispose();
            _out.Dispose();
        }
    }
}
