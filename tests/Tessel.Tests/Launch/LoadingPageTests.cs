using Tessel.Audio;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Launch;
using Tessel.Resources;
using Tessel.Script;
using Tessel.Tests.Game;
using Tessel.Tests.Resources;

namespace Tessel.Tests.Launch;

/// <summary>The loading page on the sample content: teardown of the module that ran, the music, the canvas and its blocker.</summary>
public sealed class LoadingPageTests : IClassFixture<GameContent>
{
    readonly GameContent _content;

    public LoadingPageTests(GameContent content) => _content = content;

    static void Loaded(GameSession session, string bundle)
    {
        bool done = false;
        AssetBundleManager.Instance.LoadAsset(bundle, _ => done = true);
        Assert.True(Frames.RunUntil(session.Host, () => done), bundle + " did not load: " + string.Join("\n", session.Messages.Select(m => m.Text)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReturnTearsDownTheModuleAndHandsOverToScript(bool withLuaHost)
    {
        using var session = new GameSession(_content);
        LuaManager? oldHost = withLuaHost ? session.Start() : null;
        Loaded(session, "mainapp/comm.bundle");
        Loaded(session, "mainapp/mainapp_comm.bundle");
        Loaded(session, "mainapp/mainapp_home.bundle");
        var box = new SceneObject("tweened", session.Engine);
        bool tweenDone = false;
        box.Transform.MoveTo(new System.Numerics.Vector3(100, 0, 0), 5f).WhenDone(() => tweenDone = true);
        var tap = AssetBundleManager.Instance.GetAssetBundle("mainapp/mainapp_comm.bundle")!.LoadAsset<AudioClip>("tap")!;
        var music = AudioManager.Instance.PlayMusic(tap)!;

        var page = new SceneObject("page", session.Engine).AddComponent<MainAppLoadingPage>();
        Assert.Equal("[MainAppLoadingPage]", page.Name);
        session.Run(0.1f);
        Assert.Equal(withLuaHost, LuaManager.IsInited);
        Assert.True(Frames.RunUntil(session.Host, () => AssetBundleManager.Instance.GetAssetBundle("mainapp/mainapp_home.bundle") == null));

        // Torn down in one frame: tweens stopped without their callbacks, bundles but the kept ones, the host.
        Assert.False(tweenDone);
        Assert.NotEqual(100f, box.Transform.Position.X);
        Assert.NotNull(AssetBundleManager.Instance.GetAssetBundle("mainapp/comm.bundle"));
        Assert.NotNull(AssetBundleManager.Instance.GetAssetBundle("mainapp/mainapp_comm.bundle"));
        Assert.Null(AssetBundleManager.Instance.GetAssetBundle("mainapp/mainapp_home.bundle"));
        if (withLuaHost)
        {
            Assert.True(oldHost!.IsDestroyed);
            Assert.Null(oldHost.Lua);
            Assert.Null(AudioManager.Instance.GetMusicByGUID(music));
        }
        else Assert.True(AudioManager.Instance.GetMusicByGUID(music)!.IsPlaying);

        // The canvas is up and its blocker catches touches until it has faded (0.1 s wait, 0.3 s fade).
        SceneObject? canvas = null;
        Assert.True(Frames.RunUntil(session.Host, () => (canvas = session.Engine.Scenes.Find(MainAppLoadingPage.CanvasName)) != null));
        var block = canvas!.Transform.Find("Block")!.SceneObject;
        var script = canvas.Transform.Find("Script")!.SceneObject;
        var image = block.GetComponent<UiImage>()!;
        Assert.True(block.ActiveSelf);
        Assert.True(image.RayCastTarget);
        Assert.False(script.ActiveSelf);
        // Still catching a touch at the centre of the screen late in the fade.
        session.Run(0.3f);
        var screen = session.Engine.GetSystem<Tessel.Engine.Rendering.RenderSystem>().Screen;
        var hits = new List<UiRayCastHit>();
        session.Engine.GetSystem<UiEventSystem>().RayCastAll(new System.Numerics.Vector2(screen.Width / 2f, screen.Height / 2f), hits);
        Assert.Same(image, hits.FirstOrDefault().Graphic);
        Assert.False(script.ActiveSelf);
        // The music comes from its bundle on a worker; waiting for it must not run the fade on.
        Assert.True(Frames.WaitStill(session.Host, () => AudioManager.Instance.BgmAudioSource.IsPlaying));
        // The canvas outlives scene loads.
        session.Engine.Scenes.AddToBuild("next", _ => { });
        session.Engine.Scenes.Load("next");
        Assert.False(canvas.IsDestroyed);
        Assert.Equal("mainappbgm", AudioManager.Instance.BgmAudioSource.Clip?.Name);

        session.Run(0.5f);
        Assert.False(image.RayCastTarget);
        Assert.Equal(0f, image.Color.A, 3);
        Assert.True(script.ActiveSelf);
        // "Script" carries the Lua host: the main application starts again.
        Assert.True(LuaManager.IsInited);
        Assert.True(LuaManager.Instance.IsStarted);
        Assert.NotSame(oldHost, LuaManager.Instance);

        // The game under "Script" takes its host out of the canvas and removes the canvas once home shows.
        Assert.True(Frames.RunUntil(session.Host, () => canvas.IsDestroyed));
        Assert.False(LuaManager.Instance.IsDestroyed);
        Assert.Null(LuaManager.Instance.Transform.Parent);
        Assert.Empty(session.Problems);
    }
}
