using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// A surface that UI elements below it are laid out on, drawn and hit-tested with: over the screen, in front of a
/// camera, or in the world.
/// </summary>
/// <remarks>
/// A root canvas (no canvas above it) in screen-overlay mode is laid out so that one canvas unit is one screen pixel
/// divided by the scale factor, with its lower-left corner at the screen's lower-left corner; its world space is then
/// screen pixels. A canvas below another canvas is part of its parent's drawing in hierarchy order unless it
/// overrides the sorting, in which case it draws by its own sorting layer and order.
/// </remarks>
public sealed class UiCanvas : Component
{
    CanvasMode _mode = CanvasMode.ScreenOverlay;
    string _sortingLayer = "Default";
    int _sortingOrder;
    bool _overrideSorting;
    float _scaleFactor = 1f, _match, _planeDistance = 100f;
    Vector2? _referenceResolution;
    Camera? _camera;
    internal int _enableSerial;
    internal readonly List<UiGraphic> _graphics = new();

    /// <summary>How the canvas is placed: over the screen, in front of <see cref="Camera"/>, or in the world.</summary>
    public CanvasMode Mode { get => _mode; set { if (_mode != value) { _mode = value; Changed(); } } }

    /// <summary>The camera of a camera canvas, and the camera that sees a world canvas (the main camera when empty).</summary>
    /// <remarks>A camera canvas without a camera behaves as a screen overlay.</remarks>
    public Camera? Camera { get => _camera; set { if (_camera != value) { _camera = value; Changed(); } } }

    /// <summary>Distance in front of the camera at which a camera canvas is placed.</summary>
    public float PlaneDistance { get => _planeDistance; set { if (float.IsFinite(value) && value > 0 && value != _planeDistance) { _planeDistance = value; Changed(); } } }

    /// <summary>Name of the sorting layer the canvas draws in.</summary>
    public string SortingLayer { get => _sortingLayer; set { value ??= "Default"; if (_sortingLayer != value) { _sortingLayer = value; Changed(); } } }

    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; Changed(); } } }

    /// <summary>For a canvas below another: draw by this canvas's own sorting layer and order instead of in the parent's hierarchy order.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; Changed(); } } }

    /// <summary>Screen pixels per canvas unit when no reference resolution is set.</summary>
    public float ScaleFactor { get => _scaleFactor; set { if (float.IsFinite(value) && value > 0 && value != _scaleFactor) { _scaleFactor = value; Changed(); } } }

    /// <summary>When set, the scale follows the screen: the canvas keeps this size in canvas units, fitted by <see cref="MatchWidthOrHeight"/>.</summary>
    public Vector2? ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value is Vector2 v && (!MathUtil.IsFinite(v) || v.X <= 0 || v.Y <= 0)) return;
            _referenceResolution = value;
            Changed();
        }
    }

    /// <summary>0 fits the reference width, 1 the reference height, between them a blend (in log scale).</summary>
    public float MatchWidthOrHeight { get => _match; set { if (float.IsFinite(value)) { _match = Math.Clamp(value, 0f, 1f); Changed(); } } }

    /// <summary>The rectangle of the canvas.</summary>
    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>True when no active canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public UiCanvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<UiCanvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The top-most canvas of this canvas's tree (itself for a root canvas).</summary>
    public UiCanvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose sorting this canvas draws with: itself when root or overriding, else its parent's.</summary>
    public UiCanvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is UiCanvas p) c = p;
            return c;
        }
    }

    /// <summary>Screen pixels per canvas unit now: the scale factor, or the one the reference resolution gives.</summary>
    public float EffectiveScale
    {
        get
        {
            if (_referenceResolution is not Vector2 reference) return _scaleFactor;
            var screen = ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0) return _scaleFactor;
            float logW = MathF.Log2(screen.X / reference.X), logH = MathF.Log2(screen.Y / reference.Y);
            return MathF.Pow(2, logW + (logH - logW) * _match);
        }
    }

    Vector2 ScreenSize
    {
        get
        {
            if (_mode == CanvasMode.Camera && _camera is { IsDestroyed: false } cam && cam.TargetTexture == null)
            {
                var r = cam.PixelRect;
                if (r.Width > 0 && r.Height > 0) return r.Size;
            }
            return UiSystem.ScreenSizeOf(SceneObject.Engine);
        }
    }

    /// <summary>True when the canvas is drawn over everything in screen pixels.</summary>
    public bool IsOverlay
    {
        get
        {
            var root = RootCanvas;
            return root._mode == CanvasMode.ScreenOverlay || (root._mode == CanvasMode.Camera && root._camera is not { IsDestroyed: false });
        }
    }

    /// <summary>The line through a screen point (pixels, origin bottom-left) in this canvas's world, or null when the point is off its camera.</summary>
    public UiRay? ScreenRay(Vector2 screenPoint)
    {
        if (!MathUtil.IsFinite(screenPoint)) return null;
        var root = RootCanvas;
        if (root.IsOverlay) return UiRay.Overlay(screenPoint);
        var cam = root.EventCamera;
        if (cam == null) return null;
        // A camera drawing into a texture is not on the screen; screen points miss its canvases.
        if (cam.TargetTexture != null || !cam.PixelRect.Contains(screenPoint)) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        return new UiRay(ray.Origin, ray.Direction);
    }

    /// <summary>The camera that turns screen points into this canvas's world: none for overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            if (root.IsOverlay) return null;
            return root._camera ?? SceneObject.Engine.FindSystem<RenderSystem>()?.MainCamera;
        }
    }

    /// <summary>Places a root screen or camera canvas over the screen; world canvases are left as they are.</summary>
    internal void ApplyRootLayout()
    {
        if (!IsRootCanvas || IsDestroyed) return;
        if (_mode == CanvasMode.World) return;
        var screen = ScreenSize;
        float scale = EffectiveScale;
        var rect = Rect;
        var size = new Vector2(screen.X / scale, screen.Y / scale);
        if (rect.AnchorMin != new Vector2(0.5f) || rect.AnchorMax != new Vector2(0.5f)) rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        if (rect.Pivot != new Vector2(0.5f)) rect.Pivot = new Vector2(0.5f);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        if (IsOverlay)
        {
            SetWorld(new Vector3(screen.X / 2, screen.Y / 2, 0), Quaternion.Identity, scale);
            return;
        }
        var cam = _camera!;
        var ct = cam.Transform;
        float viewHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * _planeDistance * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float worldPerPixel = screen.Y > 0 ? viewHeight / screen.Y : 0;
        SetWorld(ct.Position + ct.Forward * _planeDistance, ct.Rotation, worldPerPixel * scale);
    }

    void SetWorld(Vector3 position, Quaternion rotation, float scale)
    {
        var t = Transform;
        if (t.Position != position) t.Position = position;
        if (t.Rotation != rotation) t.Rotation = rotation;
        var s = new Vector3(scale);
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Div(s.X, parentScale.X), Div(s.Y, parentScale.Y), Div(s.Z, parentScale.Z));
        if (t.LocalScale != local) t.LocalScale = local;
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void OnEnable()
    {
        var ui = SceneObject.Engine.GetSystem<UiSystem>();
        ui.Register(this);
        ApplyRootLayout();
    }

    protected internal override void OnDisable() => SceneObject.Engine.FindSystem<UiSystem>()?.Unregister(this);

    void Changed()
    {
        var ui = SceneObject?.Engine.FindSystem<UiSystem>();
        ui?.MarkDirty();
        if (IsActiveAndEnabled) ApplyRootLayout();
    }
}
