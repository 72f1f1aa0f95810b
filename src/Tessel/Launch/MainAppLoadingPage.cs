using Tessel.Audio;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Resources;
using Tessel.Script;

namespace Tessel.Launch;

/// <summary>
/// The loading scene's component: 0.15 s after it starts it tears down what ran before (tweens, bundles but the
/// kept ones, cached assets, the Lua host, sounds), plays the main music again and puts up the loading canvas,
/// whose "Script" child takes over once its blocker has faded.
/// </summary>
public sealed class MainAppLoadingPage : Component
{
    /// <summary>The bundle holding the loading canvas.</summary>
    public const string LoadingPageBundle = "mainapp/mainapp_loadingpage_assets.bundle";
    /// <summary>The bundle holding the main music.</summary>
    public const string MusicBundle = "mainapp/mainappbgm.bundle";
    /// <summary>The main music's clip in <see cref="MusicBundle"/>.</summary>
    public const string MusicClip = "mainappbgm";
    /// <summary>The name of the canvas instance, which survives scene loads.</summary>
    public const string CanvasName = "[MainAppLoading]";

    /// <summary>The bundles that stay loaded across the return to the main application.</summary>
    public static readonly string[] KeptBundles = ["mainapp/comm.bundle", "mainapp/mainapp_comm.bundle", "mainapp/mainapp_chinesefont.bundle"];

    protected override void OnCreate()
    {
        SceneObject.Name = "[MainAppLoadingPage]";
        StartTask(Schedule());
    }

    IEnumerator<object?> Schedule()
    {
        yield return Wait.Seconds(0.15f);
        LoadLoadingPage();
    }

    /// <summary>Tears down the previous module and shows the loading canvas.</summary>
    public void LoadLoadingPage()
    {
        StopAllTasks();
        TweenSystem.Of(SceneObject.Engine).StopAll(complete: false);
        Util.ClearMemory();
        if (AssetBundleManager.IsInited()) AssetBundleManager.Instance.DisposeAll(KeptBundles);
        if (ResManager.IsInited()) ResManager.Instance.DisposeAll(false);
        if (LuaManager.IsInited)
        {
            var host = LuaManager.Instance;
            host.Close();
            Destroy(host.SceneObject);
            AudioManager.Instance.StopAll(false);
        }
        var bundles = AssetBundleManager.Instance;
        bundles.LoadAsset(MusicBundle, bundle =>
        {
            if (bundle.LoadAsset<AudioClip>(MusicClip) is { } clip) AudioManager.Instance.PlayBgMusic(clip, true);
        });
        bundles.LoadAsset(LoadingPageBundle, ShowCanvas);
    }

    static void ShowCanvas(AssetBundle bundle)
    {
        if (bundle.LoadAsset<SceneTemplate>("LoadingCanvas") is not { } template) return;
        var canvas = template.Instantiate(null);
        canvas.SurviveSceneLoads();
        canvas.Name = CanvasName;
        if (canvas.Transform.Find("Block") is not { } blockTransform) return;
        var block = blockTransform.SceneObject;
        block.SetActive(true);
        if (block.GetComponent<UiGraphic>() is not { } image) return;
        image.AlphaTo(0f, 0.3f).WithDelay(0.1f).WhenDone(() =>
        {
            // Touches reach the page only once the blocker has gone.
            image.RayCastTarget = false;
            Util.ClearMemory();
            if (!canvas.IsDestroyed) canvas.Transform.Find("Script")?.SceneObject.SetActive(true);
        });
    }
}
