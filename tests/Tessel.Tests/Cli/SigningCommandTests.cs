/*
 * Runs the signing side of `tessel` from key creation to a phone's update check, with the user
 * configuration folder moved into a temporary content tree. Publish, build and keygen run to their
 * end through Run, which remembers their output for a later search for key material. Servers and
 * phone runs are started in the background, watched until a pattern appears in their output, then
 * killed. Signatures on disk are verified separately with the public key loaded from the key file.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Tessel.Content;
using Tessel.Tests.Content;
using Tessel.Update;

namespace Tessel.Tests.Cli;

/// <summary>
/// The commands sign by default, as child processes with their own user configuration folder: the key is made on
/// first use and never shown, and the phone's update against `tessel run`'s own server and against `tessel serve` is
/// taken when signed and refused when not.
/// </summary>
// Key files are owner-only by their Unix mode.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SigningCommandTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor, so the tree's root exists by the time `_env`
    /// is built from it.
    /// </summary>
    readonly ContentTree _tree = new();
    /// <summary>
    /// Passed to every child process, so the commands in one test share a key, and the key of the
    /// person running the tests is neither read nor replaced.
    /// </summary>
    readonly Dictionary<string, string> _env;
    /// <summary>
    /// Holds only what went through Run. Output from Start is not in it, so NothingSecretPrinted
    /// does not cover phone runs or servers.
    /// </summary>
    readonly List<TesselCli.Result> _runs = new();

    public SigningCommandTests() => _env = new() { ["XDG_CONFIG_HOME"] = Path.Combine(_tree.Root, "config") };

    public void Dispose() => _tree.Dispose();

    string KeyFile => Path.Combine(_tree.Root, "config", "tessel", "content-signing.pem");

    TesselCli.Result Run(params string[] args)
    {
        var r = TesselCli.Run(_tree.Root, args, env: _env);
        _runs.Add(r);
        return r;
    }

    // No line of the private key ever reaches the output.
    void NothingSecretPrinted()
    {
        // Leaves the encoded lines of the PEM file, without its BEGIN and END lines. The check
        // that some remain keeps the search below from passing for want of anything to look for.
        var secret = File.ReadAllLines(KeyFile).Where(l => l.Length > 0 && !l.StartsWith("-----", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(secret);
        foreach (var r in _runs)
        {
            Assert.DoesNotContain("PRIVATE KEY", r.Out + r.Err);
            foreach (var line in secret) Assert.DoesNotContain(line, r.Out + r.Err);
        }
    }

    static void AllSigned(string version, string publicKey)
    {
        // Takes the lists at the top of the version folder. Requiring mainapp.zip.txt among them
        // means an empty folder cannot pass. Each signature is checked over the exact bytes of its
        // list, so any rewriting of a list, even of its line ends, would fail.
        var lists = Directory.GetFiles(version, "*.txt").ToList();
        Assert.Contains(lists, f => f.EndsWith("mainapp.zip.txt", StringComparison.Ordinal));
        foreach (var f in lists)
            Assert.True(ListSignature.Verify(publicKey, File.ReadAllBytes(f), File.ReadAllText(f + ".sig")), f);
    }

    [Fact]
    public void PublishSignsByDefaultWithAKeyMadeOnFirstUseAndBuildNamesItsPublicHalf()
    {
        var first = Run("content", "publish", "--version", "2", "--content", "content", "--out", "pub");
        Assert.True(first.Code == 0, first.ToString());
        Assert.Contains("made a new signing key: " + KeyFile, first.Out);
        Assert.Contains("signed with " + KeyFile, first.Out);
        // An exact comparison: read and write for the owner, with no bit for group or others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        var key = SigningKey.Load(KeyFile);
        foreach (var platform in ContentPublisher.Platforms) AllSigned(Path.Combine(_tree.Root, "pub", platform, "production", "2"), key.PublicKey);

        // Later uses take the same key.
        var second = Run("content", "publish", "--version", "3", "--content", "content", "--out", "pub");
        Assert.True(second.Code == 0, second.ToString());
        Assert.DoesNotContain("made a new signing key", second.Out);
        AllSigned(Path.Combine(_tree.Root, "pub", "android", "production", "3"), key.PublicKey);
        var build = Run("content", "build", "--content", "content", "--out", "app");
        Assert.True(build.Code == 0, build.ToString());
        // The built app carries exactly one accepted key, the public half of the one that signed
        // the publishes.
        Assert.Equal(new[] { key.PublicKey }, ContentKeys.Built(Path.Combine(_tree.Root, "app", "StreamingAssets", "config.json")));

        // Unsigned only when asked, for the publish and for the app.
        var unsigned = Run("content", "publish", "--version", "4", "--content", "content", "--out", "pub", "--unsigned");
        Assert.True(unsigned.Code == 0, unsigned.ToString());
        Assert.Contains("not signed", unsigned.Out);
        Assert.Empty(Directory.GetFiles(Path.Combine(_tree.Root, "pub", "android", "production", "4"), "*.sig", SearchOption.AllDirectories));
        // Builds over the signed app in the same folder, so the empty list below also shows that
        // the earlier key does not linger in config.json.
        Assert.True(Run("content", "build", "--content", "content", "--out", "app", "--unsigned").Code == 0);
        Assert.Empty(ContentKeys.Built(Path.Combine(_tree.Root, "app", "StreamingAssets", "config.json")));

        // A key of one's own, from keygen.
        var keygen = Run("content", "keygen", "--out", "mine/k.pem");
        Assert.True(keygen.Code == 0, keygen.ToString());
        var mine = SigningKey.Load(Path.Combine(_tree.Root, "mine", "k.pem"));
        // The public key must be the same in three places: worked out from the private file,
        // printed as a config entry, and written to k.pem.pub.
        Assert.Contains("\"publicKey\": \"" + mine.PublicKey + "\"", keygen.Out);
        Assert.Equal(mine.PublicKey, File.ReadAllText(Path.Combine(_tree.Root, "mine", "k.pem.pub")).Trim());
        Assert.True(Run("content", "publish", "--version", "5", "--content", "content", "--out", "pub", "--key", "mine/k.pem").Code == 0);
        AllSigned(Path.Combine(_tree.Root, "pub", "ios", "production", "5"), mine.PublicKey);
        NothingSecretPrinted();
    }

    /// <summary>
    /// Contradictory options give status 2; a key that is missing, unsuitable or already there
    /// gives 1. In the row with content/mainappraw/k.pem the key does exist, but lies inside the
    /// content to be published, and only the start of its message is fixed.
    /// </summary>
    public static TheoryData<string[], int, string> BadSigningLines => new()
    {
        // arguments, exit status, the one line standard error holds
        { ["content", "publish", "--version", "1", "--key", "k.pem", "--unsigned"], 2, "tessel content publish: --key and --unsigned do not go together" },
        { ["content", "build", "--key", "k.pem", "--unsigned"], 2, "tessel content build: --key and --unsigned do not go together" },
        { ["content", "publish", "--version", "1", "--key", "missing.pem"], 1, "tessel content publish: error: missing.pem: no such key file" },
        { ["content", "publish", "--version", "1", "--key", "content/mainappraw/k.pem"], 1, "tessel content publish: error: " },
        { ["content", "keygen", "--out", "content/mainappraw/about.txt"], 1, "tessel content keygen: error: content/mainappraw/about.txt exists already; a key is never overwritten" },
    };

    [Theory]
    [MemberData(nameof(BadSigningLines))]
    public void ABadSigningLineGetsOneLineAndPublishesNothing(string[] args, int code, string line)
    {
        // Makes a real key inside the content first, so that row is not refused merely for a
        // missing file. Because `--out` is given, the user's default key is not created, which the
        // last assertion depends on.
        Assert.True(Run("content", "keygen", "--out", "content/mainappraw/k.pem").Code == 0);
        var r = Run(args);
        Assert.True(code == r.Code, r.ToString());
        Assert.Single(r.Err.TrimEnd('\n').Split('\n'));
        Assert.StartsWith(line, r.Err);
        // The rows pass no `--out`, so a publish that went ahead would have written to the default
        // folder, publish.
        Assert.False(Directory.Exists(Path.Combine(_tree.Root, "publish")));
        Assert.False(File.Exists(KeyFile));
    }

    // Starts tessel and collects both outputs as they come.
    Process Start(StringBuilder output, params string[] args)
    {
        // Both streams go into one builder, and the callbacks lock it because they run on other
        // threads than the test.
        var p = TesselCli.Start(_tree.Root, args, env: _env);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // Waits (a minute at most) for a line matching pattern; its match.
    static Match WaitFor(StringBuilder output, string pattern, Process p)
    {
        // The pattern is tried on the whole output each time, so a match may span what arrived in
        // several pieces, and the first match is returned even if later lines match too.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            lock (output)
                if (Regex.Match(output.ToString(), pattern) is { Success: true } m) return m;
            if (p.HasExited) break;
            Thread.Sleep(50);
        }
        lock (output) Assert.Fail($"'{pattern}' never came; got:\n{output}");
        // Never reached, since Assert.Fail throws; the compiler needs it to see a value returned.
        return null!;
    }

    // A headless phone run until its version check ends; what it printed.
    string PhoneRunUntilChecked(string data, params string[] more)
    {
        // The pattern below passes over "outcome=cancelled" and stops at, for example,
        // "outcome=noupdate" or "outcome=fail". Callers then judge which of these it was.
        var output = new StringBuilder();
        using var p = Start(output, ["run", "--headless", "--content", "content", "--data", data, "--size", "640x360", .. more]);
        // The launch starts a check before the network answers and starts it over once it does: the first one may
        // end as cancelled, and the check that counts is the one that ends otherwise.
        try { WaitFor(output, @"cost: app=mainapp outcome=(?!cancelled)\w+", p); }
        finally { if (!p.HasExited) p.Kill(true); }
        // Lets the output callbacks finish after the kill, so the returned text holds all that was
        // printed.
        p.WaitForExit();
        lock (output) return output.ToString();
    }

    [Fact]
    public void ThePhonesOwnServerSignsWithTheUsersKeyAndTheCheckTakesIt()
    {
        var run = PhoneRunUntilChecked("data");
        Assert.Contains("made a new signing key: " + KeyFile, run);
        // The whole run in the message: it says why a check did not end as "noupdate".
        Assert.True(run.Contains("outcome=noupdate", StringComparison.Ordinal), run);
        Assert.DoesNotContain("refused", run);
        var key = SigningKey.Load(KeyFile);
        Assert.Equal(new[] { key.PublicKey }, ContentKeys.Built(Path.Combine(_tree.Root, "data", "content-build", "build", "StreamingAssets", "config.json")));
        // With neither a platform nor a server named, the run publishes for android, in the test
        // channel, as version 1.
        AllSigned(Path.Combine(_tree.Root, "data", "publish", "android", "test", "1"), key.PublicKey);
        var keyText = File.ReadAllText(KeyFile);
        // Entry 0 is the BEGIN line, so entry 1 is the first line of key material. It is checked
        // here because this run is not among those NothingSecretPrinted reads.
        Assert.DoesNotContain(keyText.Split('\n')[1], run);
    }

    [Fact]
    public void TesselServeServesSignedListsThePhoneTakesAndUnsignedOnesItRefuses()
    {
        // Published with `--test` to match the `--test-mode` of the phone runs below. This first
        // use also makes the key that the phone's own build then picks up from the shared
        // configuration folder.
        Assert.True(Run("content", "publish", "--version", "1", "--test", "--content", "content", "--out", "pub").Code == 0);
        var served = new StringBuilder();
        // Port 0 lets the system choose a free port, so the address has to be read from the
        // server's output.
        using var server = Start(served, "serve", "--root", "pub", "--port", "0");
        try
        {
            // The captured address ends in a slash, which the expected "refused" text below relies
            // on when it appends a path.
            var url = WaitFor(served, @"at (http://127\.0\.0\.1:\d+/)", server).Groups[1].Value;
            var signed = PhoneRunUntilChecked("data1", "--server", url, "--test-mode");
            Assert.Contains("outcome=noupdate", signed);
            Assert.DoesNotContain("refused", signed);
            // Shows that the phone really fetched the signature, so the good outcome above is not
            // due to skipping it.
            lock (served) Assert.Contains("200 GET /android/test/1/mainapp.txt.sig", served.ToString());

            // Replaces version 1 in the folder the running server serves. Only the signing
            // changes, and the phone's build still names a key, so it must refuse the list.
            Assert.True(Run("content", "publish", "--version", "1", "--test", "--content", "content", "--out", "pub", "--unsigned").Code == 0);
            // A fresh data folder keeps anything the first phone run stored from deciding this
            // result.
            var unsigned = PhoneRunUntilChecked("data2", "--server", url, "--test-mode");
            Assert.Contains("outcome=fail", unsigned);
            Assert.Contains("refused " + url + "android/test/1/mainapp.txt.sig", unsigned);
        }
        finally { if (!server.HasExited) server.Kill(true); }
        server.WaitForExit();
        NothingSecretPrinted();
    }
}
