using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Base of every UI element that draws something on its rectangle (images, raw images, text): a colour, a material,
/// and whether it catches UI ray casts.
/// </summary>
public abstract class UiGraphic : Component
{
    Color _color = Color.White;
    Material? _material;

    // Filled by the UI system when it rebuilds the drawing order.
    internal UiCanvas? _canvas;
    internal float _groupAlpha = 1f;
    internal bool _groupBlocks = true, _groupInteractable = true;
    internal int _rank, _depth = -1;
    int _inverseVersion = -1;
    System.Numerics.Matrix4x4 _inverse;

    /// <summary>The tint multiplied into what is drawn.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether the element catches UI ray casts (presses, hovers); off for decorations that touches should pass through.</summary>
    public bool RayCastTarget { get; set; } = true;

    /// <summary>The material drawn with; null for the renderer's default UI material.</summary>
    public Material? Material { get => _material; set => _material = value; }

    /// <summary>The element's rectangle (added with the element when missing).</summary>
    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>The nearest enabled canvas above (or on) the element that it is drawn with; null outside any canvas.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            SceneObject.Engine.FindSystem<UiSystem>()?.Refresh();
            return _depth >= 0 && _canvas is { IsDestroyed: false } c ? c : null;
        }
    }

    /// <summary>The place in its canvas's drawing order (higher draws later, on top); -1 when not drawn.</summary>
    public int Depth => _depth;

    /// <summary>Colour alpha times the alpha of the groups above the element.</summary>
    public float EffectiveAlpha => _color.A * _groupAlpha;

    /// <summary>True when a point of the element's local plane counts as a hit; by default the rectangle.</summary>
    public virtual bool HitsLocalPoint(System.Numerics.Vector2 local) => Rect.ContainsLocalPoint(local);

    /// <summary>Adds what the element draws to the frame.</summary>
    protected internal abstract void Draw(UiDrawList list);

    /// <summary>The world-to-local matrix, kept until the transform changes (ray casts test many elements).</summary>
    internal System.Numerics.Matrix4x4 WorldToLocal()
    {
        var t = Transform;
        int v = t.Version;
        if (v != _inverseVersion)
        {
            _inverse = t.WorldToLocal;
            _inverseVersion = v;
        }
        return _inverse;
    }

    protected internal override void OnCreate() => _ = Rect;
    protected internal override void OnEnable() => SceneObject.Engine.GetSystem<UiSystem>().MarkDirty();
    protected internal override void OnDisable()
    {
        _depth = -1;
        SceneObject.Engine.FindSystem<UiSystem>()?.MarkDirty();
    }
}
