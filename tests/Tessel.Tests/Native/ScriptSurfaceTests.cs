/*
 * Checks what Lua scripts can reach of the app and what arguments they get back. Each test writes
 * a Comm/Main.lua, reads the fixture's Lua property to run its Main function, then compares the
 * globals that Main or its callbacks left behind. The scripts, and in the second test the phone
 * too, must be in place before that read. An empty error list is checked first, since a script
 * error would leave later globals unset.
 */
using Tessel.Tests.Script;

namespace Tessel.Tests.Native;

public sealed class ScriptSurfaceTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The last two script lines check absence: the more-games types, AdType and the hub's native
    /// message handler must all read as nil.
    /// </summary>
    [Fact]
    public void ScriptsReachTheHubTheFacadesAndTheManagersButNotTheMoreGamesButton()
    {
        _f.WriteScripts(("Comm/Main.lua", """
            function Main()
              local hub = PluginManager.Instance
              storeName = hub.internalSDk:getAppStoreName()
              testMode = hub.internalSDk:isTestMode()
              shown = hub:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, n, skipped) end)
              rewardSlot = hub.OnAdsRewardAction ~= nil
              hub.OnAdsShowHandler:Add(function(t) end)
              flags = PERMISSION.kReadExternalStorage
              module = ModuleManager.Instance:EnterModule("garden", false)
              resume = GlobalManager.Instance.resumeShowAd
              Messenger.AddListener("ping", function(x) pinged = x end)
              Messenger.Broadcast("ping", "pong")
              moreGames = MoreGameButton == nil and MoreGameManagerScript == nil and AdType == nil
              hiddenCallback = hub.OnAdsExpanded == nil
            end
            """));
        _ = _f.Lua;
        Assert.Empty(_f.Errors);
        Assert.Equal("AppStore", _f.Global("storeName"));
        Assert.Equal(true, _f.Global("testMode"));
        // The request is turned down, yet rewardSlot is true because the callback is stored
        // anyway.
        Assert.Equal(false, _f.Global("shown"));
        Assert.Equal(true, _f.Global("rewardSlot"));
        // Lua integers come back as long, hence the L suffix; an int would not compare equal.
        Assert.Equal(4194304L, _f.Global("flags"));
        Assert.Equal(false, _f.Global("module"));
        Assert.Equal(true, _f.Global("resume"));
        Assert.Equal("pong", _f.Global("pinged"));
        Assert.Equal(true, _f.Global("moreGames"));
        Assert.Equal(true, _f.Global("hiddenCallback"));
    }

    /// <summary>
    /// Here a phone answers, so the callbacks really run. The ad type reaches Lua as a plain
    /// number, which is why it can be joined into the text 2724;.
    /// </summary>
    [Fact]
    public void AScriptsRewardCallbackAndAdEventsGetTheirArguments()
    {
        // Set before the phone is installed and Lua is started, so that both see the Android
        // platform.
        _f.Engine.Settings.Platform = Tessel.Engine.Platform.Android;
        var phone = Tessel.Device.SimulatedPhone.Install(_f.Engine);
        var events = new List<string>();
        phone.Analytics.EventSent += (name, ps) => events.Add(name + ":" + string.Join(",", ps.Select(p => p.Key + "=" + p.Value)));
        _f.WriteScripts(("Comm/Main.lua", """
            function Main()
              local hub = PluginManager.Instance
              shownTypes = ""
              hub.OnAdsShowHandler:Add(function(t) shownTypes = shownTypes .. t .. ";" end)
              hub.analyticsPlugin:SendEvent("level_end", Tessel.Util.ConvertTableToDic({ stars = 3 }))
              hub.analyticsPlugin:SendEvent("tap", "menu")
              accepted = hub:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, n, skipped)
                reward = item .. " " .. n .. " " .. tostring(skipped)
              end)
            end
            """));
        _f.InstallScriptsOnPhone();
        _ = _f.Lua;
        // 300 frames are 5 seconds at 60 a second, long enough for the video to show, finish and
        // pay.
        _f.Host.Run(300);
        Assert.Empty(_f.Errors);
        Assert.Equal(true, _f.Global("accepted"));
        Assert.Equal("2724;", _f.Global("shownTypes"));
        Assert.Equal("reward 1 false", _f.Global("reward"));
        Assert.False(phone.Ads.IsShowing(2724));
        // A converted table gives one parameter per key, while a bare string is sent under the key
        // label.
        Assert.Equal(["level_end:stars=3", "tap:label=menu"], events);
    }
}
