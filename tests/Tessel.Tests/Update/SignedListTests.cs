/*
 * Checks that a client whose config holds a public key installs only what is properly signed. The
 * constructor sets the key and publishes a main app, a game and the game's package, all unsigned;
 * each test then signs, alters or breaks what it needs before starting the update or the game
 * download. Refusals are checked on the phone's disk and in the server's request counts as well as
 * in the calls. The last test covers the publishing side, verifying the signatures that
 * ContentPublisher writes.
 */
using System.Text;
using Tessel.Content;
using Tessel.Launch;
using Tessel.Tests.Content;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>Signed file lists and package metas: with a public key in config.json nothing unsigned or wrongly signed is used.</summary>
public sealed class SignedListTests : ServerTest
{
    /// <summary>
    /// Generated once and shared by the tests of this class; the second pair gives signatures that
    /// are well formed but made with the wrong key.
    /// </summary>
    static readonly (string PrivatePem, string PublicKey) s_key = ListSignature.NewKeyPair();
    static readonly (string PrivatePem, string PublicKey) s_otherKey = ListSignature.NewKeyPair();


    static readonly Dictionary<string, string> Files = new() { ["lua/lua_comm.bundle"] = "print('signed')", ["mainapp/home.bundle"] = "home" };
    static readonly (string, string)[] Game = { ("game1/level.bundle", "level") };

