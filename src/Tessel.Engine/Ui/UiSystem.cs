using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// The UI of one engine: keeps the canvases, lays out root canvases over the screen, works out the drawing order
/// of every UI element, answers UI ray casts and draws the UI into the frame.
/// </summary>
/// <remarks>
/// Drawing order: canvases in camera or world mode first, then overlay canvases; within each, by sorting layer, then
/// sorting order, then hierarchy order; within a canvas, elements in hierarchy order (a later sibling on top).
/// A nested canvas that does not override sorting draws inline with its parent canvas.
/// </remarks>
public sealed class UiSystem : EngineSystem, IFrameContributor
{
    readonly List<UiCanvas> _canvases = new();
    readonly List<Batch> _batches = new();
    readonly List<UiCanvas> _roots = new();
    readonly UiDrawList _drawList = new();
    bool _dirty = true;
    int _serial;

    sealed class Batch
    {
        public UiCanvas Canvas = null!;
        public readonly List<UiGraphic> Graphics = new();
        public bool Overlay;
        public int Layer, Order, WalkIndex;
    }

    /// <summary>After input and before the UI events.</summary>
    public override int Order => -950;

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>The items the UI drew in the last frame, in drawing order (for tests and tools).</summary>
    public IReadOnlyList<DrawItem> LastDrawItems => _drawList.Items;

    internal void Register(UiCanvas c)
    {
        if (!_canvases.Contains(c)) { c._enableSerial = ++_serial; _canvases.Add(c); }
        _dirty = true;
    }

    internal void Unregister(UiCanvas c)
    {
        _canvases.Remove(c);
        c._graphics.Clear();
        _dirty = true;
    }

    /// <summary>Asks for the drawing order to be worked out again before the next ray cast or drawing.</summary>
    public void MarkDirty() => _dirty = true;

    protected internal override void OnAttach()
    {
        Engine.ParentChanged += _ => _dirty = true;
        Engine.GetSystem<RenderSystem>().AddContributor(this);
        Engine.GetSystem<UiEventSystem>();
    }

    /// <summary>The screen size in pixels that overlay canvases fill.</summary>
    internal static Vector2 ScreenSizeOf(GameEngine engine)
    {
        var screen = engine.GetSystem<RenderSystem>().Screen;
        return new Vector2(screen.Width, screen.Height);
    }

    protected internal override void EarlyUpdate() => Refresh();

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Adds the UI of this frame: overlay canvases over everything, camera canvases to their camera, world canvases to the world.</summary>
    public void ContributeTo(FrameBuilder builder)
    {
        Refresh();
        DrawAll(builder);
    }

