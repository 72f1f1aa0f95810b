/*
 * Checks how DynamicAsset turns a url into a picture on a UiImage or a texture on a Material. The
 * constructor writes the pictures and one sheet into the fixture's streaming directory, and
 * OnImage builds a component that is configured while its object is inactive. Tests then set url
 * or frameName and run frames until the load has arrived, because loading ends in a later frame.
 * They share the fixture's engine with ResManager.Instance, which holds the loaded records.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Resources;

namespace Tessel.Tests.Resources;

public sealed class DynamicAssetTests : IDisposable
{
    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);
    readonly ResourceFixture _f = new();

    public DynamicAssetTests()
    {
        _f.Write(_f.Streaming, "pics/red.png", ResourceFixture.Png(4, 4, Red));
        _f.Write(_f.Streaming, "pics/blue.png", ResourceFixture.Png(2, 2, Blue));
        _f.Write(_f.Streaming, "pics/big.png", ResourceFixture.Png(1024, 1024, Red));
        _f.Write(_f.Streaming, "pics/s.png", ResourceFixture.Png(8, 8, Blue));
        // The sheet has one frame, "one", covering a 4x4 corner of the 8x8 s.png, so a named frame
        // and the whole texture can be told apart.
        _f.Write(_f.Streaming, "pics/s.xml", Encoding.UTF8.GetBytes("<TextureAtlas><SubTexture name=\"one\" x=\"0\" y=\"0\" width=\"4\" height=\"4\"/></TextureAtlas>"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object stays inactive until setup has run, so the component is first activated with its
    /// fields already set.
    /// </summary>
    DynamicAsset OnImage(string name = "img", Action<DynamicAsset>? setup = null)
    {
        var o = new SceneObject(name, _f.Engine);
        o.SetActive(false);
        o.AddComponent<UiImage>();
        var d = o.AddComponent<DynamicAsset>();
        setup?.Invoke(d);
        o.SetActive(true);
        return d;
    }

    // Loaded textures keep no readable copy, so the picture shown is told by its texture's name.
    static string Shown(DynamicAsset d) => d.m_Image!.Sprite!.Texture.Name;

    [Fact]
    public void AnEmptyImageShowsThePlaceholderUntilItsPictureArrives()
    {
        var d = OnImage();
        Assert.Same(DynamicAsset.transparentSprite, d.m_Image!.Sprite);
        // White with alpha 0: the placeholder is a real texture that can be read, yet nothing of
        // it is seen.
        Assert.Equal(new Color32(255, 255, 255, 0), ((Texture2D)DynamicAsset.transparentSprite.Texture).GetPixel(1, 1));
        int inited = 0;
        d.onInited += () => inited++;
        d.url = "pics/red.png";
        Assert.True(_f.RunUntil(() => inited == 1));
        Assert.Equal("red.png", Shown(d));
        Assert.Same(ResManager.Instance.GetAsset("pics/red.png"), d.asset);

        // No frame runs between this and the next check: an empty url brings the placeholder back
        // at once.
        d.url = "";
        Assert.Same(DynamicAsset.transparentSprite, d.m_Image.Sprite);
    }

    [Fact]
    public void OnlyThePictureOfTheLastUrlIsShownWhicheverLoadEndsFirst()
    {
        var d = OnImage();
        d.url = "pics/big.png";
        d.url = "pics/blue.png";
        // Waits until both records are stored, so the large picture, asked for first, has also had
        // its chance to be shown.
        Assert.True(_f.RunUntil(() => ResManager.Instance.GetAsset("pics/big.png") != null && ResManager.Instance.GetAsset("pics/blue.png") != null));
        // A few more frames let a late result overwrite the picture if it were going to.
        _f.Host.Run(3);
        Assert.Equal("blue.png", Shown(d));
        Assert.Equal("pics/blue.png", d.asset!.url);
    }

    [Fact]
    public void InitLoadsEachUrlOnceAndShowsItOnEveryComponent()
    {
        // An empty search path keeps a value set by other code from changing the urls used here.
        ResManager.Instance.searchPath = "";
        var a = OnImage("a", d => d._url = "pics/red.png");
        var b = OnImage("b", d => d._url = "pics/red.png");
        var c = OnImage("c", d => d._url = "pics/blue.png");
        var progress = new List<float>();
        bool done = false;
        DynamicAsset.Init([a, b, c], () => done = true, progress.Add);
        Assert.True(_f.RunUntil(() => done));
        // Three components name two distinct urls, and progress is reported per load: two calls,
        // not three.
        Assert.Equal(2, progress.Count);
        Assert.Same(a.m_Image!.Sprite, b.m_Image!.Sprite);
        Assert.Equal("red.png", Shown(a));
        Assert.Equal("blue.png", Shown(c));
    }

    [Fact]
    public void TheSearchPathIsStrippedFromTheUrl()
    {
        ResManager.Instance.searchPath = "mods/";
        var d = OnImage(setup: x => x.autoLoad = true);
        d.url = "mods/pics/red.png";
        // "mods/pics/red.png" without the search path "mods/" leaves "pics/red.png". No frame is
        // needed, so the url is already stripped when the setter returns.
        Assert.Equal("pics/red.png", d.url);
    }

    [Fact]
    public void ASheetShowsOnlyANamedFrameNeverItsWholeTexture()
    {
        var d = OnImage();
        // No frame of this name is in the sheet, so the loaded asset has nothing to show and the
        // placeholder stays.
        d.frameName = "none";
        d.url = "pics/s.xml";
        Assert.True(_f.RunUntil(() => d.asset != null));
        Assert.Same(DynamicAsset.transparentSprite, d.m_Image!.Sprite);
        // The sheet is already loaded, so a matching name takes effect without running a frame.
        d.frameName = "one";
        Assert.Equal("one", d.m_Image.Sprite!.Name);
    }

    [Fact]
    public void AutoLoadWaitsForTheStartAndAMaterialGetsTheTextureAndItsOldOneBack()
    {
        var old = new Texture2D(1, 1, "old");
        var mat = new Material(Shader.Get(BuiltinShaders.UnlitTexture));
        var o = new SceneObject("quad", _f.Engine);
        o.SetActive(false);
        var d = o.AddComponent<DynamicAsset>();
        d.autoLoad = true;
        d.replaceMatTexture = true;
        d.material = mat;
        d.restoreOnDisable = true;
        // The texture to put back is given by hand here; disabling the object later must return
        // exactly this one to the material.
        d.prevTex = old;
        d.url = "pics/red.png";
        // IsInited is asked first because reading Instance would create a manager. With the object
        // still inactive, setting url must not have loaded anything.
        Assert.Null(ResManager.IsInited() ? ResManager.Instance.GetAsset("pics/red.png") : null);
        o.SetActive(true);
        Assert.True(_f.RunUntil(() => mat.MainTexture != null));
        Assert.Equal("red.png", mat.MainTexture!.Name);
        o.SetActive(false);
        Assert.Same(old, mat.MainTexture);
    }

    [Fact]
    public void AFailedPictureLeavesThePreviousOneAndAutoDisposeReleasesTheRecord()
    {
        var d = OnImage(setup: x => x.autoDisposeAsset = true);
        d.url = "pics/red.png";
        Assert.True(_f.RunUntil(() => d.asset != null));
        d.url = "pics/missing.png";
        // The missing file has no event to wait for here, so a fixed ten frames give the failure
        // time to arrive.
        _f.Host.Run(10);
        Assert.Equal("red.png", Shown(d));
        // Taken before the component is destroyed, so the texture itself can be checked after its
        // record has left the manager.
        var tex = d.asset!.texture!;
        Component.DestroyNow(d.SceneObject);
        Assert.True(tex.IsDestroyed);
        Assert.Null(ResManager.Instance.GetAsset("pics/red.png"));
    }
}
