/*
 * Loads one bundle of PNG textures in five ways and makes the same checks on each result. Bundle
 * builds the bytes, Load brings them in by the way named and steps the host until the request is
 * done, and the theory then compares pixels, settings and errors. The bundle mixes a readable
 * texture with a sprite over it, one that is not readable and one that is damaged, so a single
 * load covers good and bad pictures.
 */
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Web;

namespace Tessel.Engine.Tests.Content;

/// <summary>
/// A bundle's pictures are decoded on the loading worker: what a load takes must be the same texture, settings and
/// errors as a picture decoded when it is taken, whichever way the bundle came.
/// </summary>
public sealed class BundlePictureLoadTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly string _dir = ContentFixtures.TempDir();

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Every pixel different, so a flipped or shifted picture shows.
    static readonly Color32[] Gradient = Enumerable.Range(0, 6 * 4).Select(i => new Color32((byte)(i * 10), (byte)(255 - i * 7), (byte)(i * 3), (byte)(128 + i))).ToArray();

    /// <summary>
    /// The gradient is marked readable because the test reads its pixels back, and its wrap and
    /// filter settings must arrive with it. "sealed" has no settings and so ends up not readable.
    /// "broken" keeps the first 40 bytes of a PNG, enough for the signature and size but not for
    /// the picture.
    /// </summary>
    static byte[] Bundle() => new BundleWriter("test/pictures.bundle")
        .Add("gradient", BundleEntryKind.Texture, ImageCodec.EncodePng(Gradient, 6, 4), new Dictionary<string, string> { ["readable"] = "true", ["wrap"] = "Clamp", ["filter"] = "Point" })
        .Add("gradient", BundleEntryKind.Sprite, [], new Dictionary<string, string> { ["texture"] = "gradient" })
        .Add("sealed", BundleEntryKind.Texture, ContentFixtures.Png(3, 5, new Color32(0, 0, 255, 255)))
        .Add("broken", BundleEntryKind.Texture, ContentFixtures.Png(4, 4, new Color32(9, 9, 9, 255))[..40])
        .ToArray();

    /// <summary>
    /// These names are matched in Load, where any name without an arm of its own, such as "http",
    /// goes to the server.
    /// </summary>
    public static TheoryData<string> Ways => new() { "memory", "memory, on a worker", "file, on a worker", "file address", "http" };

    AssetBundle Load(string way)
    {
        var bytes = Bundle();
        var path = Path.Combine(_dir, "pictures.bundle");
        File.WriteAllBytes(path, bytes);
        using var server = new TestHttpServer();
        server.Map("/pictures.bundle", 200, bytes);
        // This way has no request to wait for. The others must be done before the method returns,
        // since returning disposes the server.
        if (way == "memory") return AssetBundle.LoadFromMemory(bytes);
        var req = way switch
        {
            "memory, on a worker" => AssetBundle.LoadFromMemoryAsync(bytes, "pictures.bundle"),
            "file, on a worker" => AssetBundle.LoadFromFileAsync(path),
            "file address" => AssetBundle.LoadFromAddressAsync(new Uri(path).AbsoluteUri),
            _ => AssetBundle.LoadFromAddressAsync(server.Url + "pictures.bundle"),
        };
        Assert.True(ContentFixtures.StepUntil(_host, () => req.IsDone), way);
        Assert.Null(req.Error);
        return req.Bundle!;
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void PicturesLoadAsTheyWereStoredWhicheverWayTheBundleCame(string way)
    {
        var b = Load(way);
        var t = b.LoadAsset<Texture2D>("gradient")!;
        Assert.Equal((6, 4), (t.Width, t.Height));
        Assert.Equal(Gradient, t.GetPixels32());
        Assert.Equal((TextureWrapMode.Clamp, TextureFilterMode.Point), (t.WrapMode, t.FilterMode));
        Assert.Same(t, b.LoadAsset<Sprite>("gradient")!.Texture);

        var locked = b.LoadAsset<Texture2D>("sealed")!;
        Assert.Equal((3, 5), (locked.Width, locked.Height));
        Assert.False(locked.IsReadable);

        // A damaged picture does not stop the bundle from loading or spoil its other entries. The
        // error comes when the picture is taken, and names bundle and entry.
        var e = Assert.Throws<BundleFormatException>(() => b.LoadAsset<Texture2D>("broken"));
        Assert.Contains("test/pictures.bundle:broken: not a picture", e.Message);

        // A texture destroyed is made again from the bundle's bytes: the pixels decoded ahead were handed over once.
        EngineObject.DestroyNow(t);
        var again = b.LoadAsset<Texture2D>("gradient")!;
        Assert.NotSame(t, again);
        Assert.Equal(Gradient, again.GetPixels32());
        b.Unload(true);
        // Unload(true) must also destroy the remade texture, not just the objects from the first
        // load.
        Assert.True(again.IsDestroyed && locked.IsDestroyed);
    }
}
