using Tessel.Audio;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Web;
using Tessel.Resources;
using Tessel.Script;
using Tessel.Update;

namespace Tessel.Launch;

/// <summary>
/// The first scene's component: reads "config.json", lets the update client unpack the packages that ship with
/// the app, then shows the launch page ("Launch" from its bundle) with the launch music.
/// </summary>
public sealed class MainAppLaunchPageManager : Component
{
    /// <summary>The bundle holding the "Launch" template.</summary>
    public const string LaunchPageBundle = "mainapp/mainapp_launchpage_assets.bundle";

    /// <summary>Where the launch is: reading the configuration, unpacking, loading the launch page, done.</summary>
    public LaunchPageState State { get; private set; } = LaunchPageState.ReadingConfig;

    protected override void OnCreate() => StartTask(Launch());

    IEnumerator<object?> Launch()
    {
        State = LaunchPageState.ReadingConfig;
        var request = WebRequest.Get(ResManager.streamingAssetPath + "config.json");
        yield return request;
        if (request.Error == null && request.Text is { } text) AppConst.SetConfig(text);
        request.Dispose();

        // The client is held by this task between its steps.
        var client = AppUpdateAndDownloader.Instance;
        client.OnComplete = _ => EnterGame(client);
        State = LaunchPageState.Unpacking;
        client.InitGame();
    }

    void EnterGame(AppUpdateAndDownloader client)
    {
        Log.Info("======Enter Game========");
        try { Util.ClearEvents(GlobalManager.Instance, nameof(GlobalManager.onAppResume)); }
        catch (Exception e) { Log.Info(e.Message); }
        client.OnComplete = null;
        State = LaunchPageState.LoadingLaunchPage;
        var bundles = AssetBundleManager.Instance;
        bundles.LoadAsset(MainAppLoadingPage.LoadingPageBundle, _ => bundles.LoadAsset(LaunchPageBundle, ShowLaunchPage));
        bundles.LoadAsset(MainAppLoadingPage.MusicBundle, bundle =>
        {
            if (bundle.LoadAsset<AudioClip>(MainAppLoadingPage.MusicClip) is { } clip) AudioManager.Instance.PlayBgMusic(clip, true);
        });
    }

    void ShowLaunchPage(AssetBundle bundle)
    {
        if (bundle == null || bundle.LoadAsset<SceneTemplate>("Launch") is not { } template) return;
        template.Instantiate(null);
        // The page's pictures stay with the page; the bundle itself is not needed any more.
        bundle.Unload(false);
        State = LaunchPageState.Done;
    }
}
