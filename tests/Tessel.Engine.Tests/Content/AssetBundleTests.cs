/*
 * Checks asset bundles from their raw bytes to the objects taken from them. Bundle bytes come from
 * ContentFixtures.CardBundle, from a BundleWriter, or from WithHeader and RawBundle where the
 * layout itself must be wrong or exact. They are then loaded from memory, a file or an address.
 * Synchronous loads report damage by throwing, while requests end with a null Bundle and an Error,
 * and tests wait for them by stepping the host. The later tests cover the manifest's dependency
 * order, templates that need a second bundle, and scenes added to the build list.
 */
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Web;

namespace Tessel.Engine.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own engine and
    /// directory. Bundles loaded without naming an engine end up on this one, as the HTTP test
    /// asserts.
    /// </summary>
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly string _dir = ContentFixtures.TempDir();

    /// <summary>
    /// The templates in these bundles name the component type "Linker", so it has to be registered
    /// before one is instantiated.
    /// </summary>
    public AssetBundleTests() => Linker.Register();

    /// <summary>
    /// The engine goes first, then its files. An IOException while deleting is swallowed, so a file
    /// still in use leaves a directory behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TakesObjectsByNameAndTypeOnceAndUnloadDestroysThemOnlyWhenAsked()
    {
        var b = AssetBundle.LoadFromMemory(ContentFixtures.CardBundle());
        Assert.Equal("test/cards.bundle", b.Name);
        Assert.Equal(new[] { "star", "left", "notes", "Card" }, b.GetAllAssetNames());

        // "star" names both a texture entry and a sprite entry, and the type argument picks
        // between them. The sprite entry has no bytes of its own: its settings point to the
        // texture, so both loads must share one Texture2D.
        var tex = b.LoadAsset<Texture2D>("star")!;
        var sprite = b.LoadAsset<Sprite>("star")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Same(tex, sprite.Texture);
        Assert.Same(sprite, b.LoadAsset<Sprite>("star"));
        var left = b.LoadAsset<Sprite>("left")!;
        Assert.Equal(new Rect(0, 0, 2, 2), left.Rect);
        Assert.Equal(ContentFixtures.V(0, 1), left.Pivot);
        Assert.Equal("hello", b.LoadAsset<TextAsset>("notes")!.Text);
        // A text entry can be taken as text or as raw bytes.
        Assert.Equal("hello"u8.ToArray(), b.LoadAsset<BytesAsset>("notes")!.Bytes);
        // The entry exists but is text, so asking for a texture gives null, the same answer as for
        // an unknown name. Neither case throws.
        Assert.Null(b.LoadAsset<Texture2D>("notes"));
        Assert.Null(b.LoadAsset<Sprite>("missing"));
        Assert.Equal(2, b.LoadAllAssets<Sprite>().Length);

        // Unload(false) closes the bundle but leaves the objects already taken alive, so the
        // texture survives while a further load throws.
        b.Unload(false);
        Assert.False(tex.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => b.LoadAsset<Sprite>("star"));

        // The same bytes can be loaded again after the unload. This time Unload(true) takes the
        // objects down with the bundle.
        var again = AssetBundle.LoadFromMemory(ContentFixtures.CardBundle());
        var t2 = again.LoadAsset<Texture2D>("star")!;
        var s2 = again.LoadAsset<Sprite>("left")!;
        again.Unload(true);
        Assert.True(t2.IsDestroyed && s2.IsDestroyed);
    }

    /// <summary>
    /// Each case turns the good card bundle into a damaged one, and those with a discarded
    /// parameter ignore it and build their own. The JSON header starts at byte 12, after 8 bytes of
    /// magic and 4 of length, so writing to bytes 13 and 14 spoils the JSON just behind its opening
    /// brace while all lengths stay right. The Func receives the bytes afresh, and cases that edit
    /// in place clone them first.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadBundles => new()
    {
        { "not a bundle", _ => "PK\u0003\u0004 some zip bytes"u8.ToArray() },
        { "empty", _ => Array.Empty<byte>() },
        { "only the magic", d => d[..8] },
        { "cut in the header", d => d[..20] },
        { "cut in the payload", d => d[..^10] },
        { "one byte too many", d => [.. d, 0] },
        { "header not JSON", d => { var c = (byte[])d.Clone(); c[13] = (byte)'#'; c[14] = (byte)'#'; return c; } },
        { "null entry", _ => WithHeader("{\"name\":\"x\",\"entries\":[null]}") },
        { "number entry", _ => WithHeader("{\"name\":\"x\",\"entries\":[7]}") },
        { "text offset", _ => WithHeader("{\"entries\":[{\"name\":\"a\",\"kind\":\"Text\",\"offset\":\"zero\",\"length\":0}]}") },
        { "huge offset", _ => WithHeader("{\"entries\":[{\"name\":\"a\",\"kind\":\"Text\",\"offset\":1e30,\"length\":0}]}") },
        { "number dependency", _ => WithHeader("{\"dependencies\":[1],\"entries\":[]}") },
        { "key twice", _ => WithHeader("{\"name\":\"x\",\"name\":\"y\",\"entries\":[]}") },
    };

    // A bundle file with the given header and an empty payload.
    static byte[] WithHeader(string json)
    {
        var header = System.Text.Encoding.UTF8.GetBytes(json);
        // The last 8 bytes are the payload length and stay zero, which makes the payload empty. A
        // 29-byte header such as the "null entry" one gives 8 + 4 + 29 + 8 = 49 bytes.
        var file = new byte[8 + 4 + header.Length + 8];
        "TESSELB1"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(8), header.Length);
        header.CopyTo(file, 12);
        return file;
    }

    /// <summary>
    /// The same damaged bytes go through three entry points, each with its own way to fail:
    /// LoadFromMemory throws, TryLoadFromMemory returns false with an error text, and the
    /// asynchronous load finishes with an Error. The name passed in must appear in the message,
    /// since damaged bytes may hold no readable name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBundles))]
    public void GarbageAndTruncatedFilesAreRejectedWithTheirName(string what, Func<byte[], byte[]> damage)
    {
        var data = damage(ContentFixtures.CardBundle());
        var e = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(data, "bad/" + what.Replace(' ', '_') + ".bundle"));
        Assert.Contains("bad/" + what.Replace(' ', '_') + ".bundle", e.Message);
        Assert.False(AssetBundle.TryLoadFromMemory(data, "x", out var none, out var error));
        Assert.Null(none);
        Assert.NotNull(error);

        var req = AssetBundle.LoadFromMemoryAsync(data, "async.bundle");
        Assert.True(ContentFixtures.StepUntil(_host, () => req.IsDone));
        Assert.Null(req.Bundle);
        Assert.Contains("async.bundle", req.Error);
    }

    /// <summary>
    /// Covers an empty path, a path that is a directory and a file that does not exist. The request
    /// must finish with an error in each case, because a caller waiting on IsDone would otherwise
    /// wait forever.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("dir")]
    [InlineData("missing.bundle")]
    public void AFileLoadThatCannotReadStillEnds(string name)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "dir"));
        // The empty name is passed on as it is, because Path.Combine(_dir, "") would return the
        // directory and repeat the "dir" case.
        var path = name.Length == 0 ? "" : Path.Combine(_dir, name);
        var req = AssetBundle.LoadFromFileAsync(path);
        Assert.True(ContentFixtures.StepUntil(_host, () => req.IsDone, seconds: 5));
        Assert.Null(req.Bundle);
        Assert.False(string.IsNullOrEmpty(req.Error));
    }

    [Fact]
    public async Task LoadsStillRunningWhenTheEngineShutsDownEnd()
    {
        using var server = new TestHttpServer();
        // This handler does not answer until the server stops, so the web load is certain to be
        // still running when the engine goes away.
        server.Map("/hang.bundle", async ctx => await Task.Delay(Timeout.Infinite, server.Stopping));
        var host = HeadlessHost.CreateTemporary();
        // The loads must belong to the engine about to be shut down and not to the fixture's, so
        // the second host is made current before they start. The host is not stepped between here
        // and its Dispose, so the memory load is still pending too.
        host.Engine.MakeCurrent();
        var web = AssetBundle.LoadFromAddressAsync(server.Url + "hang.bundle");
        var file = AssetBundle.LoadFromMemoryAsync(ContentFixtures.CardBundle(), "cards.bundle");
        host.Dispose();
        _host.Engine.MakeCurrent();
        foreach (var r in new[] { web, file })
        {
            // A disposed host cannot be stepped, so the test awaits Completion directly. WhenAny
            // against a ten-second delay turns a request that never ends into a failure naming its
            // source.
            Assert.True(await Task.WhenAny(r.Completion, Task.Delay(TimeSpan.FromSeconds(10))) == r.Completion, r.Source);
            Assert.True(r.IsDone);
            Assert.Null(r.Bundle);
            Assert.Contains("the engine shut down", r.Error);
        }
    }

    // A bundle made by hand: magic, header length, JSON header, payload length, payload.
    static byte[] RawBundle(string header, byte[] payload)
    {
        var h = System.Text.Encoding.UTF8.GetBytes(header);
        var ms = new MemoryStream();
        ms.Write(BundleFile.Magic);
        ms.Write(BitConverter.GetBytes(h.Length));
        ms.Write(h);
        // The cast decides the field's width: GetBytes of a long writes the 8 bytes the format
        // needs, where the plain int Length would write 4.
        ms.Write(BitConverter.GetBytes((long)payload.Length));
        ms.Write(payload);
        return ms.ToArray();
    }

    /// <summary>
    /// The payload is 4 bytes long. The first two cases wrap when offset and length are added:
    /// 9223372036854775807 + 1 becomes negative and would pass a plain "offset + length &lt;= 4"
    /// test. The next two end at 5, one byte too far, and -1 + 1 ends at 0 but starts before the
    /// payload.
    /// </summary>
    [Theory]
    [InlineData(9223372036854775807L, 1)]
    [InlineData(9223372036854775806L, 2)]
    [InlineData(4L, 1)]
    [InlineData(0L, 5)]
    [InlineData(-1L, 1)]
    public void EntryBoundsThatOverflowOrPassTheEndAreRejected(long offset, int length)
    {
        var data = RawBundle($$"""{"name":"x.bundle","entries":[{"name":"t","kind":"Text","offset":{{offset}},"length":{{length}}}]}""", "abcd"u8.ToArray());
        var e = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(data, "x.bundle"));
        Assert.Contains("outside the payload", e.Message);
    }

    // Half of a UTF-16 pair is no text: every JSON part of a bundle reports it as a damaged file, named.
    [Theory]
    [InlineData("Template", """{"name":"\ud800"}""")]
    [InlineData("Scene", """{"objects":[{"name":"a","tag":"\udc00"}]}""")]
    [InlineData("Material", """{"shader":"Tessel/UI\ud800"}""")]
    [InlineData("Manifest", """{"bundles":{"\ud800":[]}}""")]
    public void AnUnpairedSurrogateIsADamagedBundleEntry(string kind, string json)
    {
        // In these raw strings the escape is six plain ASCII characters, so the entry is valid
        // UTF-8. The lone surrogate appears when the JSON string is unescaped.
        var entry = System.Text.Encoding.UTF8.GetBytes(json);
        var data = RawBundle($$"""{"name":"x.bundle","entries":[{"name":"e","kind":"{{kind}}","offset":0,"length":{{entry.Length}}}]}""", entry);
        // Loading the bundle succeeds, since the damage sits inside an entry and is reported when
        // that entry is taken. Asking for typeof(object) lets one call serve all four kinds.
        var bundle = AssetBundle.LoadFromMemory(data, "x.bundle");
        var e = Assert.Throws<BundleFormatException>(() => bundle.LoadAsset("e", typeof(object)));
        Assert.Contains("x.bundle", e.Message);
        Assert.Contains("unpaired surrogate", e.Message);
        bundle.Unload(true);

        // In the header the same damage stops the load of the bundle itself.
        var header = RawBundle("""{"name":"\ud800","entries":[]}""", []);
        Assert.Contains("unpaired surrogate", Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(header, "y.bundle")).Message);
    }

    [Fact]
    public void EntryOutsideThePayloadIsRejected()
    {
        var good = ContentFixtures.CardBundle();
        // Lengthen the last entry (the template, some hundred bytes) in the header without moving anything.
        var bad = (byte[])good.Clone();
        // The last "length" key in the file belongs to the template, the entry added last. Raising
        // its first digit to 9 keeps the header's size and every offset: 512, for example, would
        // become 912 and run past the payload. The range check makes sure the digit really grows.
        var pattern = "\"length\":"u8.ToArray();
        int at = good.AsSpan().LastIndexOf(pattern) + pattern.Length;
        Assert.InRange(good[at], (byte)'1', (byte)'8');
        bad[at] = (byte)'9';
        var e = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(bad, "x.bundle"));
        Assert.Contains("outside the payload", e.Message);
    }

    [Fact]
    public void LoadsFromFilePathFileUrlAndHttp()
    {
        var path = Path.Combine(_dir, "cards.bundle");
        File.WriteAllBytes(path, ContentFixtures.CardBundle());

        var direct = AssetBundle.LoadFromFile(path);
        Assert.NotNull(direct.LoadAsset<SceneTemplate>("Card"));
        direct.Unload(true);

        // All four requests are started before any is waited for, so they are in progress
        // together. Nothing is mapped at none.bundle, and that request must end with the server's
        // 404 in its error without disturbing the others.
        var fromFile = AssetBundle.LoadFromFileAsync(path);
        var fromUrl = AssetBundle.LoadFromAddressAsync(new Uri(path).AbsoluteUri);
        Assert.StartsWith("file://", new Uri(path).AbsoluteUri);
        using var server = new TestHttpServer();
        server.Map("/cards.bundle", 200, File.ReadAllBytes(path));
        var fromHttp = AssetBundle.LoadFromAddressAsync(server.Url + "cards.bundle");
        var missing = AssetBundle.LoadFromAddressAsync(server.Url + "none.bundle");

        Assert.True(ContentFixtures.StepUntil(_host, () => fromFile.IsDone && fromUrl.IsDone && fromHttp.IsDone && missing.IsDone));
        foreach (var r in new[] { fromFile, fromUrl, fromHttp })
        {
            Assert.Null(r.Error);
            Assert.Equal("test/cards.bundle", r.Bundle!.Name);
            Assert.Same(_host.Engine, r.Bundle.Engine);
            Assert.Equal("hello", r.Bundle.LoadAsset<TextAsset>("notes")!.Text);
            r.Bundle.Unload(true);
        }
        Assert.Null(missing.Bundle);
        Assert.Contains("404", missing.Error);
    }

    /// <summary>
    /// Each bundle depends on the next and the last one on the first. A walk that recursed once per
    /// link could run out of stack at this depth, and one that did not remember visited bundles
    /// would never end.
    /// </summary>
    [Fact]
    public void AManifestChainOfSeventyThousandLinksIsWalkedToTheEnd()
    {
        const int n = 70_000;
        var json = new System.Text.StringBuilder("{\"bundles\":{");
        for (int i = 0; i < n; i++) json.Append($"\"b{i}.bundle\":[\"b{i + 1}.bundle\"],");
        // Doubled braces in an interpolated string print one each, so this writes the two that
        // close "bundles" and the root object.
        json.Append($"\"b{n}.bundle\":[\"b0.bundle\"]}}}}"); // and back to the start
        var m = AssetBundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json.ToString()));
        var all = m.GetAllDependencies("b0.bundle");
        // The result holds b1 to b70000. The bundle asked about is left out although the chain
        // leads back to it, and the deepest dependency comes first.
        Assert.Equal(n, all.Length);
        Assert.Equal($"b{n}.bundle", all[0]);
        Assert.Equal("b1.bundle", all[^1]);
    }

    [Fact]
    public void ManifestListsDependenciesInLoadOrderAndRejectsABundleNamingItself()
    {
        var m = new AssetBundleManifest(new Dictionary<string, IReadOnlyList<string>>
        {
            ["game.bundle"] = new[] { "ui.bundle", "comm.bundle" },
            ["ui.bundle"] = new[] { "comm.bundle", "font.bundle" },
            ["font.bundle"] = new[] { "ui.bundle" }, // a cycle is taken once
            ["comm.bundle"] = Array.Empty<string>(),
        });
        Assert.Equal(new[] { "comm.bundle", "ui.bundle" }, m.GetDirectDependencies("game.bundle").Reverse().ToArray());
        // Dependencies come before the bundles that need them. From game the walk enters ui, takes
        // comm, enters font, skips ui because it is already being visited, then takes font and
        // finally ui. The second mention of comm adds nothing.
        Assert.Equal(new[] { "comm.bundle", "font.bundle", "ui.bundle" }, m.GetAllDependencies("game.bundle"));
        Assert.Empty(m.GetAllDependencies("unknown.bundle"));

        // Round trip through a manifest bundle, the way a directory's manifest is stored.
        var bytes = new BundleWriter("mainapp/mainapp").Add(AssetBundleManifest.ObjectName, BundleEntryKind.Manifest, m.ToJson()).ToArray();
        var mb = AssetBundle.LoadFromMemory(bytes);
        var read = mb.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName)!;
        Assert.Equal(m.GetAllAssetBundles(), read.GetAllAssetBundles());
        Assert.Equal(m.GetAllDependencies("game.bundle"), read.GetAllDependencies("game.bundle"));
        mb.Unload(false);

        // A bundle listing itself is refused, unlike the longer cycle between ui and font above,
        // which is accepted and also survives the round trip.
        var e = Assert.Throws<BundleFormatException>(() => AssetBundleManifest.Parse("""{"bundles":{"a.bundle":["a.bundle"]}}"""u8, "mainapp/mainapp"));
        Assert.Contains("a.bundle", e.Message);
        Assert.Contains("names itself", e.Message);
    }

    [Fact]
    public void TemplateReachesAssetsOfALoadedDependencyOnly()
    {
        var comm = new BundleWriter("mainapp/comm.bundle")
            .Add("dot", BundleEntryKind.Texture, ContentFixtures.Png(2, 2, new Color32(0, 0, 255, 255)))
            .Add("dot", BundleEntryKind.Sprite, Array.Empty<byte>()).ToArray();
        var game = new BundleWriter("game1/x.bundle").AddDependency("comm.bundle")
            .Add("T", BundleEntryKind.Template, """{ "name": "T", "components": [ { "type": "Linker", "fields": { "Picture": { "asset": "dot" } } } ] }"""u8.ToArray()).ToArray();

        // The template loads while its dependency is absent, because the asset reference is
        // resolved at Instantiate. The root count taken before the failed attempt shows that no
        // half-built object stays in the scene.
        var g = AssetBundle.LoadFromMemory(game);
        var t = g.LoadAsset<SceneTemplate>("T")!;
        int roots = _host.Engine.Scenes.ActiveScene.Roots.Count;
        var e = Assert.Throws<SceneFileException>(() => t.Instantiate());
        Assert.Contains("game1/x.bundle:T", e.Message);
        Assert.Contains("dot", e.Message);
        Assert.Equal(roots, _host.Engine.Scenes.ActiveScene.Roots.Count);

        // game1's "comm.bundle" is the main application's shared bundle.
        var c = AssetBundle.LoadFromMemory(comm);
        // The same template object now works without being loaded again. Its Picture must be the
        // very sprite the dependency hands out, not a second copy.
        var copy = t.Instantiate();
        Assert.Same(c.LoadAsset<Sprite>("dot"), copy.GetComponent<Linker>()!.Picture);
        g.Unload(true);
        c.Unload(true);
    }

    [Fact]
    public void ScenesOfABundleJoinTheBuildList()
    {
        var b = AssetBundle.LoadFromMemory(new BundleWriter("test/levels.bundle")
            .Add("One", BundleEntryKind.Scene, """{ "objects": [ { "name": "A" }, { "name": "B" } ] }"""u8.ToArray())
            .Add("Two", BundleEntryKind.Scene, """{ "objects": [ { "name": "C" } ] }"""u8.ToArray()).ToArray());
        var scenes = _host.Engine.Scenes;
        // The returned indices follow the order of the scene entries in the bundle. A scene can
        // then be loaded by its name or by its index, and both ways are used below.
        var indices = b.AddScenesToBuild(scenes);
        Assert.Equal(new[] { scenes.IndexOf("One"), scenes.IndexOf("Two") }, indices);
        Assert.Equal(new[] { "A", "B" }, scenes.Load("One").Roots.Select(r => r.Name));
        Assert.Equal(new[] { "C" }, scenes.Load(indices[1]).Roots.Select(r => r.Name));
        b.Unload(true);
    }
}
