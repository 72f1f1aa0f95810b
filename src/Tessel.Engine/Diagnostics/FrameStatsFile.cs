using System.Text.Json;

namespace Tessel.Engine.Diagnostics;

/// <summary>
/// Writes every measured frame as one JSON object a line: frame number, time, frame and phase milliseconds, fps,
/// draw calls, sprites, texture and Lua memory, Lua collections, managed allocations, the scene and the sections.
/// </summary>
public sealed class FrameStatsFile : IFrameStatsSink, IDisposable
{
    static readonly JsonEncodedText[] s_phases = FrameStats.PhaseNames.Select(n => JsonEncodedText.Encode(n)).ToArray();
    static readonly JsonEncodedText s_frame = JsonEncodedText.Encode("frame"), s_t = JsonEncodedText.Encode("t"),
        s_ms = JsonEncodedText.Encode("ms"), s_fps = JsonEncodedText.Encode("fps"), s_draws = JsonEncodedText.Encode("drawCalls"),
        s_sprites = JsonEncodedText.Encode("sprites"), s_tex = JsonEncodedText.Encode("textureBytes"),
        s_lua = JsonEncodedText.Encode("luaBytes"), s_gc = JsonEncodedText.Encode("luaGc"),
        s_gcRate = JsonEncodedText.Encode("luaGcPerSecond"), s_alloc = JsonEncodedText.Encode("allocBytes"),
        s_scene = JsonEncodedText.Encode("scene"), s_sections = JsonEncodedText.Encode("sections"), s_calls = JsonEncodedText.Encode("calls");

    readonly FileStream _stream;
    readonly Utf8JsonWriter _json;
    string _lastScene = "";
    JsonEncodedText _scene = JsonEncodedText.Encode("");

    /// <summary>Creates (or empties) <paramref name="path"/>; I/O errors surface here, before the run starts.</summary>
    public FrameStatsFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _json = new Utf8JsonWriter(_stream, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Lines written so far.</summary>
    public int Lines { get; private set; }

    /// <inheritdoc/>
    public void Write(FrameStats s)
    {
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber(s_frame, s.Frame);
        w.WriteNumber(s_t, Math.Round(s.Time, 4));
        w.WriteNumber(s_ms, Math.Round(s.Milliseconds, 3));
        for (int i = 0; i < s_phases.Length; i++) w.WriteNumber(s_phases[i], Math.Round(s._phases[i], 3));
        w.WriteNumber(s_fps, Math.Round(s.Fps, 1));
        w.WriteNumber(s_draws, s.DrawCalls);
        w.WriteNumber(s_sprites, s.Sprites);
        w.WriteNumber(s_tex, s.TextureBytes);
        w.WriteNumber(s_lua, s.LuaBytes);
        w.WriteNumber(s_gc, s.LuaCollections);
        w.WriteNumber(s_gcRate, Math.Round(s.LuaCollectionsPerSecond, 2));
        w.WriteNumber(s_alloc, s.AllocatedBytes);
        // The scene's name is encoded once per change, not once per line.
        if (!ReferenceEquals(s.Scene, _lastScene) && s.Scene != _lastScene) _scene = JsonEncodedText.Encode(s.Scene);
        _lastScene = s.Scene;
        w.WriteString(s_scene, _scene);
        w.WriteStartObject(s_sections);
        // By index: an enumerator of the interface would be garbage every frame.
        var sections = s._sections;
        for (int i = 0; i < sections.Count; i++)
        {
            var section = sections[i];
            w.WriteStartObject(section.Name);
            w.WriteNumber(s_ms, Math.Round(section.Milliseconds, 3));
            w.WriteNumber(s_calls, section.Calls);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        w.Reset();
        _stream.WriteByte((byte)'\n');
        Lines++;
    }

    /// <summary>Writes what is buffered and closes the file.</summary>
    public void Dispose()
    {
        _json.Dispose();
        _stream.Dispose();
    }
}
