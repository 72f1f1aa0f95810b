using System.Globalization;
using Tessel.Engine;

namespace Tessel.Tests.Launch;

/// <summary>Whole launches of the sample on a simulated phone, frame by frame, against real content servers.</summary>
public sealed class LaunchTests : IClassFixture<LaunchContent>
{
    readonly LaunchContent _content;

    public LaunchTests(LaunchContent content) => _content = content;

    static float TimeSpent(LaunchSession s)
    {
        var e = Assert.Single(s.Events, e => e.Name == "home_loading_finish");
        Assert.Equal(["time_spent"], e.Params.Keys);
        return float.Parse(e.Params["time_spent"]!, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void FirstRunUnpacksShowsTheLaunchPageAndStartsTheGame()
    {
        using var s = new LaunchSession(_content, _content.Same.Url);
        s.Start();
        s.Until("no launch page", () => s.Controller != null);
        var c = s.Controller!;
        // The shipped packages are unpacked before the launch page shows.
        foreach (var f in new[] { "mainapp.txt", "lua/lua_comm.bundle", "mainapp/mainapp_home.bundle", "mainappraw/about.txt" })
            Assert.True(File.Exists(Path.Combine(s.Persistent, f)), f + " was not unpacked");
        Assert.True(c.loadingBarGroup!.SceneObject.ActiveSelf);
        Assert.False(c.luaCom!.ActiveSelf);
        s.Until("the update did not end", () => c.Finish != null);
        Assert.Equal(LaunchFinish.Updated, c.Finish);
        s.Until("the home screen did not show", () => s.HomeShown);
        Assert.Equal(0.8f, c.loadingslider!.Value, 3);
        Assert.True(c.timeLine!.Enabled);
        Assert.InRange(TimeSpent(s), 0.6f, 5f);
        int[] order = new[] { "======Enter Game========", "AddNetworkCheckCallBack", "Network is OK", "MainAppLauch 更新完成", ">>>>>>>>>>endTime:", "^^^DelayShow1-2:" }
            .Select(s.IndexOfLog).ToArray();
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.Order(), order);
        Assert.Empty(s.Problems);
    }
}
