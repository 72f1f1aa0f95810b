/*
 * Checks ResManager from request to release: where a file is looked for, how results and failures
 * reach the callbacks, and when textures, sprites and clips are destroyed. A test writes files
 * through the fixture, asks for them with Load or LoadAndWait, and runs frames until the callbacks
 * have filled the lists _loaded and _failed. Requests with an answer already stored are answered
 * before LoadAsset returns; the others end in a later frame. CurrentCount serves as the check that
 * each ended or dropped load gave its place back.
 */
using System.Text;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Resources;
using Asset = Tessel.Resources.ResManager.Asset;

namespace Tessel.Tests.Resources;

public sealed class ResManagerTests : IDisposable
{
    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Green = new(0, 255, 0, 255);

    readonly ResourceFixture _f = new();
    /// <summary>
    /// Filled by the callbacks in the order they arrive, with the record the manager hands over,
    /// which need not be the one that was asked for.
    /// </summary>
    readonly List<Asset> _loaded = new(), _failed = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads Instance anew each time, so after a manager is destroyed the next use works on a newly
    /// made one.
    /// </summary>
    ResManager Res => ResManager.Instance;

    void Load(Asset a) => Res.LoadAsset(a, _loaded.Add, _failed.Add);

    /// <summary>
    /// Returns the record passed in, not the one delivered, so it suits a key that is not stored
    /// yet. The count is taken before Load, so an answer given at once is noticed too. Any callback
    /// ends the wait, so no other load should be pending.
    /// </summary>
    Asset LoadAndWait(Asset a)
    {
        int before = _loaded.Count + _failed.Count;
        Load(a);
        Assert.True(_f.RunUntil(() => _loaded.Count + _failed.Count > before), "the load never ended");
        return a;
    }

    /// <summary>
    /// Works only for assets requested with textureReadonly = false, since the others keep no
    /// readable copy of their pixels.
    /// </summary>
    static Color32 Pixel(Asset a) => a.texture!.GetPixel(0, 0);

    [Fact]
    public void ASpriteLoadsOnceAndALaterRequestGetsTheStoredRecordAtOnce()
    {
        _f.Write(_f.Streaming, "ui/bg.png", ResourceFixture.Png(8, 4, Red));
        var a = LoadAndWait(new Asset("ui/bg.png") { textureReadonly = false });
        Assert.Same(a, Assert.Single(_loaded));
        Assert.Equal("bg.png", a.texture!.Name);
        Assert.Equal((8, 4), (a.texture.Width, a.texture.Height));
        Assert.Equal(Red, Pixel(a));
        Assert.Equal(TextureWrapMode.Clamp, a.texture.WrapMode);
        var s = a.sprite!;
        Assert.Equal((100f, 1u, "bg.png"), (s.PixelsPerUnit, s.Extrude, s.Name));
        Assert.Same(a, Res.GetAsset("ui/bg.png"));

        // Leaves textureReadonly at its default, which differs from the first request. The
        // mismatch is logged as an error, yet the stored record is still delivered.
        var again = new Asset("ui/bg.png");
        Load(again);
        // No frame has run since the request, so the callback was called inside LoadAsset.
        Assert.Equal(2, _loaded.Count);
        Assert.Same(a, _loaded[1]);
        Assert.Contains("已加载:ui/bg.png,但textureReadonly不一致!", _f.Texts(LogType.Error));
    }

