using System.Numerics;
using Tessel.Audio;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Engine.Resources;
using Tessel.Engine.Web;
using Tessel.Native;

namespace Tessel.Promo;

/// <summary>
/// The small button that advertises the maker's other apps: shows the button picture and cycles the native
/// service's icons, one every 5 s with a short cross-fade, and reports which icon is shown and which was tapped.
/// </summary>
public sealed class MoreGameButton : Component
{
    /// <summary>The preview configuration (<see cref="AppClass"/> JSON), used only in the editor.</summary>
    public TextAsset? configFile;
    /// <summary>Played when the button is tapped.</summary>
    public AudioClip? clickSound;
    /// <summary>Given to the background and icon images.</summary>
    public Material? material;

    /// <summary>The native more-games page opened.</summary>
    public event Action? OnMoreGameAppear;
    /// <summary>The native more-games page closed.</summary>
    public event Action? OnMoreGameDisappear;
    /// <summary>The button was tapped.</summary>
    public event Action? OnMoreGameButtonClicked;
    /// <summary>The button was tapped, with the index of the icon shown; when set it replaces the native call.</summary>
    public event Action<int>? OnMoreGameButtonClickedWithIndex;

    UiImage? m_bgImage, m_Image, m_childImage;
    int m_iconIndex;
    int m_showingIconIndex = -1;
    List<string>? _icons;
    Sprite? _currentIconSprite;
    List<IconSprite> _iconSprites = new();
    TaskHandle? _previewTask, _deviceTask;
    AppClass? m_AppClass;
    bool _started;
    // What this button made (decoded textures, sprites): destroyed with it, so a button per visit of the home
    // screen leaves nothing behind. Textures of the resource folder are the folder's and are not in here.
    readonly List<EngineObject> _made = new();
    readonly List<EngineObject> _front = new();
    // The sprite made over a resource-folder icon, replaced (and destroyed) by the next one the cycle shows.
    Sprite? _resourceIcon;

    const float Fade = 0.3f, Cycle = 5f;

    /// <summary>The index of the icon shown now; -1 for none.</summary>
    public int ShowingIconIndex => m_showingIconIndex;

    /// <summary>The sprite of the icon image now.</summary>
    public Sprite? IconSprite => m_childImage?.Sprite;

    // The one live button of each engine.
    sealed class Slot { public MoreGameButton? Live; }
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, Slot> s_live = new();
    bool _duplicate;

    static MoreGameButton? LiveOf(GameEngine engine)
        => s_live.TryGetValue(engine, out var slot) && slot.Live is { IsDestroyed: false } b ? b : null;