    public SignedListTests()
    {
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1, \"publicKey\": \"" + s_key.PublicKey + "\"}");
        _layout.WriteApp(1, "mainapp", Files);
        // The list names "mainappraw/game1/level.bundle", while WriteApp serves the file at
        // "game1/level.bundle", the same path the package uses for its entry.
        _layout.WriteApp(1, "game1", Game.ToDictionary(g => "mainappraw/" + g.Item1, g => g.Item2));
        _layout.WritePackage(1, "game1", Game);
    }

    /// <summary>
    /// Signs the bytes the file has at this moment, so it must run after the file is written; any
    /// later change makes the signature invalid.
    /// </summary>
    void Sign(string rel, string privatePem)
    {
        var file = Path.Combine(_layout.Version(1), rel);
        File.WriteAllText(file + ".sig", ListSignature.Sign(privatePem, File.ReadAllBytes(file)) + "\n");
    }

    [Fact]
    public void AListThatTravelsCompressedIsCheckedAndRecordedAsItsPlainBytes()
    {
        Sign("mainapp.txt", s_key.PrivatePem);
        _server.Set("/mainapp.txt", Fault.Gzip);
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        // The recorded list must equal the server's uncompressed file. A signature checked against
        // the gzip bytes would not match, as it was made over the plain ones.
        Assert.Equal(File.ReadAllText(Path.Combine(_layout.Version(1), "mainapp.txt")), File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.Equal("print('signed')", File.ReadAllText(_phone.File("lua/lua_comm.bundle")));
    }

    [Theory]
    [InlineData("signed", true)]
    [InlineData("unsigned", false)]
    [InlineData("other key", false)]
    [InlineData("list changed after signing", false)]
    [InlineData("huge signature", false)]
    public void AListIsUsedOnlyUnderAValidSignature(string how, bool used)
    {
        if (how != "unsigned") Sign("mainapp.txt", how == "other key" ? s_otherKey.PrivatePem : s_key.PrivatePem);
        // A valid signature followed by megabytes: nothing past a signature's length is read.
        if (how == "huge signature") File.AppendAllText(Path.Combine(_layout.Version(1), "mainapp.txt.sig"), new string('A', 8 << 20));
        // Appended after signing, and a well-formed line, so the signature is the only thing that
        // gives the change away.
        if (how == "list changed after signing") File.AppendAllText(Path.Combine(_layout.Version(1), "mainapp.txt"), "lua/evil.bundle|0123456789abcdef0123456789abcdef\n");
        _phone.Update();
        if (used)
        {
            Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
            Assert.Equal("print('signed')", File.ReadAllText(_phone.File("lua/lua_comm.bundle")));
            return;
        }
        // The failure is reported first and the update still completes, so the app can go on with
        // what it already has.
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        Assert.Empty(_phone.Events);
        Assert.False(File.Exists(_phone.File("lua/lua_comm.bundle")));
        Assert.False(File.Exists(_phone.File("mainapp.txt")));
        // No bundle was requested at all: the list is rejected before its lines are acted on.
        Assert.Equal(0, _server.Count(".bundle"));
        // The oversized signature is 8 MiB, so staying under 1 MiB shows it was not read to its
        // end.
        Assert.True(_phone.Client.LastCost!.Bytes < 1 << 20, "fetched " + _phone.Client.LastCost!.Bytes);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void APackageIsTakenOnlyUnderASignedMetaAndASignedList(bool metaSigned, bool listSigned, bool installed)
    {
        // Each file has its own signature, and one does not stand in for the other: a signed meta
        // with an unsigned list fails, and so does the reverse.
        if (metaSigned) Sign("game1.zip.txt", s_key.PrivatePem);
        if (listSigned) Sign("game1.txt", s_key.PrivatePem);
        _phone.Calls.Clear();
        _phone.Client.DownloadSonApp("game1", 1);
        _phone.RunToEnd("game1");
        Assert.Equal(installed ? "complete:game1" : "fail:game1", _phone.Calls[^1]);
        Assert.Equal(installed, File.Exists(_phone.File("game1.txt")));
        // Without a valid meta the package itself is not even requested.
        if (!metaSigned) Assert.Equal(0, _server.Count("/game1.zip"));
    }

    [Fact]
    public void UnderASignedListEveryFileMustMatchItsLineEvenWhenTheListsAreNotSaidToCarryMd5s()
    {
        // Guards the test's premise: the config does not ask for MD5 checks, so the refusal below
        // must follow from the list being signed.
        Assert.False(AppConst.config.listsCarryMd5);
        Sign("mainapp.txt", s_key.PrivatePem);
        // The list arrives untouched; the network swaps a script for its own.
        _server.Set("lua_comm.bundle", Fault.Html);
        _phone.Update();
        Assert.Equal(new[] { "fail:mainapp", "complete:mainapp" }, _phone.Calls);
        Assert.False(File.Exists(_phone.File("lua/lua_comm.bundle")));
        Assert.False(File.Exists(_phone.File("mainapp.txt")));
    }

    [Fact]
    public void WithoutAKeyNothingIsAskedFor()
    {
        // Replaces the constructor's config with one that has no key. The unsigned content is then
        // accepted, and no signature is requested.
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1}");
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal(0, _server.Count(".sig"));
    }

    [Fact]
    public void PublishWithAKeySignsEveryListAndMeta()
    {
        using var tree = new ContentTree();
        var publish = Path.Combine(tree.Root, "publish");
        var key = SigningKey.LoadOrCreate(Path.Combine(tree.Root, "keys", "signing.pem"));
        ContentPublisher.Publish(tree.Content, publish, 2, test: false, key: key);
        var v = Path.Combine(publish, "android", "production", "2");
        foreach (var f in new[] { "mainapp.txt", "mainapp.zip.txt" })
            Assert.True(ListSignature.Verify(key.PublicKey, File.ReadAllBytes(Path.Combine(v, f)), File.ReadAllText(Path.Combine(v, f + ".sig"))), f);
        // The same bytes and signature must fail under another key, which a verifier that accepts
        // everything would not manage.
        Assert.False(ListSignature.Verify(s_otherKey.PublicKey, File.ReadAllBytes(Path.Combine(v, "mainapp.txt")), File.ReadAllText(Path.Combine(v, "mainapp.txt.sig"))));
        // Text that is not base64 must give false rather than an exception.
        Assert.False(ListSignature.Verify(key.PublicKey, Encoding.UTF8.GetBytes("x"), "not base64!"));
    }
}
