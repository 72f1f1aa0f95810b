using Tessel.Content;

namespace Tessel.Tests.Content;

/// <summary>The content server `tessel run` starts for the phone: its layout is published again only when it must be.</summary>
public sealed class LocalContentServerTests : IDisposable
{
    readonly ContentTree _tree = new();
    string Data => Path.Combine(_tree.Root, "data");
    string Published(string rel) => Path.Combine(Data, "publish", rel);

    public void Dispose() => _tree.Dispose();

    // No config.json beside: version 1.
    ContentServer Start() => LocalContentServer.Start(_tree.Content, _tree.Root, Data) ?? throw new InvalidOperationException("the server did not start");

    public static TheoryData<string, bool> Changes => new()
    {
        // what changed between two runs, whether the layout is written again
        { "nothing", false },
        { "a source file", true },
        { "a published file removed", true },
        { "a published file edited", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task TheLayoutIsPublishedAgainOnlyWhenTheContentOrThePublishedFilesChanged(string change, bool republished)
    {
        using (Start()) { }
        var list = Published("android/test/1/mainapp.txt");
        var before = File.GetLastWriteTimeUtc(list);
        var zip = Published("ios/production/1/mainapp.zip");
        switch (change)
        {
            case "a source file": _tree.Write("mainappraw/about.txt", "Changed words.\n"); break;
            case "a published file removed": File.Delete(zip); break;
            case "a published file edited": File.AppendAllText(zip, "x"); break;
        }
        using var server = Start();
        Assert.Equal(republished, File.GetLastWriteTimeUtc(list) != before);
        // Whichever way, what is served is what the content makes now.
        using var http = new HttpClient();
        var served = FileList.Read(await http.GetStringAsync(server.Url + "android/test/1/mainapp.txt"));
        Assert.Equal(Md5.OfFile(_tree.File("mainappraw/about.txt")), served.Single(l => l.Path == "mainappraw/about.txt").Md5);
        var meta = (await http.GetStringAsync(server.Url + "ios/production/1/mainapp.zip.txt")).Split('|');
        Assert.Equal(new[] { Md5.OfFile(zip), new FileInfo(zip).Length.ToString() }, meta);
    }
}
