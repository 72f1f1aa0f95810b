/*
 * Publishes a temporary copy of the sample content into a server directory beside it, then checks
 * the result on disk and over HTTP. Publish lays its output out by platform, then channel, then
 * version, and V builds the same path so the asserts can find it. Lists are read back with
 * FileList and their hashes compared with the bytes on disk. xUnit makes a new instance for each
 * test, so each one publishes from its own tree, and Dispose removes that tree with the server
 * directory inside it.
 */
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Sample;

namespace Tessel.Tests.Content;

public sealed class ContentPublishTests : IDisposable
{
    readonly ContentTree _tree = new();
    string Server => Path.Combine(_tree.Root, "server");

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// For android and 12 this gives server/android/production/12 under the tree's root, or
    /// server/android/test/12 when test is set.
    /// </summary>
    string V(string platform, int version, bool test = false) => Path.Combine(Server, platform, test ? "test" : "production", version.ToString());

    [Fact]
    public void PublishWritesListsFilesPackagesAndMetaForBothPlatforms()
    {
        // A sub-application that uses the main application's shared bundle.
        _tree.Write("game1/level/Board.template.json", """{ "name": "Board", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "square" } } } ] }""");
        var written = ContentPublisher.Publish(_tree.Content, Server, 12, test: false);
        // The comparison is ordered: Publish has to return the version directories with android
        // before ios.
        Assert.Equal(new[] { V("android", 12), V("ios", 12) }, written);

        foreach (var v in written)
        {
            var list = FileList.Read(File.ReadAllText(Path.Combine(v, "mainapp.txt")));
            Assert.Contains(list, l => l.Path == "mainapp/home.bundle");
            // Paths in the main application's list are relative to the version directory, so they
            // can be joined to v as they stand and the file hashed there.
            Assert.All(list, l => Assert.Equal(l.Md5, Md5.OfFile(Path.Combine(v, l.Path))));
            foreach (var app in new[] { "mainapp", "game1" })
            {
                var zip = Path.Combine(v, app + ".zip");
                var meta = File.ReadAllText(zip + ".txt").Split('|');
                // The meta is the zip's MD5 and its length in bytes, joined by '|'. The length is
                // compared as text, so even a trailing line break would fail here.
                Assert.Equal(new[] { Md5.OfFile(zip), new FileInfo(zip).Length.ToString() }, meta);
            }
            // On the device a sub-application lives under mainappraw/; the server drops that prefix.
            var game = FileList.Read(File.ReadAllText(Path.Combine(v, "game1.txt")));
            Assert.Equal(new[] { "mainappraw/game1/game1", "mainappraw/game1/level.bundle" }, game.Select(l => l.Path));
            Assert.True(File.Exists(Path.Combine(v, "game1/level.bundle")));
            // The game1 file without an extension is itself a bundle, and its only entry is the
            // manifest: Single throws on none or several. The file is parsed twice, once to list
            // the entries and once to copy the entry's bytes out.
            var manifest = Tessel.Engine.Content.AssetBundleManifest.Parse(
                Tessel.Engine.Content.BundleFile.Parse(File.ReadAllBytes(Path.Combine(v, "game1/game1"))).Entries
                    .Select(e => Tessel.Engine.Content.BundleFile.Parse(File.ReadAllBytes(Path.Combine(v, "game1/game1"))).ReadCopy(e)).Single());
            // The template's sprite "square" comes from the main application, so the dependency
            // must cross from game1's manifest to comm.bundle.
            Assert.Equal(new[] { "comm.bundle" }, manifest.GetDirectDependencies("level.bundle"));
        }
        // Checked before the next call, which is the one that creates the test directories.
        Assert.False(Directory.Exists(V("android", 12, test: true)));
        ContentPublisher.Publish(_tree.Content, Server, 12, test: true);
        Assert.True(File.Exists(Path.Combine(V("ios", 12, test: true), "mainapp.txt")));
        Assert.Throws<ContentException>(() => ContentPublisher.Publish(_tree.Content, Server, 0, test: false));
    }

    [Fact]
    public void OneChangedFileIsOneChangedLineOfTheList()
    {
        ContentPublisher.Publish(_tree.Content, Server, 3, test: false);
        // Read into memory now, because publishing version 3 again writes to this same path.
        var before = File.ReadAllLines(Path.Combine(V("android", 3), "mainapp.txt"));

        _tree.Write("mainappraw/about.txt", "Changed words.\n");
        ContentPublisher.Publish(_tree.Content, Server, 3, test: false);
        var after = File.ReadAllLines(Path.Combine(V("android", 3), "mainapp.txt"));

        // Zip stops at the shorter side, so without this check an added or lost line at the end
        // would go unnoticed. It also pairs lines by position, so the test needs the list to keep
        // its order between publishes.
        Assert.Equal(before.Length, after.Length);
        var changed = before.Zip(after).Where(p => p.First != p.Second).ToArray();
        Assert.Single(changed);
        Assert.StartsWith("mainappraw/about.txt|", changed[0].Second);

        // A changed picture changes its bundle's line only.
        File.WriteAllBytes(_tree.File("mainapp/comm/button.png"), SampleArt.RoundedBox(90, 40, 10, new Color32(200, 0, 0, 255)));
        ContentPublisher.Publish(_tree.Content, Server, 3, test: false);
        var third = File.ReadAllLines(Path.Combine(V("android", 3), "mainapp.txt"));
        // Compared with the second list, not the first, so the earlier change to about.txt is not
        // counted again.
        var changed2 = after.Zip(third).Where(p => p.First != p.Second).ToArray();
        Assert.Single(changed2);
        Assert.StartsWith("mainapp/comm.bundle|", changed2[0].Second);
    }

    [Fact]
    public void DevelopmentServerServesThePublishedLayoutToTheWebLoader()
    {
        ContentPublisher.Publish(_tree.Content, Server, 5, test: false);
        using var server = new ContentServer(Server).Start();
        using var host = HeadlessHost.CreateTemporary();
        var list = WebRequest.Get(server.Url + "android/production/5/mainapp.txt");
        var meta = WebRequest.Get(server.Url + "android/production/5/mainapp.zip.txt?ran=20240305140709");
        var bundle = WebRequest.Get(server.Url + "android/production/5/mainapp/comm.bundle");
        var missing = WebRequest.Get(server.Url + "android/production/5/nothing.txt");
        var escape = WebRequest.Get(server.Url + "android/%2e%2e/%2e%2e/%2e%2e/etc/passwd");
        var all = new[] { list, meta, bundle, missing, escape };
        var end = DateTime.UtcNow.AddSeconds(20);
        // The requests are only started above, so the host is stepped until all report IsDone. The
        // 20 second limit turns a request that never ends into a failed assert instead of a hung
        // run.
        while (!all.All(r => r.IsDone) && DateTime.UtcNow < end) { host.Step(); Thread.Sleep(2); }

        Assert.Equal(File.ReadAllText(Path.Combine(V("android", 5), "mainapp.txt")), list.Text);
        Assert.Equal(200, meta.StatusCode);
        Assert.Contains("|", meta.Text);
        var b = bundle.GetBundle()!;
        Assert.Equal("mainapp/comm.bundle", b.Name);
        b.Unload(true);
        Assert.Equal(404, missing.StatusCode);
        // A range, because the path that climbs above the root may be turned down as a bad request
        // (400) or as not found (404).
        Assert.InRange(escape.StatusCode, 400, 404);
    }
}