    /// <summary>Lays out root canvases for the current screen and rebuilds the order when something changed.</summary>
    internal void Refresh()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed) { _canvases.RemoveAt(i--); _dirty = true; continue; }
            if (c.IsRootCanvas) c.ApplyRootLayout();
        }
        if (_dirty) Rebuild();
    }

    void Rebuild()
    {
        _dirty = false;
        _batches.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
        {
            c._graphics.Clear();
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _roots.Add(c);
        }
        _roots.Sort(CompareHierarchy);
        foreach (var root in _roots)
        {
            var above = root.Transform.Parent != null ? UiGroup.StateAt(root.Transform.Parent.SceneObject) : (1f, true, true);
            var batch = NewBatch(root);
            Walk(root, batch, above.Item1, above.Item2, above.Item3);
        }
        _batches.Sort(CompareBatches);
        for (int rank = 0; rank < _batches.Count; rank++)
            foreach (var g in _batches[rank].Graphics) g._rank = rank;
    }

    Batch NewBatch(UiCanvas canvas)
    {
        var b = new Batch
        {
            Canvas = canvas,
            Overlay = canvas.IsOverlay,
            Layer = canvas.SceneObject.Engine.GetSystem<RenderSystem>().SortingLayers.IndexOf(canvas.SortingLayer),
            Order = canvas.SortingOrder,
            WalkIndex = _batches.Count,
        };
        _batches.Add(b);
        return b;
    }

    // Parents before children on an explicit stack: a UI tree of any depth is walked without deep recursion.
    void Walk(UiCanvas root, Batch rootBatch, float rootAlpha, bool rootBlocks, bool rootInteractable)
    {
        var stack = new Stack<(Transform, Batch, UiCanvas, float, bool, bool, bool)>();
        stack.Push((root.Transform, rootBatch, root, rootAlpha, rootBlocks, rootInteractable, true));
        while (stack.Count > 0)
        {
            var (t, batch, owner, alpha, blocks, interactable, isRoot) = stack.Pop();
            if (!Visit(t, ref batch, ref owner, ref alpha, ref blocks, ref interactable, isRoot)) continue;
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push((children[i], batch, owner, alpha, blocks, interactable, false));
        }
    }

    bool Visit(Transform t, ref Batch batch, ref UiCanvas owner, ref float alpha, ref bool blocks, ref bool interactable, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return false;
        var comps = obj.Components;
        if (!isRoot)
        {
            foreach (var c in comps)
            {
                if (c is not UiCanvas canvas || !canvas.IsActiveAndEnabled) continue;
                owner = canvas;
                if (canvas.OverrideSorting) batch = NewBatch(canvas);
                break;
            }
        }
        bool reset = false;
        foreach (var c in comps) if (c is UiGroup { IsActiveAndEnabled: true, IgnoreParentGroups: true }) reset = true;
        if (reset) { alpha = 1f; blocks = true; interactable = true; }
        foreach (var c in comps)
        {
            if (c is not UiGroup g || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRayCasts;
            interactable &= g.Interactable;
        }
        foreach (var c in comps)
        {
            if (c is not UiGraphic g || !g.IsActiveAndEnabled) continue;
            g._canvas = owner;
            g._groupAlpha = alpha;
            g._groupBlocks = blocks;
            g._groupInteractable = interactable;
            g._depth = batch.Graphics.Count;
            batch.Graphics.Add(g);
            owner._graphics.Add(g);
        }
        return true;
    }

    int CompareBatches(Batch a, Batch b)
    {
        if (a.Overlay != b.Overlay) return a.Overlay ? 1 : -1;
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        return a.WalkIndex.CompareTo(b.WalkIndex);
    }

    int CompareHierarchy(UiCanvas a, UiCanvas b)
    {
        int c = ComparePaths(a.Transform, b.Transform);
        return c != 0 ? c : a._enableSerial.CompareTo(b._enableSerial);
    }

    int ComparePaths(Transform a, Transform b)
    {
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            int c = pa[i].CompareTo(pb[i]);
            if (c != 0) return c;
        }
        return pa.Count.CompareTo(pb.Count);
    }

    List<int> PathOf(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x != null; x = x.Parent) path.Add(x.SiblingIndex);
        int scene = -1;
        var loaded = Engine.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) if (loaded[i] == t.Root.SceneObject.Scene) scene = i;
        path.Add(scene < 0 ? int.MaxValue : scene);
        path.Reverse();
        return path;
    }

    // ---- ray casts ----

    /// <summary>Every element of a canvas with a ray caster under a screen point, top-most first.</summary>
    public void RayCastAll(Vector2 screenPoint, List<UiRayCastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!MathUtil.IsFinite(screenPoint)) return;
        Refresh();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var caster = c.SceneObject.GetComponent<UiRayCaster>();
            if (caster == null || !caster.IsActiveAndEnabled) continue;
            RayCastCanvas(c, screenPoint, results);
        }
        SortHits(results);
    }

    /// <summary>The elements of one canvas under a screen point, added to <paramref name="results"/> unsorted.</summary>
    internal void RayCastCanvas(UiCanvas canvas, Vector2 screenPoint, List<UiRayCastHit> results)
    {
        if (!canvas.IsActiveAndEnabled) return;
        if (canvas.ScreenRay(screenPoint) is not UiRay ray) return;
        var list = canvas._graphics;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.RayCastTarget || !g._groupBlocks || g._depth < 0 || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var t = g.Transform;
            if (!ray.TryHitLocal(g.WorldToLocal(), out var local, out var distance)) continue;
            if (!g.HitsLocalPoint(local)) continue;
            var world = t.TransformPoint(new Vector3(local, 0));
            results.Add(new UiRayCastHit(g, canvas, screenPoint, world, distance, g._rank, g._depth));
        }
    }

    internal static void SortHits(List<UiRayCastHit> hits)
    {
        if (hits.Count > 1) hits.Sort(static (a, b) =>
        {
            int c = b.SortRank.CompareTo(a.SortRank);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        });
    }

    // ---- drawing ----

    Material? _defaultMaterial;

    /// <summary>The material UI elements without one of their own are drawn with (shader "Tessel/UI").</summary>
    public Material DefaultMaterial => _defaultMaterial is { IsDestroyed: false } m ? m : _defaultMaterial = new Material(Shader.Get(BuiltinShaders.Ui), "Default UI");

    void DrawAll(FrameBuilder builder)
    {
        _drawList.Clear();
        _drawList.DefaultMaterial = DefaultMaterial;
        foreach (var batch in _batches)
        {
            if (batch.Canvas.IsDestroyed || !batch.Canvas.IsActiveAndEnabled) continue;
            var root = batch.Canvas.RootCanvas;
            bool overlay = root.IsOverlay;
            var camera = !overlay && root.Mode == CanvasMode.Camera ? root.Camera : null;
            float planeDistance = root.PlaneDistance;
            _drawList.SortingLayer = batch.Layer;
            _drawList.SortingOrder = batch.Order;
            foreach (var g in batch.Graphics)
            {
                if (g.IsDestroyed || !g.IsActiveAndEnabled || g._depth < 0) continue;
                _drawList.World = g.Transform.LocalToWorld;
                _drawList.Alpha = g._groupAlpha;
                _drawList.Layer = g.SceneObject.Layer;
                _drawList.Source = g;
                int before = _drawList.Buffer.Count;
                try { g.Draw(_drawList); }
                catch (Exception e) { Log.Exception(e); }
                var buffer = _drawList.Buffer;
                for (int i = before; i < buffer.Count; i++)
                {
                    var item = buffer[i];
                    if (overlay) builder.AddOverlayItem(item);
                    else if (camera != null) { item.Depth = planeDistance; builder.AddCameraItem(camera, item); }
                    else builder.AddWorldItem(item);
                }
            }
        }
    }
}