    /// <summary>The button of the engine on this thread; made from the template (<see cref="ShowMoreGameBtn"/>) on first use.</summary>
    public static MoreGameButton Instance
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            return LiveOf(engine) ?? ShowMoreGameBtn().GetComponent<MoreGameButton>()
                ?? throw new InvalidOperationException("The \"[MoreGameButton]\" template carries no MoreGameButton.");
        }
    }

    /// <summary>True when the engine on this thread has a live button.</summary>
    public static bool IsInited => GameEngine.Current is { } e && LiveOf(e) != null;

    /// <summary>
    /// Makes a copy of the "[MoreGameButton]" template of the built-in resource folder (a plain button when there
    /// is none). There is one button: while one lives, its object is returned and no copy is made.
    /// </summary>
    public static SceneObject ShowMoreGameBtn()
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
        if (LiveOf(engine) is { } live) return live.SceneObject;
        var template = engine.GetSystem<ResourceFolder>().Load<SceneTemplate>("[MoreGameButton]");
        var obj = template != null ? template.Instantiate(engine) : BuildDefault(engine);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }

    // The button's parts, for a build whose resources carry no template.
    static SceneObject BuildDefault(GameEngine engine)
    {
        var root = new SceneObject("[MoreGameButton]", engine);
        root.AddComponent<UiRect>().SizeDelta = new Vector2(180, 180);
        foreach (var name in new[] { "BgImage", "FrontImage", "IconButton" })
        {
            var child = new SceneObject(name, engine);
            child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            var image = child.AddComponent<UiImage>();
            image.Rect.Stretch();
            if (name == "BgImage") image.Rect.SizeDelta = new Vector2(16, 16);
            if (name == "IconButton") { image.Rect.SizeDelta = new Vector2(-36, -36); child.AddComponent<UiButton>(); }
        }
        root.AddComponent<MoreGameButton>();
        return root;
    }

    protected override void OnCreate()
    {
        var slot = s_live.GetValue(SceneObject.Engine, static _ => new Slot());
        if (slot.Live is { IsDestroyed: false } other && other != this)
        {
            // A second button destroys its own object at once, before it takes part in a frame.
            _duplicate = true;
            Log.Warning(">>>>>>[MoreGameButton] exists already: the copy '" + SceneObject.Name + "' destroys itself");
            if (other.SceneObject == SceneObject) DestroyNow(this);
            else DestroyNow(SceneObject);
            return;
        }
        slot.Live = this;
        SceneObject.Name = "[MoreGameButton]";
        _iconSprites = new List<IconSprite>();
    }

    protected override void OnEnable()
    {
        if (!_started) return;
        Log.Info(">>>>>>MoreGameButton enabled: showing again");
        Show();
    }

    protected override void OnDisable()
    {
        if (!_started) return;
        Log.Info(">>>>>>MoreGameButton disabled: icon cycle stopped");
        StopTask(_previewTask);
        StopTask(_deviceTask);
        _previewTask = _deviceTask = null;
        m_iconIndex = 0;
        m_showingIconIndex = -1;
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        if (s_live.TryGetValue(SceneObject.Engine, out var slot) && slot.Live == this) slot.Live = null;
        StopAllTasks();
        m_AppClass = null;
        foreach (var o in _front) Destroy(o);
        foreach (var o in _made) Destroy(o);
        Destroy(_resourceIcon);
        _resourceIcon = null;
        _front.Clear();
        _made.Clear();
        _iconSprites.Clear();
        _currentIconSprite = null;
    }

    T Made<T>(T obj, List<EngineObject> list) where T : EngineObject
    {
        list.Add(obj);
        return obj;
    }

    protected override void OnStart()
    {
        Log.Info(">>>>>>Start");
        var hub = PluginManager.Instance;
        hub.analyticsPlugin.SendEvent("moregame_show", new Dictionary<string, string> { ["show"] = "yes" });
        m_bgImage = Transform.Find("BgImage")?.SceneObject.GetComponent<UiImage>();
        if (m_bgImage != null) { m_bgImage.Material = material; m_bgImage.Color = new Color(1, 1, 1, 0); }
        m_Image = Transform.Find("FrontImage")?.SceneObject.GetComponent<UiImage>();
        if (m_Image != null)
        {
            m_Image.RayCastTarget = false;
            m_Image.Color = new Color(1, 1, 1, 0);
            m_Image.SceneObject.SetActive(false);
        }
        hub.moreGame.setReceiverNameForMGM(SceneObject.Name);
        var icon = Transform.Find("IconButton");
        if (icon != null)
        {
            m_childImage = icon.SceneObject.GetComponent<UiImage>();
            var button = icon.SceneObject.GetComponent<UiButton>() ?? icon.SceneObject.AddComponent<UiButton>();
            button.Clicked += _ => OnClick();
            if (m_childImage != null)
            {
                m_childImage.RayCastTarget = false;
                m_childImage.Material = material;
                m_childImage.Rect.AnchoredPosition = Vector2.Zero;
            }
            icon.LocalScale = Vector3.One;
        }
        _started = true;
        Show();
    }

    /// <summary>Starts showing: the button picture, then the icon cycle (the preview in the editor).</summary>
    public void Show()
    {
        Log.Info(">>>>>>Show More Games");
        UpdateButtonPicture();
        if (SceneObject.Engine.Settings.Platform == Platform.Editor)
        {
            Preview();
            return;
        }
        StopTask(_deviceTask);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        _icons = PluginManager.Instance.moreGame.getIconsPath();
        if (SceneObject.ActiveInHierarchy) _deviceTask = StartTask(DeviceCycle());
    }

    void UpdateButtonPicture()
    {
        var path = PluginManager.Instance.moreGame.getButtonImagePath();
        Sprite sprite;
        if (File.Exists(path))
        {
            Log.Info(">>>>>>File.Exists:" + path);
            var tex = new Texture2D(2, 2, Path.GetFileName(path));
            if (!tex.LoadImage(File.ReadAllBytes(path)))
            {
                Destroy(tex);
                return;
            }
            Log.Info(">>>>>>File.isLoaded:" + path);
            FreeFront();
            Made(tex, _front);
            sprite = Made(Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.285f, 0.285f), 100f), _front);
            Log.Info(">>>>>>File.sprite:" + path);
        }
        else
        {
            Log.Info(">>>>>>LoadFromLocal----: " + path);
            var tex = string.IsNullOrEmpty(path) ? null : SceneObject.Engine.GetSystem<ResourceFolder>().Load<Texture2D>(path);
            if (tex == null) return;
            FreeFront();
            sprite = Made(Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f), _front);
            Log.Info(">>>>>>LoadFromLocal----3");
        }
        ShowFront(sprite);
    }

    // The picture shown before is replaced: what was made for it goes.
    void FreeFront()
    {
        foreach (var o in _front) Destroy(o);
        _front.Clear();
    }

    // A sprite the cycle made over a resource-folder texture goes when the next icon takes its place; file icons
    // are kept (cached by path) until the button goes.
    void ReplaceResourceIcon(Sprite next)
    {
        if (ReferenceEquals(next, _resourceIcon)) return;
        if (_resourceIcon != null) Destroy(_resourceIcon);
        _resourceIcon = _iconSprites.Exists(s => ReferenceEquals(s.sprite, next)) || ReferenceEquals(next, m_childImage?.Sprite) ? null : next;
    }

    void ShowFront(Sprite sprite)
    {
        if (m_Image == null) return;
        m_Image.Sprite = sprite;
        m_Image.SceneObject.SetActive(true);
        m_Image.Color = Color.White;
        if (m_bgImage != null) m_bgImage.Color = Color.White;
    }

    IEnumerator<object?> DeviceCycle()
    {
        var more = PluginManager.Instance.moreGame;
        while (true)
        {
            if (_icons == null || _icons.Count == 0) yield break;
            // The native list may have changed since Show: draw only among entries both lists have.
            int count = Math.Min(more.getIconsPath()?.Count ?? 0, _icons.Count);
            bool pick = count >= 1 && !(count == 1 && m_showingIconIndex == 0);
            if (pick)
            {
                int index;
                do index = count == 1 ? 0 : Random.Shared.Next(count); while (index == m_showingIconIndex);
                m_showingIconIndex = index;
                Log.Info(">>>>>>The random index is: " + index);
            }
            if (pick && m_showingIconIndex >= 0 && m_showingIconIndex < _icons.Count)
            {
                more.moreGameIconChanged(m_showingIconIndex);
                var path = _icons[m_showingIconIndex];
                bool several = _icons.Count >= 2;
                bool faded = false;
                if (m_Image?.Sprite != null && several && m_childImage != null)
                {
                    m_childImage.AlphaTo(0f, Fade).WithUnscaledTime();
                    faded = true;
                    yield return Wait.RealSeconds(Fade);
                }
                Sprite? show = null;
                if (File.Exists(path))
                {
                    var cached = _iconSprites.Find(s => s.path == path);
                    if (cached != null) _currentIconSprite = cached.sprite;
                    else yield return LoadIcon(path);
                    show = _currentIconSprite;
                }
                else
                {
                    var tex = SceneObject.Engine.GetSystem<ResourceFolder>().Load<Texture2D>(path);
                    if (tex != null) show = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(1, 1), 100f);
                }
                // Nothing new to show: the icon faded out comes back rather than leaving the button blank.
                if (show == null && faded) show = m_childImage?.Sprite;
                if (show != null && m_childImage != null)
                {
                    ReplaceResourceIcon(show);
                    m_childImage.Sprite = show;
                    m_childImage.Color = several ? new Color(1, 1, 1, m_childImage.Color.A) : Color.White;
                    if (several) m_childImage.AlphaTo(1f, Fade).WithUnscaledTime();
                    m_childImage.RayCastTarget = true;
                }
            }
            yield return Wait.RealSeconds(Cycle);
            if (_icons.Count < 2) yield break;
        }
    }

    IEnumerator<object?> LoadIcon(string path)
    {
        var url = "file://" + path;
        Log.Info("####LoadIconByWWW:" + url);
        using var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        var tex = request.Error == null && !request.IsHttpError ? request.GetTexture() : null;
        if (tex == null)
        {
            Log.Info("####LoadIconByWWW, error:" + (request.Error ?? "not a picture"));
            yield break;
        }
        Made(tex, _made);
        var sprite = Made(Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f), _made);
        yield return null;
        Log.Info("####LoadIconByWWW: 成功加载Icon精灵");
        _currentIconSprite = sprite;
        _iconSprites.Add(new IconSprite { path = path, sprite = sprite });
    }

    void OnClick()
    {
        if (SceneObject.Engine.Settings.Platform == Platform.Editor)
        {
            Log.Info(">>>>>>>>>>>>>>Clicked More Game Button, index:" + Math.Max(0, m_iconIndex - 1));
            PlayClick();
            return;
        }
        int index = Math.Max(0, m_showingIconIndex);
        Log.Info(">>>>>>>>>>>>>>Clicked More Game Button, index2:" + index);
        if (OnMoreGameButtonClickedWithIndex != null) { OnMoreGameButtonClickedWithIndex(index); return; }
        OnMoreGameButtonClicked?.Invoke();
        PluginManager.Instance.moreGame.clickedMoreGameButton(index);
        PlayClick();
    }

    void PlayClick()
    {
        if (clickSound != null) AudioManager.Instance.PlaySoundEffect(clickSound);
    }

    /// <summary>Taps the button, as a player would (the icon must be tappable).</summary>
    public void Tap() => OnClick();

    void Preview()
    {
        Log.Info(">>>>>>LoadFromLocal----0");
        if (configFile == null) return;
        Log.Info(">>>>>>LoadFromLocal----1");
        m_AppClass = AppClass.Parse(configFile.Text);
        if (m_AppClass == null) return;
        Log.Info(">>>>>>LoadFromLocal----2");
        var res = SceneObject.Engine.GetSystem<ResourceFolder>();
        if (!string.IsNullOrEmpty(m_AppClass.btn_img) && res.Load<Texture2D>(m_AppClass.btn_img) is { } tex)
        {
            Log.Info(">>>>>>LoadFromLocal----3");
            FreeFront();
            ShowFront(Made(Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.285f, 0.285f), 100f), _front));
        }
        StopTask(_previewTask);
        m_iconIndex = 0;
        m_showingIconIndex = -1;
        if (SceneObject.ActiveInHierarchy) _previewTask = StartTask(PreviewCycle());
    }

    IEnumerator<object?> PreviewCycle()
    {
        var res = SceneObject.Engine.GetSystem<ResourceFolder>();
        while (true)
        {
            Log.Info(">>>>>>UpdateAppLocalIcons----1");
            var apps = m_AppClass?.apps;
            if (apps == null || apps.Count == 0) yield break;
            if (m_iconIndex >= apps.Count) m_iconIndex = 0;
            Log.Info(">>>>>>icons.Count2: " + apps.Count + " m_iconIndex: " + m_iconIndex);
            bool several = apps.Count >= 2;
            if (m_childImage?.Sprite != null && several)
            {
                m_childImage.AlphaTo(0f, Fade).WithUnscaledTime();
                yield return Wait.RealSeconds(Fade);
            }
            var tex = res.Load<Texture2D>(apps[m_iconIndex].icon);
            if (tex != null && m_childImage != null)
            {
                yield return Wait.RealSeconds(0.1f);
                Log.Info(">>>>>>UpdateAppLocalIcons----2");
                var sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(1, 1), 100f);
                ReplaceResourceIcon(sprite);
                m_childImage.Sprite = sprite;
                m_childImage.Color = several ? new Color(1, 1, 1, m_childImage.Color.A) : Color.White;
                if (several) m_childImage.AlphaTo(1f, Fade).WithUnscaledTime();
                m_childImage.RayCastTarget = true;
            }
            m_iconIndex++;
            Log.Info(">>>>>>UpdateAppLocalIcons----3");
            yield return Wait.RealSeconds(Cycle);
            if (!several) yield break;
        }
    }

    internal void OnMoreGameDownloadImagesFinished(string msg)
    {
        Log.Info(">>>>>>OnMoreGameDownloadImagesFinished");
        Show();
    }

    internal void OnMoreGameDidAppear(string msg)
    {
        Log.Info(">>>>>>OnMoreGameDidAppear");
        OnMoreGameAppear?.Invoke();
    }

    internal void OnMoreGameDidDisappear(string msg)
    {
        Log.Info(">>>>>>OnMoreGameDidDisappear");
        OnMoreGameDisappear?.Invoke();
    }
}
