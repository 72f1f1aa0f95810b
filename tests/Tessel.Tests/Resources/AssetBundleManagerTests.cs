/*
 * Checks the manager that loads asset bundles by path, from the streaming directory, the
 * persistent directory or a web server. A request first needs the manifest of the bundle's
 * directory, then the dependencies listed there, then the bundle itself, and ends in a success or
 * a failure callback. Tests start requests, run frames until a callback sets a flag, and then look
 * at the kept bundles, the count of running loads and the log. Log messages are compared word for
 * word, so a changed text in the manager breaks tests here.
 */
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Resources;

namespace Tessel.Tests.Resources;

public sealed class AssetBundleManagerTests : IDisposable
{
    readonly BundleContent _c = new();

    /// <summary>
    /// The field initializer has already built the content and its engine when this runs, so the
    /// instance is first touched afterwards. Several tests follow the loads through debug messages.
    /// </summary>
    public AssetBundleManagerTests() => Manager.debug = true;

    public void Dispose() => _c.Dispose();

    AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>
    /// Returns null when the load fails, since the failure callback ends the wait too. A bundle
    /// that is already loaded answers inside LoadAsset, so the wait is over before it begins.
    /// Running out of time fails the test instead of returning null.
    /// </summary>
    AssetBundle? LoadAndWait(string path)
    {
        AssetBundle? got = null;
        bool done = false;
        Manager.LoadAsset(path, b => { got = b; done = true; }, () => done = true);
        Assert.True(_c.RunUntil(() => done), "the load never ended");
        return got;
    }

    /// <summary>
    /// The last directory name is repeated as the manifest name: a/b/x.bundle lies in a/b, which
    /// gives a/b/b. Doubled slashes count as one, and a bundle without a directory falls back to
    /// StreamingAssets.
    /// </summary>
    [Theory]
    [InlineData("mainapp/x.bundle", "mainapp/mainapp")]
    [InlineData("a/b/x.bundle", "a/b/b")]
    [InlineData("mainapp//x.bundle", "mainapp/mainapp")]
    [InlineData("x.bundle", "StreamingAssets")]
    [InlineData("/x.bundle", "StreamingAssets")]
    public void TheManifestOfABundleIsNamedAfterItsDirectory(string bundle, string manifest) =>
        Assert.Equal(manifest, AssetBundleManager.ManifestPathOf(bundle));

    [Fact]
    public void ABundleLoadsAfterItsDependenciesAndIsKeptByItsPath()
    {
        var home = LoadAndWait("mainapp/home.bundle");
        Assert.NotNull(home);
        Assert.Same(home, Manager.GetAssetBundle("mainapp/home.bundle"));
        Assert.NotNull(Manager.GetAssetBundle("mainapp/comm.bundle"));
        Assert.Equal(["mainapp/comm.bundle"], Manager.GetDependBundles("mainapp/home.bundle"));
        Assert.Equal("home", home!.LoadAsset<TextAsset>("note")!.Text);
        var info = _c.Texts(LogType.Debug).ToList();
        Assert.Contains("AssetBundleManager>>>>> 加载Manifest成功 :mainapp/mainapp", info);
        Assert.True(info.IndexOf("AssetBundleManager>>> 加载依赖成功:mainapp/comm.bundle") < info.IndexOf("AssetBundleManager>>> 加载成功:mainapp/home.bundle"));
        Assert.Equal(0, Manager.CurrentCount);

        // Loaded: answered at once.
        AssetBundle? again = null;
        Manager.LoadAsset("mainapp/home.bundle", b => again = b);
        // No frame has run since the request, so the callback must have been called from within
        // LoadAsset.
        Assert.Same(home, again);
        // The manifest of game1 has not been loaded here, and the answer is then an empty list.
        Assert.Empty(Manager.GetDependBundles("game1/level.bundle"));
    }

