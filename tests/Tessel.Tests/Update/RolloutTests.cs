/*
 * Drives one simulated phone through whole updates against a loopback server to check when a
 * staged roll-out lets a new list in. Most end-to-end tests put version V1 on the phone by hand,
 * publish V2 in its place, write a roll-out file holding a fraction and the MD5 of a list, and
 * call Update. The outcome is read from the phone's calls, events, files and transfer cost. The
 * bucket and fraction tests call RolloutFile directly, and the channel test looks only at which
 * folder the requests name.
 */
using System.Text;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>Staged roll-out and channels against a real server: who takes a list, who waits, and which folder is asked.</summary>
public sealed class RolloutTests : ServerTest
{
    static readonly Dictionary<string, string> V1 = new() { ["lua/lua_comm.bundle"] = "print('one')" };
    static readonly Dictionary<string, string> V2 = new() { ["lua/lua_comm.bundle"] = "print('two')" };

    /// <summary>
    /// Writes V1's list on the server only to copy its text to the phone, then overwrites it with
    /// V2's under the same version number. The phone therefore sees a changed list without having
    /// run an update before. The returned V2 text must be hashed as it stands, since a roll-out
    /// file names its list by that MD5.
    /// </summary>
    string InstallV1AndPublishV2()
    {
        Directory.CreateDirectory(_phone.File("lua"));
        File.WriteAllText(_phone.File("lua/lua_comm.bundle"), "print('one')");
        File.WriteAllText(_phone.File("mainapp.txt"), _layout.WriteApp(1, "mainapp", V1));
        return _layout.WriteApp(1, "mainapp", V2);
    }

