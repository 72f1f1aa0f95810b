/*
 * Checks how Util copies, saves and loads pictures, using one small pattern as the reference.
 * Pattern gives it as a texture, PatternTarget draws it into a render texture, and the tests
 * compare pixels after the round trip. Log messages are collected from the constructor on, so a
 * test can also demand an error or the absence of one.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Script;

namespace Tessel.Tests.Script;

public sealed class UtilTextureTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly List<LogMessage> _log = new();
    public UtilTextureTests() => _host.Engine.Log.MessageLogged += _log.Add;
    public void Dispose() => _host.Dispose();

    string Persistent => _host.Engine.Paths.PersistentDirectory;

    // A 4x3 picture whose every pixel differs, so a shifted or flipped copy shows.
    static Texture2D Pattern()
    {
        var t = new Texture2D(4, 3, "pattern");
        // The largest values are 3 * 60 = 180 and 2 * 100 = 200, so no colour overflows its byte.
        // Pixel (2, 1), for example, is (120, 100, 7).
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 100), 7, 255));
        return t;
    }

    RenderTexture PatternTarget()
    {
        var rt = new RenderTexture(4, 3, name: "target");
        _host.Engine.GetSystem<RenderSystem>().Draw.Blit(Pattern(), rt);
        return rt;
    }

    [Fact]
    public void ARectangleOfARenderTextureIsCopiedFromItsBottomLeftAndNoTargetStaysActive()
    {
        var rt = PatternTarget();
        var src = Pattern();

        // The rectangle starts at (1, 1), so pixel (0, 0) of the copy must equal pixel (1, 1) of
        // the source.
        var copy = Util.RenderTextureToTexture2D(rt, new Rect(1, 1, 2, 2))!;

        Assert.Equal((2, 2), (copy.Width, copy.Height));
        Assert.True(copy.IsReadable);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                Assert.Equal(src.GetPixel(1 + x, 1 + y), copy.GetPixel(x, y));
        Assert.Null(RenderTexture.Active);
        Assert.Null(Util.RenderTextureToTexture2D(null, new Rect(0, 0, 1, 1)));
    }

    [Fact]
    public void SavedPicturesLoadBackWithTheirPixelsFromThePersistentThenTheAssetDirectory()
    {
        var src = Pattern();
        // The folder shots does not exist yet; saving has to create it.
        Util.SaveRenderTexture(Persistent + "/shots/rt.png", PatternTarget());
        Util.SaveTexture2D(Persistent + "/shots/t.png", src);
        Util.SaveTexture2D(Persistent + "/none.png", null);
        Util.SaveRenderTexture(Persistent + "/none2.png", null);
        Directory.CreateDirectory(_host.Engine.Paths.AssetDirectory + "/pics");
        // This copy lies only in the asset directory, so loading it proves the fallback.
        File.Copy(Persistent + "/shots/t.png", _host.Engine.Paths.AssetDirectory + "/pics/shipped.png");

        foreach (var rel in new[] { "shots/rt.png", "shots/t.png", "pics/shipped.png" })
        {
            var loaded = Util.LoadTexture2D(rel, readOnly: false)!;
            Assert.Equal(src.GetPixels32(), loaded.GetPixels32());
        }
        // Without readOnly: false the loaded texture gives up its readable pixels.
        Assert.False(Util.LoadTexture2D("shots/t.png")!.IsReadable);
        Assert.False(File.Exists(Persistent + "/none.png"));
        Assert.False(File.Exists(Persistent + "/none2.png"));
        Assert.Null(Util.LoadTexture2D("nothing/here.png"));
        Assert.DoesNotContain(_log, m => m.Type >= LogType.Error);
    }

    [Fact]
    public void AFileThatIsNoPictureLoadsAsNoneWithAnError()
    {
        File.WriteAllText(Persistent + "/bad.png", "not a png");
        // A broken file gives null like a missing one, but only the broken one logs an error.
        Assert.Null(Util.LoadTexture2D("bad.png"));
        Assert.Contains(_log, m => m.Type == LogType.Error && m.Text.Contains("bad.png"));
    }
}
