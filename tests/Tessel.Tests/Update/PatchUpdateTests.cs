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
    void PublishWithPatch(string baseText, byte[]? patchBytes = null, long? declaredSize = null, bool writePatch = true)
    {
        _layout.WriteApp(1, "mainapp", Files(New));
        var patch = FilePatch.Make(B(baseText), B(New))!;
        var baseMd5 = ServerLayout.Md5(B(baseText));
        var served = patchBytes ?? patch;
        if (writePatch) File.WriteAllBytes(Path.Combine(_layout.Version(1), FilePatch.PathOf(Script, baseMd5)), served);
        _layout.WriteText(1, PatchList.FileName("mainapp"), PatchList.Write(new[]
        {
            new PatchList.Entry(Script, baseMd5, ServerLayout.Md5(B(New)), served.LongLength, declaredSize ?? B(New).LongLength),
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

    public static TheoryData<string> Faults => new() { "corrupted patch", "base the device does not have", "server misses the patch", "result size off", "size over the cap", "patch makes other bytes" };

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