    static string Md5(string text) => ServerLayout.Md5(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void BucketsAreStableAndAHigherFractionOnlyAddsDevices()
    {
        // Fixed ids, so the count is the same on every run.
        var ids = Enumerable.Range(0, 1000).Select(i => "phone-" + i).ToList();
        var list = Md5("a list");
        int Count(double f) => ids.Count(id => RolloutFile.Takes(id, "mainapp", list, f));
        // About 100 of 1000 ids are expected at 10 %; the spread of such a draw is near 9.5, so 70
        // to 130 allows roughly three times that either way. The ends 0 and 1 must be exact.
        Assert.InRange(Count(0.10), 70, 130);
        Assert.Equal(0, Count(0));
        Assert.Equal(1000, Count(1));
        foreach (var id in ids)
        {
            Assert.Equal(RolloutFile.Bucket(id, "mainapp", list), RolloutFile.Bucket(id, "mainapp", list));
            // Monotone: a device in at 10 % is in at 25 %.
            if (RolloutFile.Takes(id, "mainapp", list, 0.10)) Assert.True(RolloutFile.Takes(id, "mainapp", list, 0.25));
        }
        // Another list draws other devices.
        Assert.NotEqual(ids.Where(id => RolloutFile.Takes(id, "mainapp", list, 0.1)), ids.Where(id => RolloutFile.Takes(id, "mainapp", Md5("b list"), 0.1)));
    }

    [Theory]
    [InlineData("10%", 0.10)]
    [InlineData("0.25", 0.25)]
    [InlineData("0", 0.0)]
    [InlineData("100%", 1.0)]
    public void FractionsAreReadAsTheToolsTakeThem(string text, double want)
    {
        Assert.True(RolloutFile.TryParseFraction(text, out var f));
        // Compared to six decimals, so a percentage that is divided into a fraction need not be
        // bit-exact.
        Assert.Equal(want, f, 6);
    }

    [Theory]
    [InlineData("150%")]
    [InlineData("-1")]
    [InlineData("2")]
    [InlineData("ten")]
    public void FractionsOutOfRangeAreRefused(string text) => Assert.False(RolloutFile.TryParseFraction(text, out _));

    [Theory]
    [InlineData(1.0, null, true)]
    [InlineData(0.0, null, false)]
    [InlineData(1.0, "another list", false)]
    public void ADeviceOutsideTheRolloutStaysAndReportsDeferred(double fraction, string? otherList, bool takes)
    {
        var list = InstallV1AndPublishV2();
        // The third case has a fraction of 1.0 but names another list's MD5: a roll-out that does
        // not match the published list holds the device back just as a fraction of 0 does.
        _layout.WriteText(1, RolloutFile.FileName("mainapp"), RolloutFile.Write(fraction, otherList == null ? Md5(list) : Md5(otherList)));
        _phone.Update();
        if (takes)
        {
            Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
            Assert.Equal("print('two')", File.ReadAllText(_phone.File("lua/lua_comm.bundle")));
            return;
        }
        Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        Assert.Equal(new[] { "update_deferred:mainapp" }, _phone.Events);
        Assert.Equal("print('one')", File.ReadAllText(_phone.File("lua/lua_comm.bundle")));
        Assert.Equal("deferred", _phone.Client.LastCost!.Outcome);
        // The decision falls before any file is fetched, so a deferred device costs the server no
        // content download.
        Assert.Equal(0, _server.Count("lua_comm.bundle"));

        // The next launch asks for the list with the validators of the one it was left out of: a 304, then the roll-out file.
        _phone.Update();
        Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        Assert.Equal(new[] { "update_deferred:mainapp" }, _phone.Events);
        var again = _phone.Client.LastCost!;
        // The three requests are the server probe, the list and the roll-out file. The probe's
        // meta "0|0" is 3 bytes and the 304 carries no body. The roll-out file's length is taken
        // from one written for the one-character list "x", less that character, plus the 32 hex
        // digits of a real MD5.
        Assert.Equal((3, "0|0".Length + RolloutFile.Write(fraction, "x").Length - 1 + 32), (again.Requests, (int)again.Bytes));

        // Raising the fraction later brings the device in, without the files being published again.
        _layout.WriteText(1, RolloutFile.FileName("mainapp"), RolloutFile.Write(1.0, Md5(list)));
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
        Assert.Equal("print('two')", File.ReadAllText(_phone.File("lua/lua_comm.bundle")));
    }

    public static TheoryData<string, string> NoRolloutFiles => new()
    {
        { "huge", "1|" + new string('0', 8 << 20) },
        { "web page", "<html><body>Not here</body></html>" },
        { "two lines", "0|" + new string('0', 32) + "\n1|" + new string('0', 32) + "\n" },
        { "binary", "\u0000\u00ff|\u0001" },
    };

    // Without a key such a body gates nothing (a server that answers unknown paths with a page has no roll-out);
    // with one the update waits. Either way only a roll-out file's worth of it is read.
    [Theory]
    [MemberData(nameof(NoRolloutFiles))]
    public void ABodyThatIsNoRolloutFileIsReadOnlyAsFarAsARolloutFileGoes(string kind, string body)
    {
        // Both passes share one phone and server, so each pass sets the config, the installed V1
        // and the published files anew.
        foreach (bool keyed in new[] { false, true })
        {
            var key = ListSignature.NewKeyPair();
            AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1" + (keyed ? ", \"publicKey\": \"" + key.PublicKey + "\"" : "") + "}");
            var list = InstallV1AndPublishV2();
            var v = _layout.Version(1);
            File.WriteAllText(Path.Combine(v, "mainapp.txt.sig"), ListSignature.Sign(key.PrivatePem, Encoding.UTF8.GetBytes(list)) + "\n");
            _layout.WriteText(1, RolloutFile.FileName("mainapp"), body);
            // The body gets a signature over its own full bytes, so a missing signature file is
            // not what makes the keyed pass wait.
            File.WriteAllText(Path.Combine(v, RolloutFile.FileName("mainapp") + ".sig"), ListSignature.Sign(key.PrivatePem, Encoding.UTF8.GetBytes(body)) + "\n");
            _phone.Update();
            Assert.Equal(keyed ? "noupdate" : "complete:mainapp", Assert.Single(_phone.Calls));
            Assert.Equal(keyed ? "print('one')" : "print('two')", File.ReadAllText(_phone.File("lua/lua_comm.bundle")));
            // The "huge" body is 8 MiB, so a total under 1 MiB shows that reading stopped early.
            Assert.True(_phone.Client.LastCost!.Bytes < 1 << 20, kind + ": fetched " + _phone.Client.LastCost!.Bytes);
            // Clears the list validators this pass may have stored, so the next pass asks for the
            // list afresh. File.Delete accepts a missing file, so both names can be tried
            // whichever way the pass ended.
            foreach (var f in new[] { "mainapp.txt" + ListValidators.Suffix, "mainapp.txt" + ListValidators.DeferredSuffix })
                File.Delete(_phone.File(f));
        }
    }

    [Fact]
    public void TheSameDeviceDecidesTheSameWayOnEveryLaunch()
    {
        var list = InstallV1AndPublishV2();
        // The id must be stored before the first update, so that the bucket computed below is the
        // one the phone itself gets.
        _phone.Engine.Preferences.SetString(StagedRollout.InstallIdKey, "device-a");
        var bucket = RolloutFile.Bucket("device-a", "mainapp", Md5(list));
        // Just below this device's bucket: it waits, launch after launch, until the fraction passes it.
        _layout.WriteText(1, RolloutFile.FileName("mainapp"), RolloutFile.Write(Math.Max(0, bucket - 0.001), Md5(list)));
        // Nothing changes between the rounds, so a decision drawn afresh on each launch could let
        // the device in here.
        for (int i = 0; i < 3; i++)
        {
            _phone.Update();
            Assert.Equal(new[] { "noupdate" }, _phone.Calls);
        }
        Assert.Equal("device-a", _phone.Engine.Preferences.GetString(StagedRollout.InstallIdKey));
        // For a bucket of 0.5 the two fractions would be 0.499 and 0.501. Math.Max and Math.Min
        // keep them within 0 to 1 for a bucket near either end.
        _layout.WriteText(1, RolloutFile.FileName("mainapp"), RolloutFile.Write(Math.Min(1, bucket + 0.001), Md5(list)));
        _phone.Update();
        Assert.Equal(new[] { "complete:mainapp" }, _phone.Calls);
    }

    /// <summary>
    /// A device's own channel wins over the config's, and a name that is not acceptable falls back
    /// to the build's "test" folder. No app is published here, so the update has nothing to
    /// install; only the request log matters.
    /// </summary>
    [Theory]
    [InlineData("beta", null, "beta")]
    [InlineData(null, "beta", "beta")]
    [InlineData("qa", "beta", "qa")]
    [InlineData("Not A Channel", null, "test")]
    public void TheChannelComesFromTheDeviceThenTheConfig(string? device, string? config, string asked)
    {
        AppConst.SetConfig("{\"wrapVersion\": 1, \"resVersion\": 1" + (config == null ? "" : ", \"channel\": \"" + config + "\"") + "}");
        if (device != null) UpdateSeam.Of(_phone.Engine).Channel = () => device;
        _phone.Update();
        Assert.Contains(_server.Log, l => l.StartsWith("/ios/" + asked + "/1/mainapp.zip.txt", StringComparison.Ordinal));
        // Together with the line above, this rules out a client that tries the right channel and
        // then also asks another folder.
        Assert.DoesNotContain(_server.Log, l => !l.StartsWith("/ios/" + asked + "/", StringComparison.Ordinal));
    }
}
