using System.Text.Json.Nodes;
using Tessel.Content;
using Tessel.Launch;
using Tessel.Tests.Update;

namespace Tessel.Tests.Content;

/// <summary>
/// Published content against the app built from it, over a real server on 127.0.0.1: the build names the signing
/// key's public half, the app takes what that key (or, while keys change, either of two) signs and nothing else.
/// </summary>
public sealed class SignedPublishTests : IDisposable
{
    readonly ContentTree _tree = new();
    readonly SigningKey _key, _other;

    public SignedPublishTests()
    {
        _key = SigningKey.LoadOrCreate(Path.Combine(_tree.Root, "keys", "key.pem"));
        _other = SigningKey.LoadOrCreate(Path.Combine(_tree.Root, "keys", "other.pem"));
    }

    public void Dispose() => _tree.Dispose();

    string Publish(string name, SigningKey? key)
    {
        var root = Path.Combine(_tree.Root, name);
        ContentPublisher.Publish(_tree.Content, root, 1, test: true, key: key);
        return root;
    }

    static string BuiltConfig(string publishRoot) => File.ReadAllText(Path.Combine(publishRoot, ".build", "StreamingAssets", "config.json"));

    void NameKeys(params string[] keys)
    {
        var config = JsonNode.Parse(File.ReadAllText(_tree.File("config.json")))!.AsObject();
        config["publicKey"] = new JsonArray(keys.Select(k => (JsonNode)k).ToArray());
        File.WriteAllText(_tree.File("config.json"), config.ToJsonString());
    }

    // Updates a fresh phone whose config.json is appConfig from the layout under publishRoot: the main application, then every
    // sub-application's package; the outcome of each.
    static List<string> Update(string publishRoot, string appConfig)
    {
        using var server = new ContentServer(publishRoot).Start();
        using var phone = new UpdateDriver(server.Url);
        AppConst.SetConfig(appConfig);
        phone.Update();
        // A refused list reports its failure, then the end of the check.
        Assert.True(phone.Calls.SequenceEqual(["complete:mainapp"]) || phone.Calls.SequenceEqual(["fail:mainapp", "complete:mainapp"]), string.Join(", ", phone.Calls));
        var calls = new List<string> { phone.Calls[0] };
        var version = Path.Combine(publishRoot, "android", "test", "1");
        foreach (var zip in Directory.GetFiles(version, "*.zip").Select(Path.GetFileNameWithoutExtension).Where(a => a != "mainapp").Order())
        {
            phone.Calls.Clear();
            phone.Client.DownloadSonApp(zip!, 1);
            phone.RunToEnd(zip!);
            calls.Add(phone.Calls[^1]);
            if (phone.Calls[^1].StartsWith("complete:", StringComparison.Ordinal)) Assert.True(File.Exists(phone.File(zip + ".txt")));
        }
        if (calls[0] == "complete:mainapp")
            foreach (var f in FileList.Read(File.ReadAllText(phone.File("mainapp.txt"))))
                Assert.Equal(f.Md5, Md5.OfFile(phone.File(f.Path)));
        else Assert.False(File.Exists(phone.File("mainapp.txt")));
        return calls;
    }

    [Fact]
    public void TheBuiltAppTakesEverythingTheKeySignedAndNoUnsignedOrOtherKeysContent()
    {
        Assert.True(Directory.Exists(_tree.File("stickers")), "the sample has a sub-application, so packages are part of the check");
        var signed = Publish("signed", _key);
        var app = BuiltConfig(signed);
        Assert.Equal(new[] { _key.PublicKey }, ContentKeys.Built(Path.Combine(signed, ".build", "StreamingAssets", "config.json")));
        Assert.Equal(new[] { "complete:mainapp", "complete:stickers" }, Update(signed, app));

        // The same app against a layout nobody signed, and one another key signed: nothing is installed.
        var unsigned = Publish("unsigned", null);
        Assert.Empty(Directory.GetFiles(unsigned, "*.sig", SearchOption.AllDirectories));
        Assert.DoesNotContain("publicKey", BuiltConfig(unsigned));
        Assert.Equal(new[] { "fail:mainapp", "fail:stickers" }, Update(unsigned, app));
        Assert.Equal(new[] { "fail:mainapp", "fail:stickers" }, Update(Publish("other", _other), app));
        // An app built unsigned takes the unsigned layout.
        Assert.Equal(new[] { "complete:mainapp", "complete:stickers" }, Update(unsigned, BuiltConfig(unsigned)));
    }

    public static TheoryData<string, string, string> Rotation => new()
    {
        // keys config.json names, the key that signs ("none": unsigned), what the app does ("refused": publish stops first)
        { "key", "key", "takes it" },
        { "key other", "key", "takes it" },
        { "other key", "key", "takes it" },
        { "other key", "other", "takes it" },
        { "other", "key", "refused" },
        { "key", "none", "refused" },
    };

    [Theory]
    [MemberData(nameof(Rotation))]
    public void WhileKeysChangeTheAppTakesWhatEitherOfItsKeysSigned(string named, string signer, string outcome)
    {
        SigningKey? Key(string name) => name switch { "key" => _key, "other" => _other, _ => null };
        NameKeys(named.Split(' ').Select(n => Key(n)!.PublicKey).ToArray());
        if (outcome == "refused")
        {
            var e = Assert.Throws<ContentException>(() => Publish("p", Key(signer)));
            Assert.Contains("publicKey", e.Message);
            Assert.False(Directory.Exists(Path.Combine(_tree.Root, "p", "android")));
            return;
        }
        var root = Publish("p", Key(signer));
        // The content's own list of keys is what the app is built with.
        Assert.Equal(named.Split(' ').Select(n => Key(n)!.PublicKey), ContentKeys.Built(Path.Combine(root, ".build", "StreamingAssets", "config.json")));
        Assert.Equal(new[] { "complete:mainapp", "complete:stickers" }, Update(root, BuiltConfig(root)));
        // An app that holds only the key that did not sign refuses the same layout.
        var notSigner = signer == "key" ? _other : _key;
        Assert.Equal(new[] { "fail:mainapp", "fail:stickers" }, Update(root, "{\"wrapVersion\": 1, \"resVersion\": 1, \"publicKey\": \"" + notSigner.PublicKey + "\"}"));
    }

    public static TheoryData<string, string> BadKeyLists => new()
    {
        { "\"publicKey\": 3", "must be a text or a list of texts" },
        { "\"publicKey\": []", "empty list" },
        { "\"publicKey\": [\"not a key\"]", "is not a base64 ECDSA P-256 public key" },
        { "\"publicKey\": [\"" + Convert.ToBase64String(System.Security.Cryptography.RSA.Create(1024).ExportSubjectPublicKeyInfo()) + "\"]", "is not a base64 ECDSA P-256 public key" },
    };

    [Theory]
    [MemberData(nameof(BadKeyLists))]
    public void AConfigWhoseKeysAreNoKeysFailsTheBuild(string member, string error)
    {
        File.WriteAllText(_tree.File("config.json"), "{\"wrapVersion\": 1, \"resVersion\": 1, " + member + "}");
        var e = Assert.Throws<ContentException>(() => _tree.Build());
        Assert.Contains(error, e.Message);
    }
}
