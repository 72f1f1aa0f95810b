/*
 * Writes check data as JSON entries into a bundle file on disk, loads it back through AssetBundle,
 * and checks the typed objects or the error that comes out. Bundle does the writing and loading
 * for both tests, and the good data is then given to a live checker in a PaintScene to show that
 * it works there. Dispose closes the scene and removes the file.
 */
using System.Numerics;
using System.Text;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Paint;

namespace Tessel.Tests.Paint;

/// <summary>Check data authored as a data asset in a real bundle file.</summary>
public sealed class CheckDataAssetTests : IDisposable
{
    readonly PaintScene _s = new();
    /// <summary>
    /// The GUID keeps test runs from sharing a file. Within one test the path is fixed, so a second
    /// Bundle call would write over the first.
    /// </summary>
    readonly string _file = Path.Combine(Path.GetTempPath(), "tessel-checkdata-" + Guid.NewGuid().ToString("N") + ".bundle");

    public void Dispose()
    {
        _s.Dispose();
        File.Delete(_file);
    }

    AssetBundle Bundle(params (string Name, string Json)[] entries)
    {
        var w = new BundleWriter("paint.bundle");
        foreach (var (n, j) in entries) w.Add(n, BundleEntryKind.Data, Encoding.UTF8.GetBytes(j));
        File.WriteAllBytes(_file, w.ToArray());
        return AssetBundle.LoadFromFile(_file)!;
    }

    [Fact]
    public void AnAuthoredCheckDataLoadsByItsTypeAndFeedsAChecker()
    {
        var b = Bundle(("cover", """{ "type": "PainterCheckData", "fields": { "twoDOrThreeD": false, "gridSize": [8, 8], "checkPoints": [[0, 0], [0.5, -0.25]] } }"""),
                       ("star", """{ "type": "ScribbleCheckData", "fields": { "checkPoints": [[1, 1]] } }"""));
        var data = b.LoadAsset<PainterCheckData>("cover")!;
        Assert.False(data.twoDOrThreeD);
        Assert.Equal(new Vector2(8, 8), data.gridSize);
        Assert.Equal([new(0, 0), new(0.5f, -0.25f)], data.checkPoints);
        // Asking for an entry as the wrong type gives null, not an exception, while asking for the
        // base type below finds both entries.
        Assert.Null(b.LoadAsset<ScribbleCheckData>("cover"));
        Assert.Single(b.LoadAsset<ScribbleCheckData>("star")!.checkPoints);
        Assert.Equal(2, b.LoadAllAssets<PaintCheckData>().Length);

        var checker = _s.NewPainter(Painter.PaintType.Scribble, PaintScene.Solid(8, 8, Color.White)).SceneObject.AddComponent<PainterProgressChecker>();
        checker.checkData = data;
        // The step lets the new checker start before it is used. The tap at the centre then covers
        // (0, 0) but not the distant (0.5, -0.25), so progress is 1 of 2.
        _s.Engine.Step(0.02f);
        checker.ClickDraw(_s.ScreenOf(Vector3.Zero));
        Assert.Equal(0.5f, checker.Progress, 4);
    }

    /// <summary>
    /// Each message must name the entry as well as the cause, so that an author can find the faulty
    /// file in a bundle with many.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Texture2D" }""", "no data asset type named 'Texture2D'")]
    [InlineData("""{ "type": "PainterCheckData", "fields": { "nope": 1 } }""", "has no public member 'nope'")]
    [InlineData("""{ "type": "PainterCheckData", "extra": 1 }""", "unknown key \"extra\"")]
    [InlineData("""[1, 2]""", "a data asset file is a JSON object")]
    public void ABadDataAssetFailsNamingTheEntry(string json, string expected)
    {
        var b = Bundle(("bad", json));
        var e = Assert.Throws<BundleFormatException>(() => b.LoadAsset<PainterCheckData>("bad"));
        Assert.Contains("bad", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
