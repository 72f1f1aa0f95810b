/*
 * Exercises the key/value store behind SQLite.Instance against a real data.db in a temporary
 * headless app. Tests write through the store, then check what it reads back or what a second
 * connection finds in the file, so both the conversions and the stored text are pinned. The store
 * works for the current engine, which the host field creates before anything else runs. xUnit
 * builds a new instance for every test, so no rows carry over from one to the next.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessel.Engine;
using Tessel.Resources;

namespace Tessel.Tests.Resources;

public sealed class SQLiteTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly List<LogMessage> _log = new();

    /// <summary>
    /// Attached before a test first touches SQLite.Instance, so the line logged when the database
    /// opens is caught too.
    /// </summary>
    public SQLiteTests() => _host.Engine.Log.MessageLogged += _log.Add;

    public void Dispose() => _host.Dispose();

    string DbFile => _host.Engine.Paths.PersistentDirectory + "/data.db";

    // Reads the file with a separate connection, as another program would.
    List<(string Key, string? Value)> Rows(string table)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep its handle open after this method returns.
        using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The table name goes into the SQL as it is, so callers pass plain names only. Ordering by
        // id makes the expected lists depend on insertion order, not on key order.
        cmd.CommandText = $"SELECT key, value FROM {table} ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string?)>();
        while (r.Read()) rows.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        return rows;
    }

    [Fact]
    public async Task TheWarmUpAtStartLeavesNoFileNoLogLineAndNoStoreBehind()
    {
        await SQLite.WarmUp().WaitAsync(TimeSpan.FromSeconds(30));
        // The test may go on on another thread: the engine is made current there.
        _host.Engine.MakeCurrent();
        Assert.False(File.Exists(DbFile));
        // A folder of this name would appear if the in-memory database name were treated as a path
        // below the persistent directory.
        Assert.False(Directory.Exists(Path.Combine(_host.Engine.Paths.PersistentDirectory, ":memory:")));
        Assert.DoesNotContain(_log, m => m.Text.Contains("SQLite", StringComparison.Ordinal));
        // The engine's own store is made at its first use, as before, and sees none of the warm-up's table.
        var db = SQLite.Instance;
        Assert.Contains(_log, m => m.Text == "SQLite>>> open db" + DbFile);
        Assert.False(db.ContainKey("warm_up", "key"));
    }

    [Fact]
    public void ValuesLiveInDataDbInThePersistentDirectoryOneRowPerKey()
    {
        var db = SQLite.Instance;
        Assert.Contains(_log, m => m.Text == "SQLite>>> open db" + DbFile);
        db.SetValue("progress", "level", "3");
        db.SetValue("progress", "level", "4");
        db.SetValue("progress", "name", "Ann");
        Assert.True(File.Exists(DbFile));
        // Two writes to "level" leave one row holding the later value.
        Assert.Equal([("level", "4"), ("name", "Ann")], Rows("progress"));
        Assert.Equal("4", db.GetValue("progress", "level", "0"));

        db.Delete("progress", "level");
        Assert.False(db.ContainKey("progress", "level"));
        Assert.True(db.ContainKey("progress", "name"));

        db.DeleteTable("progress");
        Assert.False(db.ContainKey("progress", "name"));
        // Selecting from a missing table would throw, so an empty result shows that the table
        // exists at this point, without its rows.
        Assert.Empty(Rows("progress"));

        // Survives closing and opening again.
        db.SetValue("settings", "music", true);
        db.CloseDB();
        // A closed store does not reopen by itself; it throws until Open is called.
        Assert.Throws<InvalidOperationException>(() => db.ContainKey("settings", "music"));
        db.Open();
        Assert.True(db.GetValue("settings", "music", false));
    }

    [Fact]
    public void WhatWasStoredIsInTheFileAfterTheAppEnds()
    {
        SQLite.Instance.SetValue("progress", "level", 9);
        _host.Engine.Dispose();
        // SQLite keeps its write-ahead log beside the database under this suffix. With none left,
        // the value must be in data.db itself, which Rows then reads.
        Assert.False(File.Exists(DbFile + "-wal"));
        Assert.Equal([("level", "9")], Rows("progress"));
    }

    [Fact]
    public void AnAbsentKeyGivesTheDefaultAndAddsNoRowButMakesTheTable()
    {
        var db = SQLite.Instance;
        Assert.Equal(5, db.GetValue("fresh", "k", 5));
        Assert.Equal("d", db.GetValue("fresh", "k", "d"));
        Assert.Null(db.GetValue("fresh", "k", (string?)null));
        // Rows would throw if the reads above had not made the table.
        Assert.Empty(Rows("fresh"));
    }

    /// <summary>
    /// Covers the edges of conversion: 3,000,000,000 does not fit an int, and 1e-7f or
    /// double.Epsilon come back equal only if the text keeps enough digits.
    /// </summary>
    public static TheoryData<object> TypedValues => new()
    {
        "text with 'quotes' and ; DROP TABLE x", 0, -42, int.MaxValue, long.MinValue, 3_000_000_000L, true, false,
        1.5f, -0.1f, float.MaxValue, 1e-7f, 0.1, Math.PI, -1e300, double.Epsilon,
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void TypedValuesReadBackUnchanged(object value)
    {
        var db = SQLite.Instance;
        // The theory passes a boxed object, so the switch unboxes it to reach the overload for its
        // type. The defaults differ from the listed values, so a read that fell back to its
        // default would fail.
        switch (value)
        {
            case string s: db.SetValue("t", "k", s); Assert.Equal(s, db.GetValue("t", "k", "")); break;
            case int i: db.SetValue("t", "k", i); Assert.Equal(i, db.GetValue("t", "k", 7)); break;
            case long l: db.SetValue("t", "k", l); Assert.Equal(l, db.GetValue("t", "k", 7L)); break;
            case bool b: db.SetValue("t", "k", b); Assert.Equal(b, db.GetValue("t", "k", !b)); break;
            case float f: db.SetValue("t", "k", f); Assert.Equal(f, db.GetValue("t", "k", 7f)); break;
            case double d: db.SetValue("t", "k", d); Assert.Equal(d, db.GetValue("t", "k", 7.0)); break;
        }
    }

    [Fact]
    public void NumbersWrittenUnderOneDeviceLanguageReadBackUnderAnother()
    {
        var db = SQLite.Instance;
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 2.5 as "2,5", which an en-US parse would take for 25, since the comma
            // groups digits there. Culture-bound text would therefore change the number without
            // raising.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            db.SetValue("t", "f", 2.5f);
            db.SetValue("t", "d", 1234.125);
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal(2.5f, db.GetValue("t", "f", 0f));
            Assert.Equal(1234.125, db.GetValue("t", "d", 0.0));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(2.5f, db.GetValue("t", "f", 0f));
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal([("f", "2.5"), ("d", "1234.125")], Rows("t"));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("", false)]
    public void AFlagIsTrueExactlyWhenTheTextIsOne(string stored, bool expected)
    {
        SQLite.Instance.SetValue("flags", "k", stored);
        // The default is the opposite of the expected flag, so text such as "true" or "" must be
        // read as false and not replaced by the default.
        Assert.Equal(expected, SQLite.Instance.GetValue("flags", "k", !expected));
    }

    [Theory]
    [InlineData("people; DROP TABLE progress")]
    [InlineData("a b")]
    [InlineData("1st")]
    [InlineData("")]
    [InlineData("t\"x")]
    [InlineData("тест")]
    public void TableNamesThatAreNoPlainIdentifierAreRefused(string table)
    {
        var db = SQLite.Instance;
        // A row in a real table is the witness: had any refused name been run as SQL, the last
        // read would not find it.
        db.SetValue("progress", "kept", "yes");
        var e = Assert.Throws<ArgumentException>(() => db.SetValue(table, "k", "v"));
        Assert.Contains("not a plain identifier", e.Message);
        Assert.Throws<ArgumentException>(() => db.GetValue(table, "k", ""));
        Assert.Throws<ArgumentException>(() => db.DeleteTable(table));
        Assert.Equal("yes", db.GetValue("progress", "kept", ""));
    }

    [Fact]
    public void ANullKeyIsRefusedInsteadOfAddingARowNoReadCanFind()
    {
        var db = SQLite.Instance;
        // Made beforehand because the refused writes cannot be relied on to create the table
        // counted below.
        db.CreateTable("t");
        Assert.Throws<ArgumentNullException>(() => db.SetValue("t", null!, "v"));
        Assert.Throws<ArgumentNullException>(() => db.SetValue("t", null!, 5));
        using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM t";
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void ANullValueLogsAndReadsAsNoneAndTypedReadsOfBadTextRaise()
    {
        var db = SQLite.Instance;
        db.CreateTable("t");
        // The block closes this connection before the store reads the rows.
        using (var c = new SqliteConnection($"Data Source={DbFile};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO t (key, value) VALUES ('n', NULL), ('word', 'abc')";
            cmd.ExecuteNonQuery();
        }
        // A present key holding NULL gives null, not the default "d", which is kept for absent
        // keys.
        Assert.Null(db.GetValue("t", "n", "d"));
        Assert.Contains(_log, m => m.Type == LogType.Error && m.Text == "SQLITE>>t   Key:n   是Null数据");
        Assert.Contains("NULL", Assert.Throws<FormatException>(() => db.GetValue("t", "n", 1)).Message);
        var bad = Assert.Throws<FormatException>(() => db.GetValue("t", "word", 1.5f));
        Assert.Contains("'abc'", bad.Message);
        Assert.Throws<FormatException>(() => db.GetValue("t", "word", 1L));
        // Eleven digits exceed int.MaxValue (2,147,483,647), and the overflow surfaces as the same
        // FormatException as bad text.
        db.SetValue("t", "big", "99999999999");
        Assert.Throws<FormatException>(() => db.GetValue("t", "big", 1));
    }

    [Fact]
    public void ADamagedFileIsReportedAndLeftAsItWas()
    {
        Directory.CreateDirectory(_host.Engine.Paths.PersistentDirectory);
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray();
        File.WriteAllBytes(DbFile, garbage);
        var db = SQLite.Instance;
        // Getting the instance succeeds on a damaged file; the failure comes with the first
        // statement.
        var e = Assert.Throws<InvalidOperationException>(() => db.SetValue("t", "k", "v"));
        Assert.StartsWith("SQLite step fail! error: ", e.Message);
        // Closed first, so that anything written on closing would show in the comparison.
        db.CloseDB();
        Assert.Equal(garbage, File.ReadAllBytes(DbFile));
    }
}
