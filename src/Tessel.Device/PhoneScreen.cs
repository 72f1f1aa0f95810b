using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Device;

/// <summary>
/// The phone's own screens over the app, on a canvas above everything: toasts, alerts, the loading view, the banner,
/// full-screen ads with a countdown and the more-games page. A click closes alerts, ads and the page; so do the
/// Escape and Enter keys in the window. Headless they close by their timing or when a test closes them.
/// </summary>
public sealed class PhoneScreen : Component
{
    static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    readonly List<Overlay> _overlays = new();
    readonly HashSet<string> _keys = new(StringComparer.OrdinalIgnoreCase);
    SceneObject? _canvas;
    Overlay? _banner;

    /// <summary>The phone this screen belongs to.</summary>
    public SimulatedPhone Phone { get; internal set; } = null!;

    /// <summary>The overlays now up, oldest first.</summary>
    public IReadOnlyList<Overlay> Overlays => _overlays;

    /// <summary>The system font with CJK glyphs, when one is installed (set by the host); null for the default font.</summary>
    public static string? CjkFont { get; set; }

    /// <summary>True when an overlay of <paramref name="kind"/> is up.</summary>
    public bool IsShowing(OverlayKind kind) => _overlays.Exists(o => o.Kind == kind);

    /// <summary>The keys held in the window now (the host reports them once per frame).</summary>
    public void SetKeys(IEnumerable<string> held)
    {
        bool closeWas = _keys.Contains("Escape") || _keys.Contains("Enter");
        _keys.Clear();
        foreach (var k in held) _keys.Add(k);
        if (!closeWas && (_keys.Contains("Escape") || _keys.Contains("Enter"))) CloseTop();
    }

    /// <summary>True while <paramref name="key"/> is held in the window.</summary>
    public bool KeyHeld(string key) => _keys.Contains(key);

    double Now => SceneObject.Engine.Time.UnscaledTime;

    Transform Canvas
    {
        get
        {
            if (_canvas == null || _canvas.IsDestroyed)
            {
                _canvas = new SceneObject("Phone Canvas", SceneObject.Engine);
                _canvas.Transform.SetParent(Transform, keepWorldPlacement: false);
                var c = _canvas.AddComponent<UiCanvas>();
                c.Mode = CanvasMode.ScreenOverlay;
                c.SortingOrder = 32000;
                _canvas.AddComponent<UiRayCaster>();
            }
            return _canvas.Transform;
        }
    }