    [Theory]
    [InlineData("pics/a.png", AssetType.Sprite, "texture", true)]
    [InlineData("pics/a.png", AssetType.Sprite, "sprite", false)]
    [InlineData("pics/a.png", AssetType.Texture2D, "texture", false)]
    [InlineData("sheets/s.xml", AssetType.Sprites, "sheet sprite", true)]
    [InlineData("snd/beep.wav", AssetType.AudioClip, "clip", false)]
    public void ARecordWhosePartAScriptDestroyedIsLoadedAgain(string url, AssetType type, string part, bool atOnce)
    {
        _f.Write(_f.Streaming, "pics/a.png", ResourceFixture.Png(2, 2, Red));
        _f.Write(_f.Streaming, "sheets/s.xml", Encoding.UTF8.GetBytes(Sheet));
        _f.Write(_f.Streaming, "sheets/s.png", ResourceFixture.Png(16, 64, Red));
        _f.Write(_f.Streaming, "snd/beep.wav", ToneBytes());
        var first = LoadAndWait(new Asset(url, type));
        // Picks one part of the record to destroy. For a sheet a single frame is enough to make
        // the whole record unusable, even though its texture and the other frames still live.
        Tessel.Engine.EngineObject dead = part switch
        {
            "texture" => first.texture!,
            "sprite" => first._sprite!,
            "sheet sprite" => first.sprites!["c"],
            _ => first.audioClip!,
        };
        // At once, or at the end of the frame as a script's Destroy does.
        if (atOnce) Tessel.Engine.EngineObject.DestroyNow(dead);
        else Tessel.Engine.EngineObject.Destroy(dead);
        // Asked before any frame runs: an object only marked by Destroy must already count as
        // gone, or a caller would receive a texture that vanishes at the end of the frame.
        Assert.Null(Res.GetAsset(url));

        var second = LoadAndWait(new Asset(url, type));
        Assert.Equal([first, second], _loaded);
        Assert.NotSame(first, second);
        Assert.Same(second, Res.GetAsset(url));
        // Collects whatever parts this asset type has; OfType then drops the nulls of the parts it
        // lacks.
        var parts = new Tessel.Engine.EngineObject?[] { second.texture, second._sprite, second.audioClip }.Concat(second.sprites?.Values ?? Enumerable.Empty<Sprite>());
        Assert.All(parts.OfType<Tessel.Engine.EngineObject>(), o => Assert.False(o.IsDestroyed));
        // What was left of the dead record is released, not leaked.
        Assert.All(new Tessel.Engine.EngineObject?[] { first.texture, first._sprite, first.audioClip }.OfType<Tessel.Engine.EngineObject>(), o => Assert.True(o.IsDestroyed));
    }

