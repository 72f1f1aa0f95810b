/*
 * Publishes content, changes it, publishes again, and checks what a device that holds the earlier
 * version would receive. The tests read the patch lists, roll-out files and signatures straight
 * from the version directories, or fetch them through a ContentServer, in one case with an
 * UpdateDriver playing the phone. Most depend on order: old bytes, times or validators are taken
 * first, then the content or roll-out changes, then the two states are compared. The signing key
 * is created inside the temporary tree, so it goes when the tree does.
 */
using System.Net;
using Tessel.Content;
using Tessel.Launch;
using Tessel.Tests.Update;
using Tessel.Update;

namespace Tessel.Tests.Content;

/// <summary>What `tessel content publish` writes for patches, roll-outs and channels, and what `tessel serve` says it holds.</summary>
public sealed class PublishPatchTests : IDisposable
{
    static readonly HttpClient s_http = new();
    readonly ContentTree _tree = new();
    string Server => Path.Combine(_tree.Root, "server");

    public void Dispose() => _tree.Dispose();

    string V(string platform, string channel, int version) => Path.Combine(Server, platform, channel, version.ToString());

    [Fact]
    public void AChangedScriptGetsAPatchFromEachKeptPublishThatRebuildsItExactly()
    {
        var key = SigningKey.LoadOrCreate(Path.Combine(_tree.Root, "keys", "key.pem"));
        ContentPublisher.Publish(_tree.Content, Server, 1, test: false, key: key);
        // Has to be read before the second publish, which writes the changed bundle to the same
        // version directory.
        var before = File.ReadAllBytes(Path.Combine(V("android", "production", 1), "lua/lua_game.bundle"));
        File.AppendAllText(_tree.File("lua/Game/Rules.lua"), "\n-- one more line\n");
        ContentPublisher.Publish(_tree.Content, Server, 1, test: false, key: key);

        foreach (var platform in ContentPublisher.Platforms)
        {
            var v = V(platform, "production", 1);
            var side = Path.Combine(v, PatchList.FileName("mainapp"));
            var entries = PatchList.Read(File.ReadAllText(side));
            // One script was edited, so one bundle differs and the list holds a single patch.
            var e = Assert.Single(entries);
            Assert.Equal("lua/lua_game.bundle", e.Path);
            var now = File.ReadAllBytes(Path.Combine(v, e.Path));
            Assert.Equal(Md5.Of(before), e.BaseMd5);
            Assert.Equal(Md5.Of(now), e.TargetMd5);
            // The patch's path is made from the bundle's path and the MD5 of the base, so a device
            // can work it out from the file it already holds.
            var patch = File.ReadAllBytes(Path.Combine(v, FilePatch.PathOf(e.Path, e.BaseMd5)));
            Assert.Equal(e.PatchSize, patch.Length);
            // The patch must be less than a twentieth of the bundle: for 100,000 bytes, at most
            // 4,999.
            Assert.True(patch.Length * 20 < now.Length, $"patch of {patch.Length} bytes for {now.Length}");
            Assert.Equal(now, FilePatch.Apply(before, patch, e.ResultSize));
            Assert.True(ListSignature.Verify(key.PublicKey, File.ReadAllBytes(side), File.ReadAllText(side + ListSignature.Suffix)));
        }
        // Nothing changed: the old patch still serves devices that hold the first publish.
        ContentPublisher.Publish(_tree.Content, Server, 1, test: false, key: key);
        Assert.Single(PatchList.Read(File.ReadAllText(Path.Combine(V("ios", "production", 1), PatchList.FileName("mainapp")))));
        // --keep 0 keeps nothing and writes no patches.
        File.AppendAllText(_tree.File("lua/Game/Rules.lua"), "-- and another\n");
        // The script is edited again first, so there is a change that would call for a patch; the
        // list is absent because of keep, not for want of a difference.
        ContentPublisher.Publish(_tree.Content, Server, 1, test: false, key: key, keep: 0);
        Assert.False(File.Exists(Path.Combine(V("ios", "production", 1), PatchList.FileName("mainapp"))));
    }

    [Fact]
    public void APublishedChangeReachesAPhoneAsPatchesUnderTheSignature()
    {
        var key = SigningKey.LoadOrCreate(Path.Combine(_tree.Root, "keys", "key.pem"));
        ContentPublisher.Publish(_tree.Content, Server, 1, test: true, key: key);
        using var server = new ContentServer(Server).Start();
        using var phone = new UpdateDriver(server.Url);
        // The build behind the publish leaves its config.json under .build. It is handed over
        // before the first Update so that the phone runs with the settings of this content.
        AppConst.SetConfig(File.ReadAllText(Path.Combine(Server, ".build", "StreamingAssets", "config.json")));
        phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, phone.Calls);
        phone.Calls.Clear();
        // The sub-application is fetched whole at this point; without that the phone would have no
        // base for its patch in the second round.
        phone.Client.DownloadSonApp("stickers", 1);
        phone.RunToEnd("stickers");
        Assert.Equal("complete:stickers", phone.Calls[^1]);

