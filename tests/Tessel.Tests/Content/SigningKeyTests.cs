/*
 * Exercises SigningKey on real files in a temporary folder: simultaneous first uses must agree on
 * one key, a file with the wrong mode or content must be refused, and a publish must reject a key
 * lying in a folder it ships or serves. The key tests work under _dir, which nothing creates up
 * front: the first relies on LoadOrCreate to make the missing folders, while the refusal test
 * makes it itself. The publish test uses a ContentTree of its own instead.
 */
using System.Security.Cryptography;
using Tessel.Content;
using Tessel.Update;

namespace Tessel.Tests.Content;

/// <summary>The signing key file: made once on first use, owner-only, refused when others may read it or it is no key, kept out of shipped folders.</summary>
// Key files are owner-only by their Unix mode.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SigningKeyTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-key-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The publish test leaves _dir uncreated, so Delete throws DirectoryNotFoundException
        // there, which is an IOException and is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void FirstUsesAtOnceMakeOneOwnerOnlyKeyThatLaterUsesRead()
    {
        var path = Path.Combine(_dir, "config", "tessel", "content-signing.pem");
        // Eight calls race for a path whose folders do not exist yet, and ToList makes them finish
        // here. One call may report Created; the other seven must come back with that same key.
        var keys = Enumerable.Range(0, 8).AsParallel().WithDegreeOfParallelism(8).Select(_ => SigningKey.LoadOrCreate(path)).ToList();
        Assert.Single(keys.Select(k => k.PublicKey).Distinct());
        Assert.Single(keys, k => k.Created);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));

        var again = SigningKey.Load(path);
        Assert.False(again.Created);
        Assert.Equal(keys[0].PublicKey, again.PublicKey);
        // What it signs verifies under the public half it reports, and under no other key.
        var data = "lua/lua_comm.bundle|0123\n"u8.ToArray();
        Assert.True(ListSignature.Verify(again.PublicKey, data, again.Sign(data)));
        Assert.False(ListSignature.Verify(ListSignature.NewKeyPair().PublicKey, data, again.Sign(data)));
        Assert.DoesNotContain("PRIVATE", again.ToString());
    }

    public static TheoryData<string, string> BadKeys => new()
    {
        // what the file holds, a part of the error
        { "a good key, readable by the group", "chmod 600" },
        { "text that is no key", "not an ECDSA private key" },
        { "an RSA key", "not an ECDSA private key" },
        { "a P-384 key", "P-256" },
        { "nothing", "empty" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void AKeyFileThatOthersMayReadOrThatIsNoKeyIsRefusedWithoutShowingItsText(string what, string error)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "key.pem");
        // The chosen text is used twice: as the file's content, and below as what the error
        // message must not repeat.
        string text = what switch
        {
            "a good key, readable by the group" => ListSignature.NewKeyPair().PrivatePem,
            "text that is no key" => "secret words that must not be shown",
            "an RSA key" => RSA.Create(2048).ExportPkcs8PrivateKeyPem(),
            "a P-384 key" => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem(),
            _ => "",
        };
        File.WriteAllText(path, text);
        // The mode is set explicitly because the one a new file gets depends on the umask. Only
        // the group case is 0640; the others are 0600, so their refusal has to come from the
        // content.
        File.SetUnixFileMode(path, what.Contains("group") ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var e = Assert.Throws<ContentException>(() => SigningKey.Load(path));
        Assert.Contains(error, e.Message);
        Assert.Contains(path, e.Message);
        // Short lines are left out since they could turn up in a message by chance, and the PEM
        // border lines hold no key material. For the empty file nothing is compared.
        foreach (var line in text.Split('\n').Where(l => l.Length > 8 && !l.StartsWith("-----", StringComparison.Ordinal)))
            Assert.DoesNotContain(line, e.Message);
        // Load does not create a key when the file is missing, unlike LoadOrCreate.
        Assert.Throws<ContentException>(() => SigningKey.Load(Path.Combine(_dir, "missing.pem")));
    }

    [Theory]
    [InlineData("content/keys/k.pem", "content folder")]
    [InlineData("publish/k.pem", "publish folder")]
    [InlineData("linked/k.pem", "content folder")]
    public void APublishRefusesAKeyWhereItWouldBeShippedOrServed(string keyAt, string where)
    {
        using var tree = new ContentTree();
        Directory.CreateDirectory(Path.Combine(tree.Root, "publish"));
        // A folder outside that is a link into the content is inside it all the same.
        Directory.CreateSymbolicLink(Path.Combine(tree.Root, "linked"), tree.File("mainappraw"));
        // Making the key succeeds in all three places; the refusal must come from Publish.
        var key = SigningKey.LoadOrCreate(Path.Combine(tree.Root, keyAt));
        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(tree.Content, Path.Combine(tree.Root, "publish"), 1, test: false, key: key));
        Assert.Contains(where, e.Message);
        // No platform folder exists, so the refusal came before any layout was written.
        Assert.False(Directory.Exists(Path.Combine(tree.Root, "publish", "android")));
    }
}