    /// <summary>
    /// Rows with one file show the fallback to the other form, and rows with both show which form
    /// is tried first.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Variants => new()
    {
        // encrypted first, plain file present, reversed ".txt" present, colour expected
        { false, true, false, "plain" },
        { false, false, true, "reversed" },
        { false, true, true, "plain" },
        { true, true, false, "plain" },
        { true, false, true, "reversed" },
        { true, true, true, "reversed" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void ThePlainFileAndItsReversedTxtVariantAreTriedInTheAskedOrder(bool encryptedFirst, bool plain, bool reversed, string expected)
    {
        if (plain) _f.Write(_f.Streaming, "a.png", ResourceFixture.Png(2, 2, Red));
        // The two files hold different colours, so a single pixel tells which of them was read.
        if (reversed) _f.Write(_f.Streaming, "a.png.txt", ResourceFixture.Reversed(ResourceFixture.Png(2, 2, Blue)));
        Res.priorityLoadEncrypted = encryptedFirst;
        var a = LoadAndWait(new Asset("a.png", AssetType.Texture2D) { textureReadonly = false, warpMode = TextureWrapMode.Repeat });
        Assert.Empty(_failed);
        Assert.Equal(expected == "plain" ? Red : Blue, Pixel(a));
        Assert.Equal(TextureWrapMode.Repeat, a.texture!.WrapMode);
    }

    [Theory]
    [InlineData(AssetPath.StreamingAssets)]
    [InlineData(AssetPath.PersistentData)]
    [InlineData(AssetPath.TemporaryCache)]
    public void ACopyInThePersistentDirectoryWinsForEveryFilePlace(AssetPath place)
    {
        _f.Write(_f.Streaming, "pics/p.png", ResourceFixture.Png(2, 2, Red));
        _f.Write(_f.Cache, "pics/p.png", ResourceFixture.Png(2, 2, Red));
        // Only this copy is green, and it lies below the search path, so "pics/p.png" has to be
        // looked up as "sub/pics/p.png" in the persistent directory before the place that was
        // asked for.
        _f.Write(_f.Persistent, "sub/pics/p.png", ResourceFixture.Png(2, 2, Green));
        Res.searchPath = "sub/";
        var a = LoadAndWait(new Asset("pics/p.png", AssetType.Texture2D, place) { textureReadonly = false });
        Assert.Equal(Green, Pixel(a));
        // The record is stored under the place in the request, not under the directory where the
        // file was found.
        Assert.Same(a, Res.GetAsset("pics/p.png", place));
    }

    [Fact]
    public void TextsAndBytesAreReadAsTheyAreFromEachPlace()
    {
        // Includes a zero and the values 250 and 255, which never occur in UTF-8, so a detour
        // through text would alter the array.
        var bytes = new byte[] { 0, 1, 2, 250, 255 };
        // Begins with a byte order mark, which must not turn up in the loaded text; the rest
        // checks characters of two and three bytes.
        _f.Write(_f.Streaming, "t/hello.txt", Encoding.UTF8.GetBytes("\uFEFFhéllo 你好"));
        _f.Write(_f.Cache, "blob.bin", bytes);
        _f.Write(_f.ResourceFolder, "cfg/words.txt", Encoding.UTF8.GetBytes("from the folder"));
        var text = LoadAndWait(new Asset("t/hello.txt", AssetType.Text));
        var blob = LoadAndWait(new Asset("blob.bin", AssetType.Bytes, AssetPath.TemporaryCache));
        var words = LoadAndWait(new Asset("cfg/words", AssetType.Text, AssetPath.Resources));
        Assert.Empty(_failed);
        Assert.Equal("héllo 你好", text.text);
        Assert.Equal(bytes, blob.bytes);
        Assert.Equal("from the folder", words.text);
    }

    /// <summary>
    /// A null array means that no file is written. The truncated picture keeps the 8-byte PNG
    /// signature and the 25-byte header chunk and breaks off inside the next chunk, so it looks
    /// valid until its data is read.
    /// </summary>
    public static TheoryData<string, string, byte[]?> BadFiles => new()
    {
        { "missing", "gone.png", null },
        { "not a picture", "text.png", Encoding.UTF8.GetBytes("hello, not a png") },
        { "truncated", "cut.png", ResourceFixture.Png(16, 16, Red)[..40] },
        { "empty", "empty.png", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFailedLoadIsReportedRememberedAndTriedAgainOnlyAfterItIsRemoved(string what, string url, byte[]? data)
    {
        if (data != null) _f.Write(_f.Streaming, url, data);
        var a = LoadAndWait(new Asset(url));
        Assert.Same(a, Assert.Single(_failed));
        Assert.Empty(_loaded);
        Assert.Null(a.texture);
        Assert.Contains("ResManager>>>>> Load error :StreamingAssets->" + url, _f.Texts(LogType.Warning));

        // Remembered: fails before LoadAsset returns, even once the file is good.
        _f.Write(_f.Streaming, url, ResourceFixture.Png(2, 2, Red));
        Load(new Asset(url));
        Assert.Equal(2, _failed.Count);
        // Clears the remembered failure; only then is the file, good by now, read again.
        Res.RemoveFailedAsset(url, AssetPath.StreamingAssets);
        LoadAndWait(new Asset(url));
        Assert.Single(_loaded);
        Assert.Equal(0, Res.CurrentCount);
        // The first column only labels the row in the test's name.
        _ = what;
    }

    /// <summary>
    /// Covers three reading rules at once: a comment between the entries is skipped, the slash in
    /// "a/b" becomes an underscore, and of two entries named "c" the later one wins.
    /// </summary>
    const string Sheet = "<TextureAtlas imagePath=\"s.png\">\n  <!-- a comment -->\n  <SubTexture name=\"a/b\" x=\"0\" y=\"0\" width=\"4\" height=\"10\"/>\n  <SubTexture name=\"c\" x=\"4\" y=\"2\" width=\"6\" height=\"6\"/>\n  <SubTexture name=\"c\" x=\"10\" y=\"0\" width=\"2\" height=\"2\"/>\n</TextureAtlas>";

    [Fact]
    public void ASheetGivesNamedSpritesWithRectanglesFromTheBottom()
    {
        _f.Write(_f.Streaming, "sheets/s.xml", Encoding.UTF8.GetBytes(Sheet));
        _f.Write(_f.Streaming, "sheets/s.png", ResourceFixture.Png(16, 64, Red));
        var a = LoadAndWait(new Asset("sheets/s.xml", AssetType.Sprites));
        Assert.Empty(_failed);
        Assert.Equal(["a_b", "c"], a.sprites!.Keys.OrderBy(k => k));
        // The sheet counts y from the top and Rect from the bottom, so y becomes 64 - 0 - 10 = 54
        // in the 64 pixel high picture. For the later "c" below it is 64 - 0 - 2 = 62.
        Assert.Equal(new Rect(0, 54, 4, 10), a.sprites["a_b"].Rect);
        Assert.Equal(new Rect(10, 62, 2, 2), a.sprites["c"].Rect);
        Assert.Same(a.texture, a.sprites["c"].Texture);
    }

    /// <summary>
    /// In the first row the sheet itself is good but the request names the picture. In the last one
    /// a frame 400 wide does not fit into a picture 16 wide.
    /// </summary>
    public static TheoryData<string, string, string> BadSheets => new()
    {
        { "no .xml", "sheets/s.png", Sheet },
        { "not well formed", "sheets/s.xml", "<TextureAtlas><SubTexture name=\"a\"" },
        { "a number missing", "sheets/s.xml", "<TextureAtlas><SubTexture name=\"a\" x=\"0\" y=\"0\" width=\"4\"/></TextureAtlas>" },
        { "a number that is none", "sheets/s.xml", "<TextureAtlas><SubTexture name=\"a\" x=\"zero\" y=\"0\" width=\"4\" height=\"4\"/></TextureAtlas>" },
        { "outside its picture", "sheets/s.xml", "<TextureAtlas><SubTexture name=\"a\" x=\"0\" y=\"0\" width=\"400\" height=\"4\"/></TextureAtlas>" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void ABadSheetEndsInTheFailureCallback(string what, string url, string xml)
    {
        // The xml goes to the same file in each row, whatever url is asked for, and its picture is
        // present, so the failure comes from the url or the sheet's content alone.
        _f.Write(_f.Streaming, "sheets/s.xml", Encoding.UTF8.GetBytes(xml));
        _f.Write(_f.Streaming, "sheets/s.png", ResourceFixture.Png(16, 64, Red));
        var a = LoadAndWait(new Asset(url, AssetType.Sprites));
        Assert.Same(a, Assert.Single(_failed));
        Assert.Null(a.sprites);
        Assert.Equal(0, Res.CurrentCount);
        _ = what;
    }

    [Fact]
    public void AGroupReportsProgressForEveryLoadAndEndsOnceEvenWithAFailure()
    {
        _f.Write(_f.Streaming, "g/1.png", ResourceFixture.Png(2, 2, Red));
        _f.Write(_f.Streaming, "g/3.png", ResourceFixture.Png(2, 2, Blue));
        var group = new[] { new Asset("g/1.png"), new Asset("g/missing.png"), new Asset("g/3.png") };
        var progress = new List<float>();
        int ended = 0;
        // The callback must receive the very array that was passed in. Progress counts ended
        // loads, failed ones included, so three assets give 1/3, 2/3 and 1 in whatever order they
        // end.
        Res.LoadGroup(group, _ => ended++, (g, p) => { Assert.Same(group, g); progress.Add(p); });
        Assert.True(_f.RunUntil(() => ended > 0));
        // Extra frames would reveal a second end callback.
        _f.Host.Run(5);
        Assert.Equal(1, ended);
        Assert.Equal([0.333f, 0.667f, 1f], progress.Select(p => MathF.Round(p, 3)));
        // An empty group calls nothing back, so a caller that waits for the end has to handle this
        // case itself.
        Res.LoadGroup(Array.Empty<Asset>(), _ => ended++);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void NoMoreLoadsRunAtOnceThanTheLimitAndRequestsForOneKeyShareTheLoad()
    {
        for (int i = 0; i < 6; i++) _f.Write(_f.Streaming, $"n/{i}.png", ResourceFixture.Png(64, 64, Red));
        Res.maxLoadingCount = 2;
        for (int i = 0; i < 6; i++) Load(new Asset($"n/{i}.png"));
        // Asks again for a key already requested above. It takes no place of its own and is
        // answered with the first request's record, so this object is never delivered.
        var waiting = new Asset("n/0.png");
        Load(waiting);
        int most = 0;
        // The count is sampled once per frame, in the condition itself. Seven answers are six
        // files plus the doubled request.
        Assert.True(_f.RunUntil(() => { most = Math.Max(most, Res.CurrentCount); return _loaded.Count == 7; }));
        Assert.Equal(2, most);
        Assert.DoesNotContain(waiting, _loaded);
        Assert.Same(Res.GetAsset("n/0.png"), _loaded.Last(a => a.url == "n/0.png"));
    }

    [Fact]
    public void RequestsForOneKeyThatWaitedForTheLimitTogetherLoadItOnce()
    {
        _f.Write(_f.Streaming, "d/x.png", ResourceFixture.Png(2, 2, Red));
        Res.maxLoadingCount = 0; // both requests wait for a free slot, then get past the limit in the same frame
        Load(new Asset("d/x.png"));
        Load(new Asset("d/x.png"));
        // With the limit at zero this frame passes with both requests still held back, so neither
        // finds a load of the other to join.
        _f.Host.Step();
        Res.maxLoadingCount = 5;
        Assert.True(_f.RunUntil(() => _loaded.Count == 2));
        Assert.Same(_loaded[0], _loaded[1]);
        // There must be just one record for the key; a second load would have left a texture the
        // manager no longer knows and could not destroy here.
        Res.DisposeAll(true);
        Assert.True(_loaded[0].texture!.IsDestroyed);
    }

    [Fact]
    public void ALoadStartedAfterACallbackDisposedEverythingIsCounted()
    {
        _f.Write(_f.Streaming, "e/x.png", ResourceFixture.Png(2, 2, Red));
        _f.Write(_f.Streaming, "e/y.png", ResourceFixture.Png(2, 2, Blue));
        int countAfter = -1;
        bool first = false;
        Res.LoadAsset(new Asset("e/x.png"), _ =>
        {
            // As a replacing scene load does: everything goes, and the new scene starts its own loads.
            first = true;
            // Disposing everything also resets the count, while the load whose callback this is
            // has not finished its own bookkeeping.
            Res.DisposeAll();
            Load(new Asset("e/y.png"));
        });
        Assert.True(_f.RunUntil(() => first));
        // Read as soon as the callback has run, while e/y.png is still loading. Had the finished
        // load given back a place after the reset, this would be 0 instead of 1.
        countAfter = Res.CurrentCount;
        Assert.True(_f.RunUntil(() => _loaded.Count == 1));
        Assert.Equal(1, countAfter);
        Assert.Equal(0, Res.CurrentCount);
    }

    [Theory]
    [InlineData("pics/p.png", AssetType.Texture2D)]
    [InlineData("snd/s.wav", AssetType.AudioClip)]
    [InlineData("sheets/s.xml", AssetType.Sprites)]
    public void DisposeAllStopsTheDownloadOfAPendingLoad(string url, AssetType type)
    {
        using var server = new StallingServer();
        // The sheet's xml is answered in full, so that row gets past it and stalls on the download
        // of its picture.
        server.Serve("sheets/s.xml", Encoding.UTF8.GetBytes(Sheet));
        ResManager.SetStreamingRoot(_f.Engine, server.Url);
        Load(new Asset(url, type));
        System.Net.Sockets.Socket? connection = null;
        // The condition also stores the connection, so the loop ends with the socket whose closing
        // is checked below.
        Assert.True(_f.RunUntil(() => (connection = server.Stalled()) != null), "the download never started");
        Res.DisposeAll();
        using (connection) Assert.True(StallingServer.ClosedSoon(connection!), "the download went on after DisposeAll");
        // After the disposal neither callback may come: the load is dropped, not reported as
        // failed.
        _f.Host.Run(5);
        Assert.Empty(_loaded.Concat(_failed));
        Assert.Equal(0, Res.CurrentCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARequestWaitingForALoadIsAnsweredWhenTheFirstCallerDisposedTheRecordAtOnce(bool dispose)
    {
        _f.Write(_f.Streaming, "w/x.png", ResourceFixture.Png(2, 2, Red));
        // The first caller uses the picture and lets it go at once (or takes it over); the second only waits.
        Res.LoadAsset(new Asset("w/x.png"), a =>
        {
            if (dispose) a.Dispose();
            else Res.RemoveAssetDontDispose("w/x.png");
        });
        Load(new Asset("w/x.png"));
        Assert.True(_f.RunUntil(() => _loaded.Count == 1), "the waiting request was never answered");
        // The waiting request must not receive the texture the first caller just destroyed, so it
        // has to end with a living one.
        Assert.False(_loaded[0].texture!.IsDestroyed);
        Assert.Equal(0, Res.CurrentCount);
    }

    [Theory]
    [InlineData("bad\0name.png", AssetPath.PersistentData)]
    [InlineData("bad\0name.png", AssetPath.TemporaryCache)]
    public void AUrlThatIsNoPathFailsThroughTheCallbackAndFreesItsPlace(string url, AssetPath place)
    {
        // A null character is not allowed in a path, so .NET's file functions throw on this url.
        // That has to arrive as an ordinary failure, because an escaping exception would leave the
        // load counted forever.
        var a = LoadAndWait(new Asset(url, AssetType.Texture2D, place));
        Assert.Same(a, Assert.Single(_failed));
        Assert.Equal(0, Res.CurrentCount);
        Assert.Contains("ResManager>>>>> Load error :" + a.pathName + "->" + url, _f.Texts(LogType.Warning));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheLoaderGoesOn()
    {
        _f.Write(_f.Streaming, "c/1.png", ResourceFixture.Png(2, 2, Red));
        // With a single place, the second load can start only if the first one freed its place
        // although its callback threw.
        Res.maxLoadingCount = 1;
        Res.LoadAsset(new Asset("c/1.png"), _ => throw new InvalidOperationException("script bug"));
        Res.LoadAsset(new Asset("c/none.png"), null, _ => throw new InvalidOperationException("script bug 2"));
        Assert.True(_f.RunUntil(() => _f.Texts(LogType.Exception).Count() == 2));
        Assert.Equal(0, Res.CurrentCount);
        // The record is stored by now, so the callback runs inside LoadAsset; its exception is
        // logged and does not reach this caller.
        Res.LoadAsset(new Asset("c/1.png"), _ => throw new InvalidOperationException("at once"));
        Assert.Contains("InvalidOperationException: at once", _f.Texts(LogType.Exception));
        LoadAndWait(new Asset("c/1.png"));
        Assert.Single(_loaded);
    }

    /// <summary>
    /// The limit is held between 1 and 20: 0 becomes 1, 50 becomes 20 and 7 stays.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(50, 20)]
    [InlineData(7, 7)]
    public void TheLimitIsClampedWhenTheManagerIsMade(int set, int expected)
    {
        var o = new SceneObject("holder", _f.Engine);
        o.SetActive(false);
        var m = o.AddComponent<ResManager>();
        // Set while the object is inactive, because the clamp happens once on activation. A value
        // set on a running manager is kept as it is, which other tests use to hold loads back with
        // 0.
        m.maxLoadingCount = set;
        o.SetActive(true);
        Assert.Equal(expected, m.maxLoadingCount);
        Assert.Equal("[ResManager]", o.Name);
        Assert.True(ResManager.IsInited());
    }

    [Fact]
    public void ADestroyedManagerNoLongerHearsSceneLoads()
    {
        _f.Write(_f.Streaming, "old.png", ResourceFixture.Png(2, 2, Red));
        var old = Res;
        var held = LoadAndWait(new Asset("old.png"));
        // The record of the destroyed manager is not released with it; its texture stays with
        // whoever holds it.
        Tessel.Engine.EngineObject.DestroyNow(old.SceneObject);
        var fresh = LoadAndWait(new Asset("old.png")); // a new manager loads its own copy
        Assert.NotSame(old, Res);

        _f.Engine.Scenes.AddToBuild("next");
        // Loads in the default mode, which replaces the current scene and so makes the live
        // manager drop its uncached assets.
        _f.Engine.Scenes.Load("next");

        // Only the live manager drops its uncached assets; what the gone one handed out stays with its holder.
        Assert.True(fresh.texture!.IsDestroyed);
        Assert.False(held.texture!.IsDestroyed);
        Assert.Empty(_f.Texts(LogType.Exception));
    }

    [Fact]
    public void AReplacingSceneLoadKeepsCachedAssetsDropsTheRestAndSilencesPendingLoads()
    {
        _f.Write(_f.Streaming, "k.png", ResourceFixture.Png(2, 2, Red));
        _f.Write(_f.Streaming, "d.png", ResourceFixture.Png(2, 2, Red));
        _f.Write(_f.Streaming, "late.png", ResourceFixture.Png(256, 256, Red));
        var kept = LoadAndWait(new Asset("k.png", cached: true));
        var dropped = LoadAndWait(new Asset("d.png"));
        // Still pending when the scene is replaced below, so its callbacks must never come.
        Load(new Asset("late.png"));
        _f.Engine.Scenes.AddToBuild("next");
        // An additive load keeps the current scene, so even uncached assets stay.
        _f.Engine.Scenes.Load("next", SceneLoadMode.Additive);
        Assert.NotNull(Res.GetAsset("d.png"));
        _f.Engine.Scenes.Load("next");
        Assert.Same(kept, Res.GetAsset("k.png"));
        Assert.Null(Res.GetAsset("d.png"));
        Assert.True(dropped.texture!.IsDestroyed);
        Assert.False(kept.texture!.IsDestroyed);
        _f.Host.Run(30);
        // The pause gives a worker time to finish the large picture, and the frames after it would
        // deliver its callback if it had survived. Two loaded records, kept and dropped, show that
        // it did not.
        Thread.Sleep(50);
        _f.Host.Run(30);
        Assert.Equal(2, _loaded.Count);
        Assert.Equal(0, Res.CurrentCount);

        // Passing true releases the cached assets as well, which a scene load spares.
        Res.DisposeAll(true);
        Assert.Null(Res.GetAsset("k.png"));
        Assert.True(kept.texture.IsDestroyed);
    }

    [Fact]
    public void DisposingByTextureBySpriteOrByKeyReleasesTheRecord()
    {
        foreach (var n in new[] { "x.png", "y.png", "z.png" }) _f.Write(_f.Streaming, n, ResourceFixture.Png(2, 2, Red));
        var x = LoadAndWait(new Asset("x.png"));
        var y = LoadAndWait(new Asset("y.png"));
        var z = LoadAndWait(new Asset("z.png"));
        var zTex = z.texture!;
        Res.DisposeAsset(x.texture!);
        Res.DisposeAsset(y.sprite!);
        // Makes the manager forget the record but leaves the texture alive, so from here on the
        // caller is responsible for it.
        Res.RemoveAssetDontDispose("z.png");
        Assert.Null(Res.GetAsset("x.png"));
        Assert.Null(Res.GetAsset("y.png"));
        Assert.Null(Res.GetAsset("z.png"));
        Assert.True(x.texture!.IsDestroyed && x._sprite!.IsDestroyed && y.texture!.IsDestroyed);
        Assert.False(zTex.IsDestroyed);
    }

    [Fact]
    public void ResourceFolderAssetsLoadByPathWithoutExtension()
    {
        _f.Write(_f.ResourceFolder, "ui/star.png", ResourceFixture.Png(4, 4, Blue));
        _f.Write(_f.ResourceFolder, "ui/sheet.png", ResourceFixture.Png(16, 64, Red));
        _f.Write(_f.ResourceFolder, "ui/sheet.xml", Encoding.UTF8.GetBytes(Sheet));
        var star = LoadAndWait(new Asset("ui/star", AssetType.Sprite, AssetPath.Resources));
        // The picture and the xml share this path without an extension, so the asset type decides
        // that both are read as a sheet.
        var sheet = LoadAndWait(new Asset("ui/sheet", AssetType.Sprites, AssetPath.Resources));
        var none = LoadAndWait(new Asset("ui/none", AssetType.Texture2D, AssetPath.Resources));
        // Climbs out of the resource folder, so it must fail through the callback like a missing
        // asset.
        var outside = LoadAndWait(new Asset("../x", AssetType.Texture2D, AssetPath.Resources));
        Assert.Equal([none, outside], _failed);
        Assert.NotNull(star.sprite);
        Assert.Same(star.sprite!.Texture, star.texture);
        Assert.Contains("a_b", sheet.sprites!.Keys);
        Res.DisposeAsset(star);
        Assert.True(star.texture!.IsDestroyed);
    }

    [Fact]
    public void SoundsAreLoadedThroughTheWebLoader()
    {
        _f.Write(_f.Streaming, "snd/beep.wav", ToneBytes());
        var a = LoadAndWait(new Asset("snd/beep.wav", AssetType.AudioClip));
        Assert.Empty(_failed);
        // A clip is named after the whole url, unlike a texture, which takes only the file name.
        Assert.Equal("snd/beep.wav", a.audioClip!.Name);
        Res.DisposeAsset(a);
        Assert.True(a.audioClip.IsDestroyed);
    }

    /// <summary>
    /// The tone writer needs a path, so the sound goes through a temporary file, which is deleted
    /// even when writing or reading throws.
    /// </summary>
    static byte[] ToneBytes()
    {
        var file = Path.GetTempFileName();
        try { Audio.ToneFile.Write(file, 0.1f); return File.ReadAllBytes(file); }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AnHttpRootIsReadThroughTheWebLoader()
    {
        var served = Path.Combine(_f.Engine.Paths.DataDirectory, "served");
        _f.Write(served, "pics/h.png", ResourceFixture.Png(3, 3, Green));
        // Exists only in its reversed form, so over HTTP the loader has to go on to the ".txt"
        // address after the plain one is not found.
        _f.Write(served, "pics/r.png.txt", ResourceFixture.Reversed(ResourceFixture.Png(3, 3, Blue)));
        using var server = new ContentServer(served).Start();
        // Must be set before the loads, as it decides where their addresses point.
        ResManager.SetStreamingRoot(_f.Engine, server.Url);
        Assert.Equal(server.Url, ResManager.streamingAssetPath);
        var h = LoadAndWait(new Asset("pics/h.png") { textureReadonly = false });
        var r = LoadAndWait(new Asset("pics/r.png") { textureReadonly = false });
        var gone = LoadAndWait(new Asset("pics/gone.png"));
        Assert.Equal([gone], _failed);
        Assert.Equal(Green, Pixel(h));
        Assert.Equal(Blue, Pixel(r));
        Assert.Contains("ResManager>>>>> Load Success :" + server.Url + "pics/h.png", _f.Texts(LogType.Debug));
    }

    [Fact]
    public void UncachedTextureAndSpriteLoadsReportTheAddressTheyFailedOn()
    {
        _f.Write(_f.Streaming, "u/t.png", ResourceFixture.Png(4, 2, Red));
        // Lies in the persistent directory and in reversed form, although it is asked for as a
        // streaming asset: these direct loads follow the same search as LoadAsset.
        _f.Write(_f.Persistent, "u/p.png.txt", ResourceFixture.Reversed(ResourceFixture.Png(2, 2, Blue)));
        Texture2D? tex = null;
        Sprite? sprite = null;
        string? failed = null;
        Res.LoadTexture2DFromStreamingAsset("u/t.png", t => tex = t, readOnly: false);
        Res.LoadSpriteFromStreamingAsset("u/p.png", s => sprite = s, new System.Numerics.Vector2(0, 1));
        Res.LoadTexture2DFromStreamingAsset("u/none.png", _ => { }, onLoadFailed: v => failed = v);
        Assert.True(_f.RunUntil(() => tex != null && sprite != null && failed != null));
        Assert.Equal(Red, tex!.GetPixel(0, 0));
        Assert.Equal(TextureWrapMode.Clamp, tex.WrapMode);
        Assert.Equal(Blue, ((Texture2D)sprite!.Texture).GetPixel(0, 0));
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
        // The failure callback gets the full address in the streaming directory, not the relative
        // name that was passed in.
        Assert.Equal(_f.Streaming + "/u/none.png", failed);
        Assert.Contains("ResManager>>>>> LoadTexture2DFromStreamingAsset Fail:" + failed, _f.Texts(LogType.Warning));
        // Direct loads leave no record behind, so the manager cannot release their textures later;
        // that is up to the caller.
        Assert.Null(Res.GetAsset("u/t.png"));
    }

    [Fact]
    public void TheRootsNameThePlacesAndAFileNameWithUrlCharactersStaysWhole()
    {
        Assert.Equal(_f.Streaming + "/", ResManager.streamingAssetPath);
        Assert.Equal("file://" + _f.Persistent + "/", ResManager.persistentDataPath);
        Assert.Equal("file://" + _f.Cache + "/", ResManager.temporaryCachePath);
        // In a URL "#" would start a fragment, "?" a query, and "%20" would be decoded to a space.
        // Turning the address back into a path must give this exact name.
        _f.Write(_f.Persistent, "odd/a#b%20?.png", ResourceFixture.Png(2, 2, Red));
        var address = ResManager.AddressOf(ResManager.RootOf("odd/a#b%20?.png"), "odd/a#b%20?.png");
        Assert.Equal(Path.Combine(_f.Persistent, "odd/a#b%20?.png"), Tessel.Engine.Web.WebRequest.LocalPathOf(address));
        var bytes = new byte[] { 1, 2, 3 };
        // The array is reversed in place and returned, so a caller that still needs the old order
        // has to copy it first.
        Assert.Same(bytes, ResManager.ReverseBytes(bytes));
        Assert.Equal(new byte[] { 3, 2, 1 }, bytes);
    }
}