        File.AppendAllText(_tree.File("lua/Game/Rules.lua"), "\n-- one more line\n");
        // One file changes in each application, a script for mainapp and a template for stickers,
        // which is why each update below costs one patch and no whole file.
        File.AppendAllText(_tree.File("stickers/board/Board.template.json"), "\n ");
        ContentPublisher.Publish(_tree.Content, Server, 1, test: true, key: key);
        foreach (var app in new[] { "mainapp", "stickers" })
        {
            phone.Update(app);
            Assert.Equal(new[] { "complete:" + app }, phone.Calls);
            var cost = phone.Client.LastCost!;
            Assert.Equal((1, 0), (cost.Patches, cost.Files));
            // A patched file must end up identical to the published one, so everything on the
            // phone is hashed against the list the phone now holds.
            foreach (var f in FileList.Read(File.ReadAllText(phone.File(app + ".txt"))))
                Assert.Equal(f.Md5, Md5.OfFile(phone.File(f.Path)));
        }
        // Nothing new: the list answers 304 and the check costs the probe's meta alone.
        phone.Update();
        Assert.Equal(new[] { "noupdate" }, phone.Calls);
        Assert.Equal(2, phone.Client.LastCost!.Requests);
    }

    [Fact]
    public void ARolloutNamesItsListAndChangesWithoutTheFilesBeingPublishedAgain()
    {
        var key = SigningKey.LoadOrCreate(Path.Combine(_tree.Root, "keys", "key.pem"));
        ContentPublisher.Publish(_tree.Content, Server, 2, test: false, key: key, channel: "beta", rollout: 0.1);
        var v = V("android", "beta", 2);
        var bundle = Path.Combine(v, "lua/lua_game.bundle");
        // Kept to show further down that SetRollout leaves the bundles alone.
        var written = File.GetLastWriteTimeUtc(bundle);
        Assert.True(RolloutFile.TryRead(File.ReadAllText(Path.Combine(v, RolloutFile.FileName("mainapp"))), out var f, out var md5));
        // The roll-out file pairs the fraction with the MD5 of the list it applies to, which ties
        // it to this exact publish.
        Assert.Equal((0.1, Md5.OfFile(Path.Combine(v, "mainapp.txt"))), (f, md5));

        ContentPublisher.SetRollout(Server, 2, test: false, "beta", 0.25, key);
        foreach (var platform in ContentPublisher.Platforms)
        {
            var file = Path.Combine(V(platform, "beta", 2), RolloutFile.FileName("stickers"));
            Assert.True(RolloutFile.TryRead(File.ReadAllText(file), out f, out _));
            Assert.Equal(0.25, f);
            // A new fraction changes the file's bytes, so the old signature no longer fits; this
            // is why SetRollout needs the key.
            Assert.True(ListSignature.Verify(key.PublicKey, File.ReadAllBytes(file), File.ReadAllText(file + ListSignature.Suffix)));
        }
        Assert.Equal(written, File.GetLastWriteTimeUtc(bundle));
        // Version 3 was never published, so there is no roll-out to change.
        Assert.Throws<ContentException>(() => ContentPublisher.SetRollout(Server, 3, test: false, "beta", 0.5, key));
        Assert.Throws<ContentException>(() => ContentPublisher.Publish(_tree.Content, Server, 2, test: false, key: key, channel: "Beta!"));
        // A test publish and a named channel both choose the directory under the platform, so
        // asking for the two together is refused.
        Assert.Throws<ContentException>(() => ContentPublisher.Publish(_tree.Content, Server, 2, test: true, key: key, channel: "beta"));

        using var server = new ContentServer(Server).Start();
        // Version 2 alone is listed for each platform, so the refused calls above left no version
        // or channel behind.
        Assert.Equal(new[] { "android/beta: 2", "ios/beta: 2" }, server.Holdings());
    }

    [Fact]
    public async Task TheServerAnswersAnUnchangedListWith304AndItsValidators()
    {
        ContentPublisher.Publish(_tree.Content, Server, 1, test: false, key: SigningKey.LoadOrCreate(Path.Combine(_tree.Root, "keys", "key.pem")));
        using var server = new ContentServer(Server).Start();
        var url = server.Url + "android/production/1/mainapp.txt?ran=20270103120000";
        using var whole = await s_http.GetAsync(url);
        Assert.NotNull(whole.Headers.ETag);
        Assert.NotNull(whole.Content.Headers.LastModified);
        // Each action sets one validator, so the ETag and the modification time must each be
        // enough for a 304 without the other.
        foreach (var ask in new Action<HttpRequestMessage>[]
        {
            r => r.Headers.IfNoneMatch.Add(whole.Headers.ETag!),
            r => r.Headers.IfModifiedSince = whole.Content.Headers.LastModified,
        })
        {
            // A request message cannot be sent twice, so each round builds its own. The ran value
            // differs from the first request's, which shows that the validators hold whatever the
            // query says.
            var again = new HttpRequestMessage(HttpMethod.Get, url.Replace("120000", "120001"));
            ask(again);
            using var r = await s_http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);
            Assert.Empty(await r.Content.ReadAsByteArrayAsync());
        }
    }
}
