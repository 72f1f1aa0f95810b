using System.Text;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>
/// Changed files made from patches against a real server: a patch applies only to the exact installed version, and
/// every fault of a patch ends with the whole file installed and nothing half-written left.
/// </summary>
public sealed class PatchUpdateTests : ServerTest
{
    static readonly (string PrivatePem, string PublicKey) s_key = ListSignature.NewKeyPair();

    const string Script = "lua/lua_comm.bundle";
    static readonly string Old = string.Concat(Enumerable.Range(0, 4000).Select(i => $"local v{i} = {i * 7919 % 10007}\n"));
    static readonly string New = Old.Replace("local v2000 = ", "print('changed') local v2000 = ");

    static Dictionary<string, string> Files(string script) => new() { [Script] = script, ["mainapp/home.bundle"] = "home" };

    static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    // The device holds the old files and their list, as after an earlier update.
    void InstallOld()
    {
        foreach (var (p, t) in Files(Old))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_phone.File(p))!);
            File.WriteAllText(_phone.File(p), t);
        }
        File.WriteAllText(_phone.File("mainapp.txt"), _layout.WriteApp(1, "mainapp", Files(Old)));
    }

    // Publishes the new files with a patch of the script from baseText (the bytes given, or the true patch).
    void PublishWithPatch(string baseText, byte[]? patchBytes = null, long? declaredSize = null, bool writePatch = true, long? declaredPatchSize = null)
    {
        _layout.WriteApp(1, "mainapp", Files(New));
        var patch = FilePatch.Make(B(baseText), B(New))!;
        var baseMd5 = ServerLayout.Md5(B(baseText));
        var served = patchBytes ?? patch;
        if (writePatch) File.WriteAllBytes(Path.Combine(_layout.Version(1), FilePatch.PathOf(Script, baseMd5)), served);
        _layout.WriteText(1, PatchList.FileName("mainapp"), PatchList.Write(new[]
        {
            new PatchList.Entry(Script, baseMd5, ServerLayout.Md5(B(New)), declaredPatchSize ?? served.LongLength, declaredSize ?? B(New).LongLength),
        }));
    }

    void AssertWholeAndNothingPartial()
    {
        Assert.Equal(New, File.ReadAllText(_phone.File(Script)));
        Assert.DoesNotContain(Directory.GetFiles(_phone.Persistent, "*", SearchOption.AllDirectories), f => f.EndsWith('_') || f.EndsWith('~'));
    }

    [Fact]
    public void AChangedFileIsMadeFromItsPatchAndTheWholeFileIsNotFetched()
    {
        InstallOld();
        PublishWithPatch(Old);
        _phone.Update();

        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertWholeAndNothingPartial();
        Assert.Equal(1, _server.Count(".patch"));
        Assert.Equal(0, _server.Count(Script));
        var cost = _phone.Client.LastCost!;
        Assert.Equal(1, cost.Patches);
        // Probe, list, roll-out file, patch list and the patch: far less than the whole script.
        Assert.True(cost.Bytes < B(New).Length / 4, "fetched " + cost.Bytes);
        Assert.Equal(_layout.WriteApp(1, "mainapp", Files(New)), File.ReadAllText(_phone.File("mainapp.txt")));
    }

    [Fact]
    public void ManyPatchesAreMadeBatchAfterBatchAndOneThatFailsComesWhole()
    {
        // More files than patches in flight at once, so they go in several batches; the sixth patch is damaged.
        var names = Enumerable.Range(0, 9).Select(i => "lua/part" + i + ".bundle").ToList();
        string OldOf(int i) => Old + "-- part " + i + "\n";
        string NewOf(int i) => New + "-- part " + i + "\n";
        var olds = names.Select((n, i) => (n, OldOf(i))).ToDictionary(x => x.n, x => x.Item2);
        foreach (var (p, t) in olds)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_phone.File(p))!);
            File.WriteAllText(_phone.File(p), t);
        }
        File.WriteAllText(_phone.File("mainapp.txt"), _layout.WriteApp(1, "mainapp", olds));
        _layout.WriteApp(1, "mainapp", names.Select((n, i) => (n, NewOf(i))).ToDictionary(x => x.n, x => x.Item2));
        var entries = new List<PatchList.Entry>();
        for (int i = 0; i < names.Count; i++)
        {
            var patch = FilePatch.Make(B(OldOf(i)), B(NewOf(i)))!;
            if (i == 5) patch[^3] ^= 0x5a;
            var baseMd5 = ServerLayout.Md5(B(OldOf(i)));
            File.WriteAllBytes(Path.Combine(_layout.Version(1), FilePatch.PathOf(names[i], baseMd5)), patch);
            entries.Add(new PatchList.Entry(names[i], baseMd5, ServerLayout.Md5(B(NewOf(i))), patch.LongLength, B(NewOf(i)).LongLength));
        }
        _layout.WriteText(1, PatchList.FileName("mainapp"), PatchList.Write(entries));
        _phone.Update();

        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        for (int i = 0; i < names.Count; i++) Assert.Equal(NewOf(i), File.ReadAllText(_phone.File(names[i])));
        Assert.Equal(names.Count - 1, _phone.Client.LastCost!.Patches);
        Assert.Equal(1, _server.Count("part5.bundle"));
        Assert.DoesNotContain(Directory.GetFiles(_phone.Persistent, "*", SearchOption.AllDirectories), f => f.EndsWith('_') || f.EndsWith('~'));
    }

    public static TheoryData<string> Faults => new() { "corrupted patch", "base the device does not have", "server misses the patch", "result size off", "size over the cap", "patch makes other bytes", "patch size past a long's half" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryPatchFaultEndsWithTheWholeFileInstalled(string fault)
    {
        InstallOld();
        switch (fault)
        {
            case "corrupted patch":
                var bad = FilePatch.Make(B(Old), B(New))!;
                for (int i = bad.Length / 2; i < bad.Length; i += 7) bad[i] ^= 0x5a;
                PublishWithPatch(Old, bad);
                break;
            case "base the device does not have": PublishWithPatch(Old + "-- another version\n"); break;
            case "server misses the patch": PublishWithPatch(Old, writePatch: false); break;
            case "result size off": PublishWithPatch(Old, declaredSize: B(New).Length + 1); break;
            case "size over the cap": PublishWithPatch(Old, declaredSize: FilePatch.MaxFileSize + 1); break;
            // Twice this size overflows to a negative number, which "under half the result" must not let through.
            case "patch size past a long's half": PublishWithPatch(Old, declaredPatchSize: (long.MaxValue / 2) + 1); break;
            case "patch makes other bytes":
                // A real patch from the installed file, to bytes of the same size that are not the listed ones.
                var other = New.Replace("changed", "CHANGED");
                PublishWithPatch(Old, FilePatch.Make(B(Old), B(other)));
                break;
        }
        _phone.Update();

        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertWholeAndNothingPartial();
        Assert.Equal(1, _server.Count(Script));
        Assert.Equal(0, _phone.Client.LastCost!.Patches);
    }

    [Fact]
    public void ACheckWaitsForTheCancelledChecksPatchWorkerBeforeItWritesTheSameTemporary()
    {
        InstallOld();
        PublishWithPatch(Old);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int blocked = 0;
        // The first check's worker stops half way through writing the patched temporary.
        using var hold = FileFaults.Inject(_phone.Persistent, (op, path) =>
        {
            if (op == "write" && path.EndsWith(Script + "_", StringComparison.Ordinal) && Interlocked.Exchange(ref blocked, 1) == 0)
            {
                entered.Set();
                release.Wait(TimeSpan.FromSeconds(60));
            }
            return null;
        });
        _phone.Client.UpdateGame("mainapp", 1);
        _phone.RunUntil(() => entered.IsSet);

        // A newer list without patches, and a second check that cancels the first.
        var newer = New.Replace("changed", "changed again");
        _layout.WriteApp(1, "mainapp", Files(newer));
        File.Delete(Path.Combine(_layout.Version(1), PatchList.FileName("mainapp")));
        _phone.Calls.Clear();
        _phone.Client.UpdateGame("mainapp", 1);
        // Left alone, the second check writes the same temporary while the worker still holds it.
        try { _phone.RunUntil(() => _phone.Calls.Count > 0, seconds: 3); }
        catch (TimeoutException) { }
        release.Set();
        _phone.RunToEnd("mainapp");

        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal(newer, File.ReadAllText(_phone.File(Script)));
        Assert.Equal(_layout.WriteApp(1, "mainapp", Files(newer)), File.ReadAllText(_phone.File("mainapp.txt")));
        Assert.DoesNotContain(Directory.GetFiles(_phone.Persistent, "*", SearchOption.AllDirectories), f => f.EndsWith('_') || f.EndsWith('~'));
    }

    [Theory]
    [InlineData("signed", true)]
    [InlineData("unsigned", false)]
    [InlineData("signed by another key", false)]
    public void WithAKeyAPatchListIsUsedOnlyUnderAValidSignature(string how, bool patched)
    {
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1, \"publicKey\": \"" + s_key.PublicKey + "\"}");
        InstallOld();
        PublishWithPatch(Old);
        Sign("mainapp.txt", s_key.PrivatePem);
        if (how != "unsigned") Sign(PatchList.FileName("mainapp"), how == "signed" ? s_key.PrivatePem : ListSignature.NewKeyPair().PrivatePem);
        _phone.Update();

        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        AssertWholeAndNothingPartial();
        Assert.Equal(patched ? 1 : 0, _phone.Client.LastCost!.Patches);
        Assert.Equal(patched ? 0 : 1, _server.Count(Script));
    }

    void Sign(string rel, string privatePem)
    {
        var file = Path.Combine(_layout.Version(1), rel);
        File.WriteAllText(file + ".sig", ListSignature.Sign(privatePem, File.ReadAllBytes(file)) + "\n");
    }

    [Fact]
    public void AnUnchangedListIsAskedForWithItsValidatorsAndA304IsNoUpdate()
    {
        InstallOld();
        PublishWithPatch(Old);
        _phone.Update();
        Assert.True(File.Exists(_phone.File("mainapp.txt" + ListValidators.Suffix)));

        _phone.Update();
        Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        var cost = _phone.Client.LastCost!;
        // The probe's meta is the only body: the list answered 304 with headers only.
        Assert.Equal((2, "0|0".Length), (cost.Requests, (int)cost.Bytes));

        // A file the recorded list names went missing: the list is asked for in full and the file comes back.
        File.Delete(_phone.File("mainapp/home.bundle"));
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("home", File.ReadAllText(_phone.File("mainapp/home.bundle")));

        // A list published since (a later time: servers derive validators from time and size) is a 200 again.
        var newer = new Dictionary<string, string>(Files(New)) { ["mainapp/home.bundle"] = "home two" };
        _layout.WriteApp(1, "mainapp", newer);
        File.SetLastWriteTimeUtc(Path.Combine(_layout.Version(1), "mainapp.txt"), DateTime.UtcNow.AddSeconds(5));
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("home two", File.ReadAllText(_phone.File("mainapp/home.bundle")));
    }

    // Validators a server sent that cannot go back as request headers (a byte the HTTP stack refuses to send).
    [Theory]
    [InlineData("etag", "\"caf\u00e9\"")]
    [InlineData("etag", "\"a\u0000b\"")]
    [InlineData("last-modified", "Sun, 03 Jan 2027 12:00:00 GMT \u00e9t\u00e9")]
    public void AValidatorThatCannotBeSentBackIsDroppedNotSentOnEveryCheck(string name, string value)
    {
        InstallOld();
        PublishWithPatch(Old);
        _phone.Update();
        var kept = _phone.File("mainapp.txt" + ListValidators.Suffix);
        var lines = File.ReadAllLines(kept).Where(l => !l.StartsWith("etag: ", StringComparison.Ordinal) && !l.StartsWith("last-modified: ", StringComparison.Ordinal));
        File.WriteAllLines(kept, lines.Append(name + ": " + value));
        for (int i = 0; i < 2; i++)
        {
            _phone.Update();
            Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        }
    }

    [Fact]
    public void ValidatorsOfAnotherRecordedListAreNotUsed()
    {
        InstallOld();
        PublishWithPatch(Old);
        _phone.Update();
        _phone.Update();
        Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        // First-run unpacking or a rollback put another list in place: the next check must compare against the server's.
        File.WriteAllText(_phone.File("mainapp.txt"), _layout.WriteApp(2, "mainapp", Files(Old)));
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal(New, File.ReadAllText(_phone.File(Script)));
    }
}
