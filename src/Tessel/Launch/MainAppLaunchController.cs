using System.Globalization;
using Tessel.Engine;
using Tessel.Native;
using Tessel.Script;
using Tessel.Update;

namespace Tessel.Launch;

/// <summary>
/// The launch page's controller: fades in the loading bar, waits for the device's network notice, brings the
/// main application up to date while the bar shows it, reports the loading time and starts the Lua host.
/// </summary>
public sealed class MainAppLaunchController : Component
{
    /// <summary>The inactive object whose activation starts the Lua host.</summary>
    public SceneObject? luaCom;
    /// <summary>The loading bar's group; its alpha fades the bar in.</summary>
    public UiGroup? loadingBarGroup;
    /// <summary>The loading bar.</summary>
    public UiSlider? loadingslider;
    /// <summary>The launch animation, enabled once the bar has faded in.</summary>
    public Animator? timeLine;
    /// <summary>Not read by the launch.</summary>
    [ScriptCompatibility]
    public float maxTime = 10f;
    /// <summary>Duration of the bar's last tween; added to the reported loading time.</summary>
    public float delayTime;

    // The span is measured on a monotonic clock: a clock step while the bar runs never gives a wrong or negative time.
    long _startTicks;
    TimeSpan _span;

    /// <summary>Where the launch is.</summary>
    public LaunchState State { get; private set; } = LaunchState.Appearing;

    /// <summary>How the update ended; null until it has.</summary>
    public LaunchFinish? Finish { get; private set; }

    /// <summary>The "time_spent" value sent with "home_loading_finish"; null until sent.</summary>
    public string? TimeSpent { get; private set; }

    // The path without network wait, update or analytics: the editor, and any run without a phone's native SDK,
    // where no network notice would ever come.
    bool WithoutDevice => !SceneObject.Engine.Settings.IsMobile;

    protected override void OnCreate() => StartTask(Appear());

    IEnumerator<object?> Appear()
    {
        State = LaunchState.Appearing;
        if (SceneObject.GetComponent<UiCanvas>() is { } canvas) canvas.Camera = Tessel.Engine.Rendering.Camera.Main;
        if (loadingBarGroup != null)
        {
            loadingBarGroup.SceneObject.SetActive(true);
            loadingBarGroup.Alpha = 0f;
        }
        yield return Wait.Seconds(0.1f);
        if (WithoutDevice)
        {
            FadeInBar(() =>
            {
                EnableTimeLine();
                State = LaunchState.StartingLua;
                StartTask(StartLua());
            });
        }
        else LoadStart();
    }

    void FadeInBar(Action done)
    {
        if (loadingBarGroup == null) { done(); return; }
        loadingBarGroup.AlphaTo(1f, 0.25f).WhenDone(done);
    }

    void EnableTimeLine()
    {
        if (timeLine != null && !timeLine.IsDestroyed) timeLine.Enabled = true;
    }

    void LoadStart()
    {
        var hub = PluginManager.Instance;
        AppConst.UpdateMode = true;
        AppConst.DebugMode = hub.internalSDk.isTestMode();
        FadeInBar(EnableTimeLine);
        Log.Info("AddNetworkCheckCallBack");
        State = LaunchState.WaitingForNetwork;
        hub.AddNetworkCheckCallBack(OnNetwork);
        // Nobody listens to this first check; the network step starts it over.
        AppUpdateAndDownloader.Instance.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
    }

    void OnNetwork(string _)
    {
        Log.Info("Network is OK");
        _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!PluginManager.netAvailable)
        {
            Done(LaunchFinish.Offline);
            return;
        }
        var client = AppUpdateAndDownloader.Instance;
        client.OnProgress = p =>
        {
            if (loadingslider == null || loadingslider.IsDestroyed) return;
            loadingslider.StopTweens();
            loadingslider.ValueTo(0.2f + 0.4f * p, 0.1f);
        };
        // A finished download is always followed by a fresh check, which normally finds nothing more.
        client.OnComplete = _ => client.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        client.OnNoUpdate = () => Done(LaunchFinish.Updated);
        client.OnFail = _ => Done(LaunchFinish.Failed);
        State = LaunchState.Updating;
        client.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
    }

    void Done(LaunchFinish finish)
    {
        if (Finish != null) return;
        Finish = finish;
        if (finish != LaunchFinish.Offline)
        {
            var client = AppUpdateAndDownloader.Instance;
            client.OnProgress = null;
            client.OnComplete = null;
            client.OnNoUpdate = null;
            client.OnFail = null;
            if (finish == LaunchFinish.Failed)
            {
                client.CancelDownload();
                Log.Info("MainAppLauch 更新失败");
            }
            else Log.Info("MainAppLauch 更新完成");
        }
        var now = DateTime.Now;
        Log.Info(">>>>>>>>>>endTime:" + now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        _span = System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks);
        delayTime = 0.5f;
        State = LaunchState.Finishing;
        if (loadingslider == null || loadingslider.IsDestroyed) { Finished(finish); return; }
        loadingslider.StopTweens();
        loadingslider.ValueTo(0.8f, delayTime).WhenDone(() => Finished(finish));
    }

    void Finished(LaunchFinish finish)
    {
        Log.Info(finish == LaunchFinish.Offline ? "^^^DelayShow1-1:" : "^^^DelayShow1-2:");
        State = LaunchState.StartingLua;
        StartTask(StartLua());
        TimeSpent = LoadingTime(delayTime, _span, finish, Random.Shared).ToString("G7", CultureInfo.InvariantCulture);
        PluginManager.Instance.analyticsPlugin.SendEvent("home_loading_finish", new Dictionary<string, string> { ["time_spent"] = TimeSpent });
    }

    /// <summary>
    /// The reported loading time in seconds: the bar's last tween, the span from the network notice to the end
    /// of the update, and 0.2 (failed, offline) or a value drawn between 0.1 and 0.2 (updated).
    /// </summary>
    public static float LoadingTime(float delay, TimeSpan span, LaunchFinish finish, Random random)
    {
        float extra = finish == LaunchFinish.Updated ? 0.1f + random.Next(0, 1_000_001) / 1_000_000f * 0.1f : 0.2f;
        return delay + (float)span.TotalSeconds + extra;
    }

    IEnumerator<object?> StartLua()
    {
        yield return Wait.EndOfFrame;
        if (LuaManager.IsInited)
        {
            var host = LuaManager.Instance;
            host.Close();
            Destroy(host.SceneObject);
        }
        yield return Wait.EndOfFrame;
        yield return Wait.Seconds(2f);
        if (luaCom != null && !luaCom.IsDestroyed) luaCom.SetActive(true);
        State = LaunchState.Done;
    }
}