    /// <summary>Shows a short notice near the bottom for two seconds.</summary>
    public void ShowToast(string text)
    {
        var root = Box("Toast", Canvas, new Color(0.15f, 0.15f, 0.15f, 0.9f), new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f), new Vector2(Width(text, 26) + 48, 64));
        var o = Add(OverlayKind.Toast, root, Label(root, text, 26, Color.White));
        o.Timed = true;
        o.EndsAt = Now + 2.0;
        root.GetComponent<UiImage>()!.RayCastTarget = false;
    }

    /// <summary>Shows a message box that a click (or, headless, the profile's alert time) closes.</summary>
    public void ShowAlert(string text)
    {
        var dim = Box("Alert", Canvas, Dim, Vector2.Zero, Vector2.One, Vector2.Zero);
        var box = Box("Box", dim.Transform, new Color(0.96f, 0.96f, 0.96f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(Math.Max(420, Width(text, 28) + 80), 200));
        var label = Label(box, text, 28, new Color(0.1f, 0.1f, 0.1f, 1f));
        label.Rect.SetAnchors(new Vector2(0, 0.35f), Vector2.One);
        var ok = Box("OK", box.Transform, new Color(0.2f, 0.5f, 0.95f, 1f), new Vector2(0.5f, 0.18f), new Vector2(0.5f, 0.18f), new Vector2(140, 50));
        Label(ok, "OK", 26, Color.White);
        var o = Add(OverlayKind.Alert, dim, label);
        Clickable(dim, o);
        if (Phone.Headless && Phone.Profile.AlertSeconds > 0) { o.Timed = true; o.EndsAt = Now + Phone.Profile.AlertSeconds; }
    }

    /// <summary>Opens or closes the loading view.</summary>
    public void ShowLoading(bool open)
    {
        var existing = _overlays.Find(o => o.Kind == OverlayKind.Loading);
        if (!open) { if (existing != null) Close(existing, false); return; }
        if (existing != null) return;
        var dim = Box("Loading", Canvas, Dim, Vector2.Zero, Vector2.One, Vector2.Zero);
        Add(OverlayKind.Loading, dim, Label(dim, "Loading…", 36, Color.White));
    }

    /// <summary>Shows the banner: a strip of the banner's size in screen pixels at its anchor, labelled with its size in dp.</summary>
    public void ShowBanner(int width, int height, int widthDp, int heightDp, int position)
    {
        HideBanner();
        var root = Box("Banner", Canvas, new Color(0.98f, 0.8f, 0.2f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(width, height));
        var label = Label(root, $"Banner ad  {widthDp} × {heightDp} dp", Math.Clamp(height * 0.35f, 12, 30), new Color(0.2f, 0.15f, 0f, 1f));
        _banner = Add(OverlayKind.Banner, root, label);
        PlaceBanner(position);
    }

    /// <summary>Moves the banner to a <c>BannerAdPosition</c> anchor (160 top-left to 168 bottom-right).</summary>
    public void PlaceBanner(int position)
    {
        if (_banner == null) return;
        int i = Math.Clamp(position - 160, 0, 8);
        float x = (i % 3) * 0.5f, y = 1f - (i / 3) * 0.5f;
        var rect = _banner.Root.GetComponent<UiRect>()!;
        rect.SetAnchors(new Vector2(x, y), new Vector2(x, y));
        rect.Pivot = new Vector2(x, y);
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Takes the banner down.</summary>
    public void HideBanner()
    {
        if (_banner != null) Close(_banner, false);
        _banner = null;
    }

    /// <summary>Shows a full-screen ad placeholder with a countdown; <paramref name="closed"/> hears whether it closed early.</summary>
    public void ShowAd(int adType, float seconds, Action<bool> closed)
    {
        var kind = KindOf(adType);
        var (back, title) = kind switch
        {
            OverlayKind.Rewarded => (new Color(0.16f, 0.55f, 0.3f, 1f), "Rewarded video"),
            OverlayKind.CrossPromo => (new Color(0.5f, 0.25f, 0.65f, 1f), "Cross promotion"),
            _ => (new Color(0.12f, 0.35f, 0.7f, 1f), "Interstitial ad"),
        };
        var root = Box(title, Canvas, back, Vector2.Zero, Vector2.One, Vector2.Zero);
        var frame = Box("Frame", root.Transform, new Color(1f, 1f, 1f, 0.12f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(520, 300));
        var play = Box("Badge", frame.Transform, new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), new Vector2(90, 90));
        Label(play, "AD", 40, back);
        var label = Label(frame, title, 40, Color.White);
        label.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0.4f));
        var count = Label(root, "", 28, Color.White);
        count.Rect.SetAnchors(new Vector2(0.6f, 0.86f), new Vector2(0.98f, 0.98f));
        count.Alignment = TextAlignment.MiddleRight;
        var o = Add(kind, root, label);
        o.Countdown = count;
        o.EndsAt = Now + seconds;
        o.Closed = closed;
        Clickable(root, o);
        UpdateCountdown(o);
    }

    /// <summary>Closes the full-screen ad of <paramref name="adType"/> as a click would; false when none is up.</summary>
    public bool CloseAd(int adType)
    {
        var o = _overlays.Find(x => x.Kind == KindOf(adType));
        if (o == null) return false;
        Close(o, Now < o.EndsAt - 1e-3);
        return true;
    }

    /// <summary>Takes the ad of <paramref name="adType"/> down without telling anyone (it failed).</summary>
    public void RemoveAd(int adType)
    {
        var o = _overlays.Find(x => x.Kind == KindOf(adType));
        if (o == null) return;
        o.Closed = null;
        Close(o, false);
    }

    /// <summary>Shows the more-games page until a click closes it.</summary>
    public void ShowMoreGames(Action closed)
    {
        var root = Box("More games", Canvas, new Color(0.95f, 0.55f, 0.2f, 1f), Vector2.Zero, Vector2.One, Vector2.Zero);
        var o = Add(OverlayKind.MoreGames, root, Label(root, "More games", 44, Color.White));
        o.Closed = _ => closed();
        Clickable(root, o);
        if (Phone.Headless) { o.Timed = true; o.EndsAt = Now + 1.0; }
    }

    /// <summary>Closes the newest overlay that a click closes (Escape and Enter do this).</summary>
    public bool CloseTop()
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
        {
            var o = _overlays[i];
            if (o.Kind is OverlayKind.Toast or OverlayKind.Loading or OverlayKind.Banner) continue;
            Close(o, Now < o.EndsAt - 1e-3);
            return true;
        }
        return false;
    }

    // Back in the foreground: the SDK tells "[GlobalManager]" (it has no receiver name of its own for this).
    protected override void OnPause(bool paused)
    {
        if (paused || SceneObject.Engine.Scenes.Find("[GlobalManager]") == null) return;
        Phone.Send("[GlobalManager]", "OnApplicationWillEnterForeground", "");
    }

    protected override void OnUpdate()
    {
        double now = Now;
        foreach (var o in _overlays.ToArray())
        {
            if (o.Countdown != null) UpdateCountdown(o);
            if (o.Timed && now >= o.EndsAt) Close(o, false);
        }
    }

    void UpdateCountdown(Overlay o)
    {
        int left = (int)Math.Ceiling(o.EndsAt - Now);
        o.Countdown!.Text = left > 0
            ? (o.Kind == OverlayKind.Rewarded ? $"Reward in {left} s" : $"Closes in {left} s")
            : "Tap to close ✕";
    }

    void Close(Overlay o, bool early)
    {
        if (!_overlays.Remove(o)) return;
        Phone.Log?.Note("overlay_closed", "overlay", o.Kind.ToString());
        DestroyNow(o.Root);
        var cb = o.Closed;
        o.Closed = null;
        cb?.Invoke(early);
    }

    Overlay Add(OverlayKind kind, SceneObject root, UiText? label)
    {
        var o = new Overlay(kind, root, label);
        _overlays.Add(o);
        Phone.Log?.Note("overlay", "overlay", kind + (label != null ? ": " + label.Text : ""));
        return o;
    }

    void Clickable(SceneObject root, Overlay o)
    {
        var button = root.AddComponent<UiButton>();
        button.Clicked += _ => Close(o, Now < o.EndsAt - 1e-3);
    }

    static OverlayKind KindOf(int adType) => adType switch
    {
        AdsService.Rewarded => OverlayKind.Rewarded,
        AdsService.CrossPromo => OverlayKind.CrossPromo,
        _ => OverlayKind.Interstitial,
    };

    static float Width(string text, float size) => Math.Min(1100, text.Length * size * 0.55f);

    SceneObject Box(string name, Transform parent, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var obj = new SceneObject(name, SceneObject.Engine);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        var rect = image.Rect;
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    static UiText Label(SceneObject parent, string text, float size, Color color)
    {
        var obj = new SceneObject("Text", parent.Engine);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Wrap = true;
        if (CjkFont != null && HasCjk(text)) t.Font = CjkFont;
        t.RayCastTarget = false;
        t.Rect.Stretch();
        return t;
    }

    static bool HasCjk(string s)
    {
        foreach (char c in s) if (c >= 0x2E80) return true;
        return false;
    }
}
