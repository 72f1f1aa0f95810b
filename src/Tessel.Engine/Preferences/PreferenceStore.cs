using System.Globalization;
using System.Text.Json;

namespace Tessel.Engine;

/// <summary>
/// Int, float and string values by key, kept in "preferences.json" in the persistent directory.
/// Read when the store is made; written by <see cref="Save"/> and, when something changed, as the engine quits.
/// </summary>
/// <remarks>
/// Reading a key as another type than it was stored with gives the default value.
/// A save writes a temporary file and renames it over the old one, so a crash mid-save keeps the previous file whole.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>The name of the file in the persistent directory.</summary>
    public const string FileName = "preferences.json";

    const int FormatVersion = 1;

    readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    readonly EngineLog _log;
    bool _dirty;

    /// <summary>Makes the engine's store and saves it when the engine quits.</summary>
    internal PreferenceStore(GameEngine engine) : this(engine.Paths.PersistentDirectory, engine.Log)
    {
        engine.Quitting += () => { if (_dirty) Save(); };
    }

    /// <summary>Makes a store over <paramref name="directory"/> and reads its file when there is one.</summary>
    public PreferenceStore(string directory, EngineLog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        FilePath = Path.Combine(directory, FileName);
        _log = log ?? EngineLog.Process;
        Load();
    }

    /// <summary>The full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>How many keys are stored.</summary>
    public int Count => _values.Count;

    /// <summary>True when values changed since the last load or save.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(CheckKey(key), out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(CheckKey(key), out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(CheckKey(key), out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value.</summary>
    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value.</summary>
    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckText(value, "value");
        Put(key, PreferenceValue.Of(value));
    }

    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    /// <summary>Removes the value under <paramref name="key"/>; a missing key is a no-op.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key))) _dirty = true;
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    void Put(string key, PreferenceValue value)
    {
        CheckText(CheckKey(key), "key");
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    static readonly System.Text.UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    // The file is UTF-8 text: a string that is no valid text (a script's bytes that are not UTF-8 arrive as lone
    // surrogates) would be written as replacement characters and read back as another string.
    static void CheckText(string s, string what)
    {
        if (s.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return;
        try { s_strictUtf8.GetByteCount(s); }
        catch (System.Text.EncoderFallbackException)
        {
            throw new ArgumentException($"Preferences: the {what} is not valid text (bytes that are not UTF-8?), so it cannot be kept.", what);
        }
    }

    static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    /// <summary>Writes every value to the file; returns false (and logs an error) when the file cannot be written.</summary>
    public bool Save()
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Write(json);
                // On disk before the rename, or a power cut could leave an empty file in place of the old one.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogType.Error, $"Preferences: could not save {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteNumber("version", FormatVersion);
        json.WriteStartObject("values");
        foreach (var (key, v) in _values)
        {
            json.WriteStartObject(key);
            switch (v.Kind)
            {
                case PreferenceKind.Int: json.WriteNumber("int", v.Int); break;
                case PreferenceKind.Float:
                    // JSON has no NaN or infinities; those go as text.
                    if (float.IsFinite(v.Float)) json.WriteNumber("float", v.Float);
                    else json.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: json.WriteString("string", v.Text); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    void Load()
    {
        _values.Clear();
        _dirty = false;
        // A temporary file left behind is a save that never finished; the main file is still the good one.
        try { File.Delete(FilePath + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            List<string>? dropped = null;
            foreach (var entry in values.EnumerateObject())
            {
                // One damaged value must not cost the others: the next save would write them away for good.
                try { _values[entry.Name] = ReadValue(entry.Value); }
                catch (Exception e) when (e is FormatException or InvalidOperationException) { (dropped ??= new()).Add(entry.Name); }
            }
            if (dropped != null)
                _log.Write(LogType.Warning, $"Preferences: {FilePath}: could not read the values of {string.Join(", ", dropped.Select(k => "\"" + k + "\""))}; they are dropped.");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Write(LogType.Warning, $"Preferences: {FilePath} could not be read ({e.Message}); starting with no preferences.");
        }
    }

    static PreferenceValue ReadValue(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "int": return PreferenceValue.Of(p.Value.GetInt32());
                    case "float":
                        return PreferenceValue.Of(p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle());
                    case "string": return PreferenceValue.Of(p.Value.GetString() ?? throw new FormatException("a null string value"));
                }
            }
        }
        throw new FormatException("a value is not one of int, float or string");
    }
}