    [Fact]
    public void RequestsInOneFrameShareOneLoadAndAreAnsweredLastFirst()
    {
        var order = new List<int>();
        for (int i = 1; i <= 3; i++)
        {
            // The lambda captures the variable, and a for loop has one i for all rounds. Without
            // this copy each callback would add 4.
            int n = i;
            Manager.LoadAsset("mainapp/bgm.bundle", _ => order.Add(n));
        }
        Assert.True(_c.RunUntil(() => order.Count == 3));
        Assert.Equal([3, 2, 1], order);
        // A single success message shows that the three requests were served by one load.
        Assert.Single(_c.Texts(LogType.Debug), t => t == "AssetBundleManager>>> 加载成功:mainapp/bgm.bundle");
    }

    [Fact]
    public void ASubApplicationUsesTheMainApplicationsSharedBundle()
    {
        // Without the shared bundle, the directory's own comm.bundle is tried and its absence does not stop the load.
        Assert.NotNull(LoadAndWait("game1/level.bundle"));
        Assert.Contains("AssetBundleManager>>> 加载依赖:game1/comm.bundle", _c.Texts(LogType.Debug));
        Assert.Contains("AssetBundleManager>>> 加载失败:game1/comm.bundle", _c.Texts(LogType.Warning));
        Manager.DisposeAll();

        // The first half logged game1/comm.bundle, which would spoil the check at the end.
        // DisposeAll has already dropped the level bundle, so it really loads again.
        _c.Messages.Clear();
        Assert.NotNull(LoadAndWait("mainapp/comm.bundle"));
        Assert.NotNull(LoadAndWait("game1/level.bundle"));
        Assert.DoesNotContain(_c.Texts(LogType.Debug), t => t.Contains("game1/comm.bundle"));
    }

