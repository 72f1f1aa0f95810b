/*
 * Checks how AppConst.SetConfig turns JSON text into the launch configuration, and that the
 * switches belong to an engine. AppConst is static but works on the engine current on the thread,
 * and creating a HeadlessHost makes its engine current. xUnit builds a new instance of the class
 * for each test case, so each starts with a fresh host and an empty log.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Launch;

namespace Tessel.Tests.Launch;

public sealed class AppConstTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly List<LogMessage> _log = new();

    public AppConstTests() => _host.Engine.Log.MessageLogged += _log.Add;
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// wrapVersion becomes 0 only when prelaunch and test mode are both on: 7 turns into 0 in the
    /// first row but stays 7 in the second, without test mode. Members left out read as 0 or false,
    /// and unknown ones are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"wrapVersion":7,"resVersion":3,"prelaunch":true,"testLocalUrl":false}""", true, 0, 3, true, false)]
    [InlineData("""{"wrapVersion":7,"resVersion":3,"prelaunch":true,"testLocalUrl":true}""", false, 7, 3, true, true)]
    [InlineData("""{"resVersion":5}""", true, 0, 5, false, false)]
    [InlineData("""{"wrapVersion":2,"extra":"ignored"}""", true, 2, 0, false, false)]
    public void SetConfigReadsMembersAndPrelaunchInTestModeZeroesWrapVersion(string json, bool testMode, int wrap, int res, bool pre, bool local)
    {
        // Test mode comes from the phone's SDK.
        using var phoneHost = HeadlessHost.CreateTemporary(Platform.Android);
        // This host is now the current one, so its log needs its own subscription. The phone is
        // installed before SetConfig, which depends on its test mode.
        phoneHost.Engine.Log.MessageLogged += _log.Add;
        SimulatedPhone.Install(phoneHost.Engine, new DeviceProfile { TestMode = testMode });
        AppConst.SetConfig(json);
        Assert.Equal((wrap, res, pre, local), (AppConst.wrapVersion, AppConst.resVersion, AppConst.isPrelaunch, AppConst.config.testLocalUrl));
        string line = "wrapVersion:" + wrap + "     resVersion:" + res + "   isPrelaunch:" + (pre ? "True" : "False") + "   testLocalUrl:" + (local ? "True" : "False");
        Assert.Contains(_log, m => m.Type == LogType.Info && m.Text == line);
    }

    /// <summary>
    /// The second text names only resVersion, so the other members must fall back to 0 and false
    /// instead of keeping 9 and true.
    /// </summary>
    [Fact]
    public void SecondSetConfigReplacesTheWholeConfiguration()
    {
        AppConst.SetConfig("""{"wrapVersion":9,"resVersion":4,"testLocalUrl":true}""");
        AppConst.SetConfig("""{"resVersion":1}""");
        Assert.Equal(0, AppConst.wrapVersion);
        Assert.Equal(1, AppConst.resVersion);
        Assert.False(AppConst.config.testLocalUrl);
    }

    /// <summary>
    /// In order: no JSON at all, an array in place of an object, a string where a number belongs,
    /// and a number where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"wrapVersion":"7"}""")]
    [InlineData("""{"prelaunch":1}""")]
    public void BadTextKeepsTheCurrentConfigurationAndLogsAnError(string text)
    {
        AppConst.SetConfig("""{"wrapVersion":4,"resVersion":2}""");
        AppConst.SetConfig(text);
        Assert.Equal((4, 2), (AppConst.wrapVersion, AppConst.resVersion));
        Assert.Contains(_log, m => m.Type == LogType.Error && m.Text.StartsWith("AppConst>>SetConfig"));
    }

    [Fact]
    public void StartsWithZeroConfigAndDefaultSwitchesPerEngine()
    {
        Assert.False(AppConst.UpdateMode);
        Assert.True(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.Equal(0, AppConst.wrapVersion);
        AppConst.UpdateMode = true;
        using var other = HeadlessHost.CreateTemporary();
        Assert.False(AppConst.UpdateMode); // the new engine is current on this thread now
        // Switching back brings up the true set earlier, which shows the value was kept with its
        // engine.
        _host.Engine.MakeCurrent();
        Assert.True(AppConst.UpdateMode);
    }
}
