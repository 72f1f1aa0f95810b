using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Tessel.Engine;

namespace Tessel.Resources;

/// <summary>
/// The game's key-value store: named tables of string keys and text values in "data.db" in the persistent
/// directory; typed setters and getters keep numbers and flags as text.
/// </summary>
/// <remarks>
/// Every call runs at once on the caller's thread, one statement at a time, each its own transaction. Database
/// errors, bad table names and stored texts that are not of the asked type are raised to the caller.
/// </remarks>
public sealed class SQLite
{
    // One store per engine: the persistent directory is the engine's.
    static readonly ConditionalWeakTable<GameEngine, SQLite> s_instances = new();
    static readonly object s_lock = new();

    readonly string _file;
    readonly bool _warmUp;
    SqliteConnection? _db;

    SQLite(string persistentDirectory)
    {
        _file = persistentDirectory + "/data.db";
        Open();
    }

    // A store in memory that nobody sees (WarmUp).
    SQLite()
    {
        _file = ":memory:";
        _warmUp = true;
        Open();
    }

    /// <summary>
    /// Runs the store's statements once on a worker, against a database in memory (no file, no log line): the first
    /// real call, on the engine's thread in the middle of a frame, then finds the SQLite library loaded and this
    /// code compiled (15-20 ms otherwise under the JIT). Never fails: a store that cannot work reports it when used.
    /// </summary>
    internal static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            var store = new SQLite();
            store.CreateTable("warm_up");
            store.SetValue("warm_up", "key", true);
            store.SetValue("warm_up", "text", "[]");
            _ = store.GetValue("warm_up", "key", false);
            _ = store.GetValue("warm_up", "text", "");
            _ = store.ContainKey("warm_up", "key");
            store.CloseDB();
        }
        // Whatever went wrong here goes wrong again, and is reported, where the game uses the store.
        catch (Exception) { }
    });

    /// <summary>The store of the running engine, made (and its database opened) on first use.</summary>
    public static SQLite Instance
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            lock (s_lock)
            {
                if (!s_instances.TryGetValue(engine, out var store))
                {
                    store = new SQLite(engine.Paths.PersistentDirectory);
                    s_instances.Add(engine, store);
                    // The file is closed (and its write-ahead log folded in) when the app ends.
                    engine.Quitting += store.CloseDB;
                }
                return store;
            }
        }
    }

    /// <summary>The database file.</summary>
    public string FilePath => _file;

    /// <summary>Opens the database file, creating it when missing.</summary>
    public void Open()
    {
        _db?.Dispose();
        if (!_warmUp)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            Log.Info("SQLite>>> open db" + _file);
        }
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _file, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        _db.Open();
        // Write-ahead logging: each call still commits on its own, but a commit no longer waits for the disk twice.
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // A damaged file stays as it is, untouched; every later call reports the engine's error.
            Log.Error("SQLite>>> " + _file + ": " + e.Message);
        }
    }

    /// <summary>Closes the connection; calls fail until <see cref="Open"/> runs again.</summary>
    public void CloseDB()
    {
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Creates the table when it does not exist.</summary>
    public void CreateTable(string tableName) =>
        Run("CREATE TABLE IF NOT EXISTS " + Table(tableName) + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT);");

    /// <summary>Removes every row of the table (made first when missing); the table stays.</summary>
    public void DeleteTable(string tableName)
    {
        CreateTable(tableName);
        Run("DELETE FROM " + Table(tableName));
    }

    /// <summary>True when the table holds the key.</summary>
    public bool ContainKey(string tableName, string key)
    {
        CreateTable(tableName);
        using var cmd = Command("SELECT COUNT(id) as c FROM " + Table(tableName) + " WHERE key = ?", key);
        using var r = Step(cmd, out bool row);
        return row && Integer(r, "c") > 0;
    }

    /// <summary>Stores a text under a key, replacing the key's earlier value.</summary>
    public void SetValue(string tableName, string key, string value)
    {
        // "key = ?" never matches NULL: every write of a null key would add a row that no read can find.
        ArgumentNullException.ThrowIfNull(key);
        CreateTable(tableName);
        if (ContainKey(tableName, key)) Run("Update " + Table(tableName) + " SET value = ? where key = ?", value, key);
        else Run("INSERT INTO " + Table(tableName) + " (key, value) VALUES (?,?);", key, value);
    }

    /// <summary>Stores an int as decimal text.</summary>
    public void SetValue(string tableName, string key, int value) => SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a long as decimal text.</summary>
    public void SetValue(string tableName, string key, long value) => SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a flag as "1" or "0".</summary>
    public void SetValue(string tableName, string key, bool value) => SetValue(tableName, key, value ? "1" : "0");

    /// <summary>Stores a float as text that reads back the same under any device language.</summary>
    public void SetValue(string tableName, string key, float value) => SetValue(tableName, key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Stores a double as text that reads back the same under any device language.</summary>
    public void SetValue(string tableName, string key, double value) => SetValue(tableName, key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The text of a key, <paramref name="defaultValue"/> when the key is absent, or null (with an error logged) when the stored value is NULL.</summary>
    public string? GetValue(string tableName, string key, string? defaultValue)
    {
        if (!ContainKey(tableName, key)) return defaultValue;
        using var cmd = Command("SELECT value FROM " + Table(tableName) + " WHERE key = ?", key);
        using var r = Step(cmd, out bool row);
        if (!row) return null;
        int col = r.GetOrdinal("value");
        if (r.IsDBNull(col)) return NullValue(tableName, key);
        // A value with bytes that are not text was kept as a blob: it reads back as the same bytes.
        if (r.GetFieldType(col) == typeof(byte[])) return Tessel.Lua.LuaStrings.FromBytes((byte[])r.GetValue(col));
        if (r.GetFieldType(col) != typeof(string)) return NullValue(tableName, key);
        return r.GetString(col);
    }

    static string? NullValue(string tableName, string key)
    {
        Log.Error("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
        return null;
    }

    /// <summary>The int of a key, or <paramref name="defaultValue"/> when absent.</summary>
    public int GetValue(string tableName, string key, int defaultValue) =>
        Parse(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture), "an int", s => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    /// <summary>The long of a key, or <paramref name="defaultValue"/> when absent.</summary>
    public long GetValue(string tableName, string key, long defaultValue) =>
        Parse(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture), "a long", s => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    /// <summary>The float of a key, or <paramref name="defaultValue"/> when absent.</summary>
    public float GetValue(string tableName, string key, float defaultValue) =>
        Parse(tableName, key, defaultValue.ToString("R", CultureInfo.InvariantCulture), "a float", s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));

    /// <summary>The double of a key, or <paramref name="defaultValue"/> when absent.</summary>
    public double GetValue(string tableName, string key, double defaultValue) =>
        Parse(tableName, key, defaultValue.ToString("R", CultureInfo.InvariantCulture), "a double", s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));

    /// <summary>The flag of a key: true exactly when the stored text is "1"; <paramref name="defaultValue"/> when absent.</summary>
    public bool GetValue(string tableName, string key, bool defaultValue) =>
        Parse(tableName, key, defaultValue ? "1" : "0", "a bool", s => s == "1");

    /// <summary>Removes a key.</summary>
    public void Delete(string tableName, string key)
    {
        CreateTable(tableName);
        Run("DELETE FROM " + Table(tableName) + " WHERE key=?", key);
    }

    T Parse<T>(string tableName, string key, string defaultText, string what, Func<string, T> parse)
    {
        var text = GetValue(tableName, key, defaultText);
        if (text == null) throw new FormatException($"SQLite: the value of '{key}' in table {tableName} is NULL, not {what}.");
        try { return parse(text); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException($"SQLite: the value of '{key}' in table {tableName} is '{text}', not {what}.");
        }
    }

    // Table names go into the statement text, so only plain identifiers pass: no SQL keyword ("select") and none of
    // the engine's own names ("sqlite_master").
    static string Table(string tableName)
    {
        if (string.IsNullOrEmpty(tableName) || !(char.IsAsciiLetter(tableName[0]) || tableName[0] == '_')
            || !tableName.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            || tableName.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase) || Keywords.Contains(tableName))
            throw new ArgumentException($"SQLite: table name '{tableName}' is not a plain identifier (letters, digits and underscores, not starting with a digit, not an SQL keyword, not starting with sqlite_).", nameof(tableName));
        return tableName;
    }

    // The keywords of the SQLite engine in use, asked of the engine itself.
    static readonly HashSet<string> Keywords = LoadKeywords();

    static HashSet<string> LoadKeywords()
    {
        SQLitePCL.Batteries_V2.Init();
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int n = SQLitePCL.raw.sqlite3_keyword_count();
        for (int i = 0; i < n; i++)
            if (SQLitePCL.raw.sqlite3_keyword_name(i, out string name) == SQLitePCL.raw.SQLITE_OK) set.Add(name);
        return set;
    }

    SqliteCommand Command(string sql, params string?[] args)
    {
        var db = _db ?? throw new InvalidOperationException("SQLite step fail! error: the database is closed");
        var cmd = db.CreateCommand();
        // The access layer binds by name, so the "?" marks are numbered in order (none of ours sits inside a quote).
        var text = new System.Text.StringBuilder(sql.Length + 4);
        int mark = 0;
        foreach (char ch in sql)
        {
            text.Append(ch);
            if (ch == '?') text.Append(++mark);
        }
        cmd.CommandText = text.ToString();
        for (int i = 0; i < args.Length; i++) cmd.Parameters.Add(new SqliteParameter { ParameterName = "?" + (i + 1), Value = Bound(args[i]) });
        return cmd;
    }

    // Text is bound as text; a script's string with bytes that are not UTF-8 as a blob of exactly those bytes, so
    // "\xff" and "\xfe" stay two keys and a binary value reads back unchanged.
    static object Bound(string? v)
    {
        if (v == null) return DBNull.Value;
        if (Tessel.Lua.LuaStrings.HasRawBytes(v)) return Tessel.Lua.LuaStrings.ToBytes(v);
        return v;
    }

    void Run(string sql, params string?[] args)
    {
        using var cmd = Command(sql, args);
        using var r = Step(cmd, out _);
    }

    static SqliteDataReader Step(SqliteCommand cmd, out bool row)
    {
        try
        {
            var r = cmd.ExecuteReader();
            row = r.Read();
            return r;
        }
        catch (SqliteException e) { throw new InvalidOperationException("SQLite step fail! error: " + e.Message, e); }
    }

    static long Integer(SqliteDataReader r, string column)
    {
        int col = r.GetOrdinal(column);
        if (r.IsDBNull(col) || r.GetFieldType(col) != typeof(long)) throw new InvalidOperationException($"SQLite: column {column} is not an integer.");
        return r.GetInt64(col);
    }
}
