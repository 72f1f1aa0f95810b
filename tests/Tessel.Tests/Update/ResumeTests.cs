/*
 * Publishes a 50 MiB file of random bytes and downloads it as a package while the server cuts
 * responses short, ignores ranges or has the file changed in between. The constructor lets an
 * update pick the server, then publishes the file. Fetch runs one download to its callback, and a
 * cut one leaves the partial file and its validator for the next Fetch to build on. Each test
 * compares the installed bytes with the published ones.
 */
using System.Security.Cryptography;

namespace Tessel.Tests.Update;

/// <summary>Packages cut short are resumed with a guarded range request; the whole file's MD5 still decides.</summary>
public sealed class ResumeTests : ServerTest
{
    /// <summary>
    /// Three cuts of 15 MiB bring in 45 of 50 MiB, so a fourth request has 5 MiB left to fetch.
    /// </summary>
    const int Size = 50 << 20, Cut = 15 << 20;

    public ResumeTests()
    {
        _layout.WriteApp(1, "mainapp", new Dictionary<string, string> { ["a.txt"] = "a" });
        _phone.Update();
        Publish(1);
        _server.Log.Clear();
    }

    /// <summary>
    /// The same seed gives the same bytes. Every seed gives the same length, so a republished file
    /// cannot be told apart by size.
    /// </summary>
    byte[] Publish(int seed)
    {
        var bytes = new byte[Size];
        new Random(seed).NextBytes(bytes);
        Directory.CreateDirectory(Path.Combine(_layout.Version(1), "big"));
        File.WriteAllBytes(Path.Combine(_layout.Version(1), "big/pkg.zip"), bytes);
        _layout.WriteText(1, "big/pkg.zip.txt", Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + bytes.Length);
        return bytes;
    }

    string Fetch()
    {
        var calls = new List<string>();
        _phone.Client.DownloadAFile("mainapp", "big/pkg.zip", "big/pkg.zip", null, () => calls.Add("done"), () => calls.Add("fail"), isZip: true);
        _phone.RunUntil(() => calls.Count > 0, 60);
        return calls.Single();
    }

    // A zip download that also moves stays under its name followed by "_".
    byte[] Installed => File.ReadAllBytes(_phone.File("big/pkg.zip_"));

    [Fact]
    public void ACutTransferIsResumedAndTheBytesFetchedStayNearTheSize()
    {
        _server.CutAfter("pkg.zip", Cut);
        long before = _phone.Client.TotalBytesFetched;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("fail", Fetch());
            Assert.True(File.Exists(_phone.File("big/pkg.zip.partial")));
        }
        _server.Clear();
        Assert.Equal("done", Fetch());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_layout.Version(1), "big/pkg.zip")), Installed);
        long fetched = _phone.Client.TotalBytesFetched - before;
        // Starting over each time would cost 3 * 15 + 50 = 95 MiB, well past the limit of 55.
        Assert.True(fetched < Size * 1.1, $"{fetched} bytes fetched for {Size}");
        // The first request has no range; the two further cut ones and the last do.
        Assert.Equal(3, _server.RangeRequests);
        Assert.False(File.Exists(_phone.File("big/pkg.zip.partial")));
    }

    [Theory]
    [InlineData("\"caf\u00e9\"")]
    [InlineData("\"a\u0000b\"")]
    public void KeptBytesWhoseValidatorCannotBeSentBackAreFetchedAnew(string validator)
    {
        _server.CutAfter("pkg.zip", Cut);
        Assert.Equal("fail", Fetch());
        _server.Clear();
        // As a server might have sent it: no request could carry it in If-Range.
        var state = _phone.File("big/pkg.zip.partial.validator");
        // Line one, the URL, is kept so that the validator is the one thing wrong.
        File.WriteAllText(state, File.ReadAllLines(state)[0] + "\n" + validator);
        Assert.Equal("done", Fetch());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_layout.Version(1), "big/pkg.zip")), Installed);
    }

    [Fact]
    public void AServerThatIgnoresRangesSendsTheWholeFile()
    {
        _server.CutAfter("pkg.zip", Cut);
        Assert.Equal("fail", Fetch());
        _server.Clear();
        _server.IgnoreRanges = true;
        Assert.Equal("done", Fetch());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_layout.Version(1), "big/pkg.zip")), Installed);
    }

    [Fact]
    public void AFileChangedOnTheServerSinceTheCutIsFetchedWhole()
    {
        _server.CutAfter("pkg.zip", Cut);
        Assert.Equal("fail", Fetch());
        _server.Clear();
        // The validator no longer matches: the server answers If-Range with the whole new file.
        var fresh = Publish(2);
        // The size is unchanged, so the later time is what must give the file a new validator.
        File.SetLastWriteTimeUtc(Path.Combine(_layout.Version(1), "big/pkg.zip"), DateTime.UtcNow.AddMinutes(5));
        Assert.Equal("done", Fetch());
        Assert.Equal(fresh, Installed);
    }
}
