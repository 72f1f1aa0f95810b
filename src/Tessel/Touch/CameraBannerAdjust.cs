using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel;
using Tessel.Engine.Rendering;

namespace Tessel.Touch;

/// <summary>
/// Squeezes a camera's picture into the top of the screen while a banner ad is up, and fills the freed strip at the
/// bottom with a black bar that also catches touches.
/// </summary>
/// <remarks>
/// Works on phones and tablets, or anywhere with <see cref="debug"/> set. The fraction of the screen left to the
/// picture glides toward its target (3 x the frame time per frame). The registry and the bar are shared by every
/// instance of one engine.
/// </remarks>
public sealed class CameraBannerAdjust : Component
{
    /// <summary>The banner's kind in the plugin hub's marks.</summary>
    public const int AdTypeBannerAds = 2720;
    /// <summary>Extra pixels kept free under a banner on a screen with a notch.</summary>
    public const float NotchMargin = 34f;

    sealed class Shared
    {
        public UiRect? Bottom;
        public readonly List<CameraBannerAdjust> Instances = new();
    }

    static readonly ConditionalWeakTable<GameEngine, Shared> s_shared = new();

    /// <summary>Also work off the device (desktop, editor).</summary>
    public bool debug;
    Camera? m_Camera;
    /// <summary>The target fraction of the screen height left to the picture.</summary>
    public float m_HeightScale = 1f;
    /// <summary>The current, smoothed fraction.</summary>
    public float m_CurrHeightScale = 1f;
    /// <summary>The height of the freed strip as a fraction of the screen (1 minus the current fraction).</summary>
    public float m_OffsetY;

    /// <summary>The camera on the same object, once the component works.</summary>
    public Camera? cam => m_Camera;

    /// <summary>The black bar of the current engine, once made.</summary>
    public static UiRect? _Bottom => GameEngine.Current is { } e && s_shared.TryGetValue(e, out var s) && s.Bottom is { IsDestroyed: false } b ? b : null;

    /// <summary>The working instances of the current engine.</summary>
    public static IReadOnlyList<CameraBannerAdjust> _instances => GameEngine.Current is { } e ? SharedOf(e).Instances : Array.Empty<CameraBannerAdjust>();

    static Shared SharedOf(GameEngine e) => s_shared.GetValue(e, static _ => new Shared());

    protected override void OnStart()
    {
        var engine = SceneObject.Engine;
        if (!engine.Settings.IsMobile && !debug) return;
        m_Camera = GetComponent<Camera>();
        if (m_Camera == null)
        {
            engine.Log.Write(LogType.Error, $"CameraBannerAdjust on '{SceneObject.Name}': the object has no Camera; nothing is adjusted.");
            return;
        }
        SharedOf(engine).Instances.Add(this);
    }

    protected override void OnDestroy()
    {
        if (s_shared.TryGetValue(SceneObject.Engine, out var s))
            s.Instances.RemoveAll(i => i == this || i.IsDestroyed);
    }

    protected override void OnUpdate()
    {
        if (m_Camera is not { IsDestroyed: false }) return;
        UpdateTarget();
        if (m_CurrHeightScale != m_HeightScale)
        {
            m_CurrHeightScale = Tessel.Engine.MathUtil.Lerp(m_CurrHeightScale, m_HeightScale, 3f * SceneObject.Engine.Time.DeltaTime);
            UpdateCamera();
        }
    }

    /// <summary>Works out the target fraction: once per banner showing, 1 without a banner.</summary>
    void UpdateTarget()
    {
        var engine = SceneObject.Engine;
        if (!TouchDeviceSeam.IsBannerShown(engine))
        {
            m_HeightScale = 1f;
            return;
        }
        if (m_HeightScale != 1f) return;
        float h = TouchDeviceSeam.BannerSize(engine).Y;
        if (TouchDeviceSeam.HasNotch(engine)) h += NotchMargin;
        float screenHeight = engine.GetSystem<RenderSystem>().Screen.Height;
        if (float.IsFinite(h) && h > 0) m_HeightScale = Math.Clamp(1f - h / screenHeight, 0f, 1f);
    }

    /// <summary>Installs the squeezed projection for the current fraction and sizes the bar.</summary>
    public void UpdateCamera()
    {
        var camera = m_Camera;
        if (camera is not { IsDestroyed: false }) return;
        float s = m_CurrHeightScale;
        camera.ResetProjection();
        var p = camera.Projection;
        m_OffsetY = 1f - s;
        // Clip-space y is s * y + (1 - s) * w: the picture fills the top s of the screen.
        p.M22 *= s;
        p.M42 += 1f - s;
        camera.Projection = p;
        var bar = Bottom(SceneObject.Engine);
        var screen = SceneObject.Engine.GetSystem<RenderSystem>().Screen;
        var canvas = bar.SceneObject.Transform.Parent!.SceneObject.GetComponent<UiCanvas>();
        float perUnit = canvas != null && canvas.EffectiveScale > 0 ? canvas.EffectiveScale : 1f;
        bar.SizeDelta = new Vector2(0, m_OffsetY * screen.Height / perUnit);
    }

    static UiRect Bottom(GameEngine engine)
    {
        var shared = SharedOf(engine);
        if (shared.Bottom is { IsDestroyed: false } b) return b;
        var root = new SceneObject("__BottomCanvas__", engine);
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalScale = Vector3.One;
        var canvas = root.AddComponent<UiCanvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        canvas.SortingOrder = 9999;
        root.AddComponent<UiRayCaster>();
        var img = new SceneObject("__Img__", engine);
        img.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        img.Transform.LocalPosition = Vector3.Zero;
        img.Transform.LocalScale = Vector3.One;
        var image = img.AddComponent<UiImage>();
        image.Color = Color.Black;
        var rect = image.Rect;
        rect.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = Vector2.Zero;
        shared.Bottom = rect;
        return rect;
    }

    /// <summary>Shows the bar and reapplies every working camera's fraction at once.</summary>
    public static void Enable()
    {
        if (GameEngine.Current is not { } engine) return;
        var shared = SharedOf(engine);
        if (shared.Bottom is { IsDestroyed: false } bar) bar.SceneObject.SetActive(true);
        foreach (var i in shared.Instances.ToArray())
        {
            if (i.IsDestroyed || i.m_Camera is not { IsDestroyed: false }) continue;
            i.Enabled = true;
            i.UpdateCamera();
        }
    }

    /// <summary>Gives every working camera its default projection back at once and hides the bar.</summary>
    public static void Disable()
    {
        if (GameEngine.Current is not { } engine) return;
        var shared = SharedOf(engine);
        foreach (var i in shared.Instances.ToArray())
        {
            if (i.IsDestroyed || i.m_Camera is not { IsDestroyed: false } c) continue;
            i.Enabled = false;
            c.ResetProjection();
        }
        if (shared.Bottom is { IsDestroyed: false } bar) bar.SceneObject.SetActive(false);
    }
}