    [Fact]
    public void ABundleInThePersistentDirectoryWins()
    {
        var copy = Path.Combine(_c.Engine.Paths.PersistentDirectory, "mainapp/home.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        // The copy holds the contents of bgm under the name of home, so finding the asset tune
        // proves which of the two files was read.
        File.Copy(Path.Combine(_c.StreamingAssets, "mainapp/bgm.bundle"), copy);
        var b = LoadAndWait("mainapp/home.bundle");
        Assert.StartsWith("file://" + _c.Engine.Paths.PersistentDirectory, b!.Source);
        Assert.Equal("la la", b.LoadAsset<TextAsset>("tune")!.Text);
    }

    [Fact]
    public void AMissingOrTruncatedBundleFailsEveryWaiterAndIsTriedAgainNextTime()
    {
        int failed = 0;
        Manager.LoadAsset("mainapp/none.bundle", _ => { }, () => failed++);
        // Both requests wait on the same missing bundle, and both must be told of the failure.
        Manager.LoadAsset("mainapp/none.bundle", _ => { }, () => failed++);
        Assert.True(_c.RunUntil(() => failed == 2));
        Assert.Contains("AssetBundleManager>>> 加载失败:mainapp/none.bundle", _c.Texts(LogType.Warning));

        var file = Path.Combine(_c.StreamingAssets, "mainapp/bgm.bundle");
        var whole = File.ReadAllBytes(file);
        File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
        Assert.Null(LoadAndWait("mainapp/bgm.bundle"));
        // With the whole file back, the same path must load, so a failure may not be remembered.
        File.WriteAllBytes(file, whole);
        Assert.NotNull(LoadAndWait("mainapp/bgm.bundle"));
        Assert.Equal(0, Manager.CurrentCount);
    }

    [Fact]
    public void AWaiterThatAsksAgainFromItsCallbackIsAnswered()
    {
        // Two waiters: the later one is answered first and retries while the earlier one is still waiting.
        int first = 0, retry = 0;
        bool retried = false;
        Manager.LoadAsset("mainapp/none.bundle", _ => { }, () => first++);
        Manager.LoadAsset("mainapp/none.bundle", _ => { }, () =>
        {
            // The flag limits this waiter to one retry, even if it were answered twice. The retry
            // has a callback of its own, which counts separately.
            if (retried) return;
            retried = true;
            Manager.LoadAsset("mainapp/none.bundle", _ => { }, () => retry++);
        });
        Assert.True(_c.RunUntil(() => retry == 1), "the retry was never answered");
        // The earlier waiter is answered once, although a new request for the same path was made
        // in the middle of the answering.
        Assert.Equal(1, first);
        Assert.Equal(0, Manager.CurrentCount);
    }

    [Fact]
    public void ABundleAScriptUnloadedItselfIsLoadedAgainOnTheNextRequest()
    {
        var first = LoadAndWait("mainapp/bgm.bundle")!;
        Assert.Equal("la la", first.LoadAsset<TextAsset>("tune")!.Text);
        // The script unloads the bundle without telling the manager, which must notice that the
        // bundle it keeps is no longer usable and stop handing it out.
        first.Unload(false);
        Assert.Null(Manager.GetAssetBundle("mainapp/bgm.bundle"));
        var again = LoadAndWait("mainapp/bgm.bundle");
        Assert.NotNull(again);
        Assert.False(again!.IsUnloaded);
        Assert.Equal("la la", again.LoadAsset<TextAsset>("tune")!.Text);
    }

    [Fact]
    public void ALoadStartedAfterACallbackDisposedEverythingIsCounted()
    {
        int countAfter = -1;
        bool first = false;
        AssetBundle? home = null;
        Manager.LoadAsset("mainapp/bgm.bundle", _ =>
        {
            first = true;
            Manager.DisposeAll();
            Manager.LoadAsset("mainapp/home.bundle", b => home = b);
        });
        Assert.True(_c.RunUntil(() => first));
        // Taken before more frames run, while home is still loading. The finishing bgm load must
        // not lower the count that now belongs to home, or this would be 0 instead of 1.
        countAfter = Manager.CurrentCount;
        Assert.True(_c.RunUntil(() => home != null));
        Assert.Equal(1, countAfter);
        Assert.Equal(0, Manager.CurrentCount);
    }

    // Frames for half a second: a load given up would end meanwhile.
    void Settle()
    {
        // Loads take real time, so the wait goes by the clock and not by a number of frames.
        var end = DateTime.UtcNow.AddMilliseconds(500);
        Assert.True(_c.RunUntil(() => DateTime.UtcNow > end));
    }

    /// <summary>
    /// The stage a load has reached when DisposeAll is called: fetching the manifest for a bundle,
    /// fetching a dependency, fetching the bundle itself, or fetching a manifest that was asked for
    /// directly.
    /// </summary>
    public enum Pending { Manifest, Dependency, Bundle, ManifestOnItsOwn }

    [Theory]
    [InlineData(Pending.Manifest)]
    [InlineData(Pending.Dependency)]
    [InlineData(Pending.Bundle)]
    [InlineData(Pending.ManifestOnItsOwn)]
    public void DisposeAllDuringALoadLeavesNoBundleLoaded(Pending pending)
    {
        // With the manifest already known, the request below starts with the dependency or with
        // the bundle. In the other cases the manifest is still to come.
        if (pending is Pending.Dependency or Pending.Bundle)
        {
            bool known = false;
            Manager.LoadAssetBundleManifest("mainapp/mainapp", () => known = true);
            Assert.True(_c.RunUntil(() => known));
        }
        // A loaded manifest leaves no bundle of its own loaded, so whatever is found after
        // DisposeAll comes from the load that was given up.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        int answers = 0;
        if (pending == Pending.ManifestOnItsOwn) Manager.LoadAssetBundleManifest("game1/game1", () => answers++);
        else Manager.LoadAsset(pending == Pending.Dependency ? "mainapp/home.bundle" : "mainapp/bgm.bundle", _ => answers++, () => answers++);
        Manager.DisposeAll();
        Settle();
        // A load given up calls neither the success nor the failure callback.
        Assert.Equal(0, answers);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(LoadAndWait("mainapp/home.bundle"));
    }

    [Fact]
    public void TwoManifestLoadsThatWaitedForAPlaceLeaveNoBundleBehind()
    {
        // A limit of 0 holds both requests back. Raising it to 2 lets both go on together, so they
        // may fetch the same manifest side by side.
        Manager.maxLoadingCount = 0;
        int answered = 0;
        Manager.LoadAssetBundleManifest("game1/game1", () => answered++);
        Manager.LoadAssetBundleManifest("game1/game1", () => answered++);
        _c.Host.Run(2);
        Manager.maxLoadingCount = 2;
        Assert.True(_c.RunUntil(() => answered == 2));
        Settle();
        // Checked again after settling, to catch a callback that comes twice.
        Assert.Equal(2, answered);
        Assert.Equal(0, Manager.CurrentCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(["game1/comm.bundle"], Manager.GetDependBundles("game1/level.bundle"));
    }

    [Fact]
    public void DisposeAllKeepsTheExcludedBundlesAndTheManifests()
    {
        string[] keep = ["mainapp/comm.bundle", "mainapp/mainapp_comm.bundle", "mainapp/mainapp_chinesefont.bundle"];
        foreach (var p in keep.Append("mainapp/bgm.bundle")) Assert.NotNull(LoadAndWait(p));
        var bgm = Manager.GetAssetBundle("mainapp/bgm.bundle")!;
        Manager.DisposeAll(keep);
        foreach (var p in keep) Assert.NotNull(Manager.GetAssetBundle(p));
        Assert.Null(Manager.GetAssetBundle("mainapp/bgm.bundle"));
        Assert.True(bgm.IsUnloaded);
        // Dependencies can still be told, so the manifest outlived DisposeAll.
        Assert.Equal(["mainapp/comm.bundle"], Manager.GetDependBundles("mainapp/home.bundle"));

        Manager.DisposeAsset("mainapp/comm.bundle");
        Assert.Null(Manager.GetAssetBundle("mainapp/comm.bundle"));
        Assert.Contains("AssetBundleManager>>> Dispose:mainapp/comm.bundle", _c.Texts(LogType.Debug));
    }

    [Fact]
    public void AReplacingSceneLoadUnloadsEverythingWhenAsked()
    {
        Assert.NotNull(LoadAndWait("mainapp/bgm.bundle"));
        _c.Engine.Scenes.AddToBuild("next");
        _c.Engine.Scenes.Load("next");
        // The first scene load leaves the bundle alone because the flag is not set yet. Loading
        // the same scene again with the flag set unloads it, before any further frame runs.
        Assert.NotNull(Manager.GetAssetBundle("mainapp/bgm.bundle"));
        Manager.disposeAssetsOnSceneLoad = true;
        _c.Engine.Scenes.Load("next");
        Assert.Null(Manager.GetAssetBundle("mainapp/bgm.bundle"));
    }

    [Fact]
    public void TwoRequestsForOneManifestInOneFrameAreBothAnswered()
    {
        int answered = 0;
        Manager.LoadAssetBundleManifest("game1/game1", () => answered++);
        Manager.LoadAssetBundleManifest("game1/game1", () => answered++);
        Assert.True(_c.RunUntil(() => answered == 2), "a request was never answered");
        // Neither of the two requests may end in a logged exception when both finish the same
        // manifest.
        Assert.Empty(_c.Texts(LogType.Exception));
        Assert.Equal(["game1/comm.bundle"], Manager.GetDependBundles("game1/level.bundle"));
    }

    [Fact]
    public void AManifestLoadsOnItsOwnAndBundlesLoadOverHttp()
    {
        bool manifest = false;
        Manager.LoadAssetBundleManifest("game1/game1", () => manifest = true);
        Assert.True(_c.RunUntil(() => manifest));
        Assert.Equal(["game1/comm.bundle"], Manager.GetDependBundles("game1/level.bundle"));

        using var server = new ContentServer(_c.StreamingAssets).Start();
        // The game1 manifest came from the directory. From here on the root is the server, so the
        // manifest of mainapp, the dependency and the bundle are fetched over HTTP.
        ResManager.SetStreamingRoot(_c.Engine, server.Url);
        var b = LoadAndWait("mainapp/home.bundle");
        Assert.StartsWith(server.Url, b!.Source);
        Assert.NotNull(Manager.GetAssetBundle("mainapp/comm.bundle"));
    }
}
