/*
 * Checks that typed preferences survive from one run to the next and that damaged, interrupted or
 * failed writes lose as little as possible. Each test works in its own directory, made in the
 * constructor and removed in Dispose. The usual path is to write through one store, save, then
 * build a second store on the same directory and read from that, so the assertion sees the file
 * and not memory. Tests of damaged input plant text at FilePath before they construct the store.
 */
namespace Tessel.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own root, so neither parallel runs nor leftovers of an
    /// earlier one can supply values.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "tessel-prefs-" + Guid.NewGuid().ToString("N"));
    readonly AppPaths _paths;

    public PreferenceStoreTests()
    {
        _paths = AppPaths.UnderRoot(_root);
        _paths.EnsureWritable();
    }

    public void Dispose()
    {
        // A file still held open must not fail a finished test, so an IOException is dropped;
        // other exception types still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Must be the path the store itself uses, because tests plant content here and at the same
    /// path plus ".tmp".
    /// </summary>
    string FilePath => Path.Combine(_paths.PersistentDirectory, PreferenceStore.FileName);

    [Fact]
    public void ValuesWrittenByOneEngineAreReadByTheNextOnTheSameDirectory()
    {
        // There is no Save call in this block; the second host opens only after it ends, since the
        // values it expects are written when this host is disposed.
        using (var first = new HeadlessHost(_paths))
        {
            var p = first.Engine.Preferences;
            p.SetInt("MiniVersion", 7);
            p.SetFloat("volume", 0.1f);
            // JSON has no number literal for NaN or the infinities, so these two keys exercise a
            // separate encoding from "volume".
            p.SetFloat("odd", float.NaN);
            p.SetFloat("far", float.NegativeInfinity);
            p.SetString("name", "小明 \"quoted\"\nnext line");
            p.SetString("gone", "x");
            p.DeleteKey("gone");
            first.Step();
        } // quitting saves

        using var second = new HeadlessHost(_paths);
        var q = second.Engine.Preferences;
        Assert.Equal(7, q.GetInt("MiniVersion"));
        Assert.Equal(0.1f, q.GetFloat("volume"));
        Assert.True(float.IsNaN(q.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("far"));
        Assert.Equal("小明 \"quoted\"\nnext line", q.GetString("name"));
        Assert.False(q.HasKey("gone"));
        // MiniVersion, volume, odd, far and name make five; the deleted key must not come back
        // from the file.
        Assert.Equal(5, q.Count);
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherTypeGiveTheDefault()
    {
        var p = new PreferenceStore(_paths.PersistentDirectory);
        p.SetInt("n", 3);
        Assert.Equal(0, p.GetInt("absent"));
        Assert.Equal(9, p.GetInt("absent", 9));
        // The key exists but holds the int 3: the result is the caller's 1.5, not 3 converted to a
        // float.
        Assert.Equal(1.5f, p.GetFloat("n", 1.5f));
        Assert.Equal("d", p.GetString("n", "d"));
        p.SetString("n", "now text"); // a set replaces whatever type was there
        Assert.Equal(0, p.GetInt("n"));
        Assert.Equal("now text", p.GetString("n"));
        Assert.Throws<ArgumentNullException>(() => p.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => p.GetInt(null!));

        p.DeleteAll();
        Assert.Equal(0, p.Count);
        Assert.True(p.Save());
        Assert.Equal(0, new PreferenceStore(_paths.PersistentDirectory).Count);
    }

    /// <summary>
    /// Covers text that does not parse, a root that is not an object, an int holding text, an
    /// unknown type name and an empty file. The third and fourth hold a single entry, so dropping
    /// it also leaves a count of 0.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\":1,\"values\":{\"k\":{\"int\":\"seven\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"k\":{\"colour\":1}}}")]
    [InlineData("")]
    public void ACorruptFileGivesAWarningAndAnEmptyStoreThatStillSaves(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new EngineLog();
        var warnings = new List<string>();
        // Subscribed before the store is constructed, or a warning raised while loading would be
        // missed.
        log.MessageLogged += m => { if (m.Type == LogType.Warning) warnings.Add(m.Text); };

        var p = new PreferenceStore(_paths.PersistentDirectory, log);
        Assert.Equal(0, p.Count);
        Assert.Single(warnings);
        p.SetInt("k", 1);
        Assert.True(p.Save());
        Assert.Equal(1, new PreferenceStore(_paths.PersistentDirectory).GetInt("k"));
    }

    [Fact]
    public void ADamagedValueIsDroppedAndTheOthersAreKept()
    {
        // Two entries are good and two are bad: "lots" is no float, and 1e20 is far above the int
        // maximum of 2147483647.
        File.WriteAllText(FilePath, "{\"version\":1,\"values\":{\"level\":{\"int\":7},\"bad\":{\"float\":\"lots\"},\"name\":{\"string\":\"Kim\"},\"big\":{\"int\":1e20}}}");
        var log = new EngineLog();
        var warnings = new List<string>();
        log.MessageLogged += m => { if (m.Type == LogType.Warning) warnings.Add(m.Text); };

        var p = new PreferenceStore(_paths.PersistentDirectory, log);
        Assert.Equal((2, 7, "Kim"), (p.Count, p.GetInt("level"), p.GetString("name")));
        // Both dropped keys share one warning, named in file order, instead of one warning each.
        Assert.Contains("\"bad\", \"big\"", Assert.Single(warnings));
        p.SetInt("level", 8);
        Assert.True(p.Save());
        var again = new PreferenceStore(_paths.PersistentDirectory);
        Assert.Equal((8, "Kim"), (again.GetInt("level"), again.GetString("name")));
    }

    [Fact]
    public void ASaveCutShortLeavesThePreviousFileWhole()
    {
        var p = new PreferenceStore(_paths.PersistentDirectory);
        p.SetString("kept", "yes");
        Assert.True(p.Save());
        // A crash mid-save leaves a half-written temporary file beside the good one.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"val");
        var after = new PreferenceStore(_paths.PersistentDirectory);
        Assert.Equal("yes", after.GetString("kept"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void ASaveThatCannotWriteReportsFailureAndKeepsTheOldFile()
    {
        var p = new PreferenceStore(_paths.PersistentDirectory);
        p.SetInt("v", 1);
        Assert.True(p.Save());
        var log = new EngineLog();
        var errors = new List<string>();
        log.MessageLogged += m => { if (m.Type == LogType.Error) errors.Add(m.Text); };
        var q = new PreferenceStore(_paths.PersistentDirectory, log);
        q.SetInt("v", 2);
        // A directory occupying the temporary path blocks file creation without relying on
        // permissions, which differ between platforms.
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be made
        Assert.False(q.Save());
        Assert.Single(errors);
        // The flag stays set after a failed save, so a caller can tell that the value 2 is still
        // only in memory.
        Assert.True(q.HasUnsavedChanges);
        Directory.Delete(FilePath + ".tmp");
        Assert.Equal(1, new PreferenceStore(_paths.PersistentDirectory).GetInt("v"));
    }

    [Fact]
    public void StaticShortcutsUseTheEngineOfThisThread()
    {
        using var host = new HeadlessHost(_paths);
        // The static Preferences calls below resolve through the current engine, so this has to
        // come first.
        host.Engine.MakeCurrent();
        Preferences.SetInt("launches", 1);
        Assert.True(Preferences.HasKey("launches"));
        Assert.Same(host.Engine.Preferences, host.Engine.Preferences);
        Assert.Equal(1, host.Engine.Preferences.GetInt("launches"));
        Assert.True(Preferences.Save());
        Assert.Equal(1, new PreferenceStore(_paths.PersistentDirectory).GetInt("launches"));
    }
}
