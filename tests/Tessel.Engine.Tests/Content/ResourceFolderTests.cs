/*
 * Exercises the engine's resource folder on real files that the constructor writes under the
 * host's resource directory. Assets are asked for by path without extension, directly or through
 * requests that finish as the host is stepped. Both routes share one set of loaded objects, so
 * most checks compare identity and not just content. The rest cover unloading, shutdown with
 * requests pending, and sprite sheets.
 */
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Engine.Resources;

namespace Tessel.Engine.Tests.Content;

public sealed class ResourceFolderTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly ResourceFolder _res;

    /// <summary>
    /// The host must exist first, because it supplies the directory. sheet.xml lies beside
    /// sheet.png and cuts it into two sprites, with an XML comment between the entries that has to
    /// be skipped. The badge template refers to "ui/dot" by the same path a caller would use.
    /// </summary>
    public ResourceFolderTests()
    {
        _res = _host.Engine.GetSystem<ResourceFolder>();
        var root = _host.Engine.Paths.ResourceDirectory;
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        File.WriteAllText(Path.Combine(root, "pluginmanager_en.txt"), "Ad_Unlock_NoNetwork=No network\n");
        File.WriteAllBytes(Path.Combine(root, "ui", "dot.png"), ContentFixtures.Png(3, 5, new Color32(1, 2, 3, 255)));
        File.WriteAllBytes(Path.Combine(root, "ui", "sheet.png"), ContentFixtures.Png(64, 64, new Color32(9, 9, 9, 255)));
        File.WriteAllText(Path.Combine(root, "ui", "sheet.xml"),
            """<TextureAtlas><SubTexture name="a/b" x="0" y="0" width="16" height="10"/><!-- a note --><SubTexture name="c" x="16" y="8" width="8" height="8"/></TextureAtlas>""");
        File.WriteAllText(Path.Combine(root, "ui", "Badge.template.json"), """{ "name": "Badge", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "ui/dot" } } } ] }""");
    }

    /// <summary>
    /// One test disposes the host itself, so HeadlessHost.Dispose has to accept a second call.
    /// </summary>
    public void Dispose() => _host.Dispose();

    [Fact]
    public void LoadsByPathWithoutExtensionAndKeepsWhatItLoaded()
    {
        Assert.Equal("Ad_Unlock_NoNetwork=No network\n", _res.Load<TextAsset>("pluginmanager_en")!.Text);
        var tex = _res.Load<Texture2D>("ui/dot")!;
        Assert.Equal((3, 5), (tex.Width, tex.Height));
        Assert.Same(tex, _res.Load<Texture2D>("ui/dot"));
        var sprite = _res.Load<Sprite>("ui/dot")!;
        Assert.Same(tex, sprite.Texture);
        // A missing file and a file of another kind both give null, while a path that climbs out
        // of the folder is an error and throws.
        Assert.Null(_res.Load<TextAsset>("pluginmanager_zh"));
        Assert.Null(_res.Load<Texture2D>("pluginmanager_en"));
        Assert.Throws<ArgumentException>(() => _res.Load<TextAsset>("../secret"));

        // The template's asset reference resolves to the sprite already loaded above, not to a new
        // one.
        var badge = _res.Load<SceneTemplate>("ui/Badge")!.Instantiate();
        Assert.Same(sprite, badge.GetComponent<SpriteRenderer>()!.Sprite);

        // Unload destroys the texture and also forgets it, otherwise the next load would return
        // the destroyed object.
        _res.Unload(tex);
        Assert.True(tex.IsDestroyed);
        var again = _res.Load<Texture2D>("ui/dot")!;
        Assert.NotSame(tex, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public async Task LoadsLaterAsARequest()
    {
        var r = _res.LoadAsync<Texture2D>("ui/dot");
        var none = _res.LoadAsync<TextAsset>("nothing");
        // A request is never done on return, even for a small file. It finishes while the host is
        // stepped, and one for a missing file finishes with a null asset.
        Assert.False(r.IsDone);
        Assert.True(ContentFixtures.StepUntil(_host, () => r.IsDone && none.IsDone));
        Assert.Same(_res.Load<Texture2D>("ui/dot"), r.Asset);
        Assert.Null(none.Asset);

        // Loads still on their way when the engine shuts down end with no asset instead of never.
        var cached = _res.LoadAsync<Texture2D>("ui/dot");
        // No step runs between these requests and Dispose, so even the texture that is already
        // loaded has not been delivered and ends as null.
        var fresh = _res.LoadAsync<TextAsset>("pluginmanager_en");
        _host.Dispose();
        foreach (var q in new[] { cached, fresh })
        {
            Assert.True(await Task.WhenAny(q.Completion, Task.Delay(TimeSpan.FromSeconds(10))) == q.Completion, q.Path);
            Assert.Null(q.Asset);
        }
    }

    [Fact]
    public void PicturesLoadedLaterShareOneTextureWithTheSpriteAndSyncLoadsOfThePath()
    {
        // The sprite is requested first, so its load has to create the texture. The later direct
        // and asynchronous texture loads must find that one instead of decoding the file again.
        var sprite = _res.LoadAsync<Sprite>("ui/dot");
        Assert.True(ContentFixtures.StepUntil(_host, () => sprite.IsDone));
        var s = Assert.IsType<Sprite>(sprite.Asset);
        var tex = _res.Load<Texture2D>("ui/dot");
        Assert.Same(tex, s.Texture);
        Assert.Equal(TextureWrapMode.Clamp, tex!.WrapMode);
        Assert.Same(s, _res.Load<Sprite>("ui/dot"));
        var again = _res.LoadAsync<Texture2D>("ui/dot");
        Assert.True(ContentFixtures.StepUntil(_host, () => again.IsDone));
        Assert.Same(tex, again.Asset);
    }

    [Fact]
    public void LoadsAllSpritesOfASheetOrAFolder()
    {
        var sheet = _res.LoadAll<Sprite>("ui/sheet");
        // The slash in the sheet's "a/b" becomes an underscore in the sprite name.
        Assert.Equal(new[] { "a_b", "c" }, sheet.Select(s => s.Name));
        Assert.Equal(new Rect(0, 54, 16, 10), sheet[0].Rect); // 64 - 10 - 0
        // The sheet counts y from the top and Rect from the bottom, so y is 64 - 8 - 8 = 48 while
        // x stays 16.
        Assert.Equal(new Rect(16, 48, 8, 8), sheet[1].Rect);
        Assert.Same(sheet[0].Texture, sheet[1].Texture);

        // For a folder, a picture with a sheet contributes its parts and not a sprite of the
        // whole, and the template file adds nothing.
        var folder = _res.LoadAll<Sprite>("ui");
        Assert.Equal(new[] { "dot", "a_b", "c" }, folder.Select(s => s.Name));
    }
}
