/*
 * Runs the update client against a real nginx process, first through a whole update and then
 * through a download that is cut several times. Each test builds a directory of published files,
 * starts NginxServer over it, and drives the client with UpdateDriver, reading results from its
 * callbacks, logs and files. In the second test the client reaches nginx through CuttingProxy,
 * which drops the transfer and counts the bytes passed. Both tests are skipped when
 * NginxServer.Find returns null.
 */
using System.Net;
using System.Security.Cryptography;
using Tessel.Content;
using Tessel.Launch;
using Tessel.Tests.Content;

namespace Tessel.Tests.Update;

/// <summary>Updates from Debian's nginx with the documented configuration: the published sample content, and cut packages resumed.</summary>
public sealed class NginxTests
{
    [SkippableFact]
    public void NginxServesAFullUpdate()
    {
        var found = NginxServer.Find();
        Skip.If(found == null, "nginx is not installed here (CI installs Debian's nginx)");
        // Using declarations are disposed in reverse order, so the driver and then nginx end
        // before the tree that holds their files is disposed.
        using var tree = new ContentTree();
        // The sample has no sub-application; one small one shows the package path too.
        tree.Write("game1/level/Board.template.json", """{ "name": "Board", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "square" } } } ] }""");
        var publish = Path.Combine(tree.Root, "publish");
        ContentPublisher.Publish(tree.Content, publish, 7, test: true);

        using var nginx = new NginxServer(found!, publish, Path.Combine(tree.Root, "nginx"));
        int port = nginx.Port;
        using var phone = new UpdateDriver($"http://127.0.0.1:{port}/", wrapVersion: 7);
        // As the built config.json says: every file is checked against its listed MD5.
        AppConst.SetConfig(File.ReadAllText(Path.Combine(publish, ".build", "StreamingAssets", "config.json")).Replace("\"wrapVersion\": 1", "\"wrapVersion\": 7"));
        Assert.True(AppConst.config.listsCarryMd5);
        phone.Update("mainapp", 7);
        Assert.Equal(new[] { "complete:mainapp" }, phone.Calls);
        var list = FileList.Read(File.ReadAllText(phone.File("mainapp.txt")));
        Assert.Contains(list, f => f.Path == "mainapp/home.bundle");
        // Assert.All passes on an empty list; the check before it makes sure there is at least one
        // entry.
        Assert.All(list, f => Assert.Equal(f.Md5, Md5.OfFile(phone.File(f.Path))));

        phone.Calls.Clear();
        phone.Client.DownloadSonApp("game1", 7);
        phone.RunToEnd("game1");
        // Compared inside Assert.True so that a failure shows the client's log instead of two
        // short lists.
        Assert.True(phone.Calls.SequenceEqual(new[] { "complete:game1" }), string.Join("\n", phone.Logs.Select(m => m.Text)));
        foreach (var f in FileList.Read(File.ReadAllText(phone.File("game1.txt"))))
            Assert.Equal(f.Md5, Md5.OfFile(phone.File(f.Path)));

        phone.Update("mainapp", 7);
        Assert.Equal(new[] { "noupdate" }, phone.Calls);
        // The list installed last was asked for with its validators: nginx answers 304, headers only.
        Assert.True(phone.Logged("mainapp.txt?"), "no list request");
        Assert.True(phone.Logged(": not modified"), string.Join("\n", phone.Logs.Select(m => m.Text)));
        // Pins the cost of an update that finds nothing new: one more request would fail here.
        Assert.Equal(2, phone.Client.LastCost!.Requests);

        // Resuming needs a guarded range: the documented configuration answers it with 206, and a stale validator with 200.
        using var http = new HttpClient();
        var zip = $"http://127.0.0.1:{port}/ios/test/7/mainapp.zip";
        var etag = http.Send(new HttpRequestMessage(HttpMethod.Head, zip)).Headers.ETag!.Tag;
        foreach (var (validator, status) in new[] { (etag, HttpStatusCode.PartialContent), ("\"stale\"", HttpStatusCode.OK) })
        {
            var ranged = new HttpRequestMessage(HttpMethod.Get, zip);
            // No end is given, so this asks for everything from byte 10 on, as a resumed download
            // does.
            ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, null);
            ranged.Headers.TryAddWithoutValidation("If-Range", validator);
            Assert.Equal(status, http.Send(ranged).StatusCode);
        }
    }

    [SkippableFact]
    public void ACutPackageIsResumedFromNginxAndTheBytesFetchedStayNearItsSize()
    {
        var found = NginxServer.Find();
        Skip.If(found == null, "nginx is not installed here (CI installs Debian's nginx)");
        using var layout = new ServerLayout();
        layout.WriteApp(1, "mainapp", new Dictionary<string, string> { ["a.txt"] = "a" });
        // 50 MiB (52,428,800 bytes) of random data from a fixed seed. It is not a real zip: the
        // test compares the downloaded bytes and never needs them unpacked.
        var bytes = new byte[50 << 20];
        new Random(3).NextBytes(bytes);
        Directory.CreateDirectory(Path.Combine(layout.Version(1), "big"));
        File.WriteAllBytes(Path.Combine(layout.Version(1), "big/pkg.zip"), bytes);
        // The text beside the package holds its MD5 in lower-case hex, a bar and its size, here
        // ending in "|52428800".
        layout.WriteText(1, "big/pkg.zip.txt", Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + bytes.Length);
        using var nginx = new NginxServer(found!, layout.Root, Path.Combine(layout.Root, ".nginx"));
        using var network = new CuttingProxy(nginx.Port);
        using var phone = new UpdateDriver(network.Url);
        phone.Update();

        // Runs one download to its end and returns which callback came. Single throws when neither
        // came within the limit, and also when more than one did.
        string Fetch()
        {
            var calls = new List<string>();
            phone.Client.DownloadAFile("mainapp", "big/pkg.zip", "big/pkg.zip", null, () => calls.Add("done"), () => calls.Add("fail"), isZip: true);
            phone.RunUntil(() => calls.Count > 0, 60);
            return calls.Single();
        }

        // Both counters already include the update above, so the checks below use differences.
        long fetchedBefore = phone.Client.TotalBytesFetched, passedBefore = network.Passed;
        // Three drops of the network at different points of the transfer, then a clean run.
        foreach (var cut in new[] { 5L << 20, 12L << 20, 9L << 20 })
        {
            network.CutAfter = cut;
            Assert.Equal("fail", Fetch());
            // The part received so far must outlive the failure, since the next Fetch continues
            // from it.
            Assert.True(File.Exists(phone.File("big/pkg.zip.partial")));
        }
        network.CutAfter = long.MaxValue;
        Assert.Equal("done", Fetch());
        Assert.Equal(bytes, File.ReadAllBytes(phone.File("big/pkg.zip_")));
        long fetched = phone.Client.TotalBytesFetched - fetchedBefore, passed = network.Passed - passedBefore;
        // With resuming, the four runs together fetch little more than 50 MiB, and the limit is
        // 55. Starting over each time would cost about 5 + 12 + 9 + 50 = 76 MiB.
        Assert.True(fetched < bytes.Length * 1.1, $"{fetched} bytes fetched for {bytes.Length}");
        Assert.True(passed < bytes.Length * 1.1, $"{passed} bytes on the wire for {bytes.Length}");
        // nginx answered the three continuations with 206.
        Assert.Equal(3, nginx.AccessLog().Count(l => l.Contains("/big/pkg.zip ", StringComparison.Ordinal) && l.Contains("\" 206 ", StringComparison.Ordinal)));
        Assert.False(File.Exists(phone.File("big/pkg.zip.partial")));
    }
}
