using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>The engine's rendering: cameras, renderers, sorting layers, the screen, immediate drawing and the backend.</summary>
/// <remarks>
/// In the render phase it builds a <see cref="RenderFrame"/> (cameras in depth order, each with its items sorted by
/// layer, order and depth, then the overlay from the <see cref="IFrameContributor"/>s) and hands it to the backend.
/// The host picks the backend once, before the first frame, with <see cref="UseBackend"/>; without one the CPU
/// reference backend paints render textures and no frames are drawn.
/// </remarks>
public sealed class RenderSystem : EngineSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<Camera> _passCameras = new();
    // Enabled renderers in the order they were enabled (the frame's tie-break); a disabled one leaves a hole that is
    // compacted later, so switching a renderer off and on never searches or shifts the list.
    readonly List<Renderer?> _renderers = new();
    int _rendererHoles;
    readonly List<IFrameContributor> _contributors = new();
    readonly RenderFrame _frame = new();
    readonly FrameBuilder _builder;
    SortKey[] _keys = new SortKey[256];
    IRenderBackend? _backend;
    bool _backendInUse;
    Material? _spriteMaterial, _meshMaterial, _textureMaterial;

    /// <summary>Made by the engine on first use.</summary>
    public RenderSystem()
    {
        Draw = new DrawContext(this);
        _builder = new FrameBuilder(_frame);
    }

    /// <summary>Renders after every other system's render step.</summary>
    public override int Order => 1000;

    /// <summary>The screen size; the host keeps it current.</summary>
    public Screen Screen { get; } = new();

    /// <summary>The named sorting layers, "Default" first.</summary>
    public SortingLayers SortingLayers { get; } = new();

    /// <summary>Immediate drawing into render textures.</summary>
    public DrawContext Draw { get; }

    /// <summary>The backend in use (the CPU reference backend unless the host chose another).</summary>
    public IRenderBackend Backend => _backend ??= new CpuRenderBackend();

    /// <summary>Picks the backend; allowed only before anything has been drawn.</summary>
    public void UseBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (_backendInUse && backend != _backend)
            throw new InvalidOperationException($"The render backend is chosen once at start-up; '{_backend?.Name}' has drawn already.");
        _backend = backend;
    }

    internal IRenderBackend UseBackendNow()
    {
        _backendInUse = true;
        return Backend;
    }

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Every enabled renderer.</summary>
    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            CompactRenderers();
            return _renderers!;
        }
    }

    /// <summary>The camera tagged "MainCamera" that was enabled first; without one, the enabled camera of lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.SceneObject.Tag == "MainCamera") return c;
            foreach (var c in _cameras)
                if (best == null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    /// <summary>The default sprite material of this engine (shader "Tessel/Sprite").</summary>
    public Material DefaultSpriteMaterial => _spriteMaterial is { IsDestroyed: false } m ? m : _spriteMaterial = new Material(Shader.Get(BuiltinShaders.Sprite), "Default Sprite");

    /// <summary>The default mesh material (shader "Tessel/Unlit Texture").</summary>
    public Material DefaultMeshMaterial => _meshMaterial is { IsDestroyed: false } m ? m : _meshMaterial = new Material(Shader.Get(BuiltinShaders.UnlitTexture), "Default Mesh");

    /// <summary>The material of immediate textured rectangles drawn without one: texture times vertex colour, alpha blended.</summary>
    public Material DefaultTextureMaterial => _textureMaterial is { IsDestroyed: false } m ? m : _textureMaterial = new Material(Shader.Get(BuiltinShaders.Sprite), "Default Texture");

    /// <summary>Adds a system that puts its own items into every frame.</summary>
    public void AddContributor(IFrameContributor contributor)
    {
        ArgumentNullException.ThrowIfNull(contributor);
        if (!_contributors.Contains(contributor)) _contributors.Add(contributor);
    }

    /// <summary>Removes a contributor; removing an unknown one does nothing.</summary>
    public void RemoveContributor(IFrameContributor contributor) => _contributors.Remove(contributor);

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddRenderer(Renderer r)
    {
        if (r._renderSlot >= 0) return;
        r._renderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int slot = r._renderSlot;
        if (slot < 0) return;
        _renderers[slot] = null;
        r._renderSlot = -1;
        // Compacted once holes are half the list, so a headless engine that never builds a frame stays bounded.
        if (++_rendererHoles > 16 && _rendererHoles * 2 > _renderers.Count) CompactRenderers();
    }

    void CompactRenderers()
    {
        if (_rendererHoles == 0) return;
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r._renderSlot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _rendererHoles = 0;
    }

    /// <summary>The frame built last (reused every frame).</summary>
    public RenderFrame Frame => _frame;

    /// <summary>Backend resources of textures collected without being destroyed, freed at the start of every frame.</summary>
    public OrphanedBackendHandles Orphans { get; } = new();

    protected internal override void EarlyUpdate() => Orphans.ReleaseAll(Engine.Log);

    protected internal override void Render()
    {
        UpdateVisibility();
        var backend = Backend;
        if (!backend.DrawsFrames) return;
        BuildFrame();
        _backendInUse = true;
        backend.RenderFrame(_frame);
    }

    /// <summary>Builds this frame's passes and overlay from the cameras, renderers and contributors.</summary>
    public RenderFrame BuildFrame()
    {
        var frame = _frame;
        frame.FrameNumber = Engine.Time.FrameCount;
        frame.ScreenWidth = Screen.Width;
        frame.ScreenHeight = Screen.Height;
        _builder.Reset();
        CompactRenderers();
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i] is { IsActiveAndEnabled: true } r) r.Collect(_builder, this);
        for (int i = 0; i < _contributors.Count; i++)
        {
            try { _contributors[i].ContributeTo(_builder); }
            catch (Exception e) { Engine.Log.Write(LogType.Exception, $"RenderSystem: {_contributors[i].GetType().Name} failed to add its items: {e.Message}", e.StackTrace ?? ""); }
        }

        foreach (var p in frame.Passes) frame._passPool.Add(p);
        frame.Passes.Clear();
        _passCameras.Clear();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) _passCameras.Add(c);
        // Stable by depth: cameras of equal depth keep the order they were enabled in.
        for (int i = 1; i < _passCameras.Count; i++)
        {
            var c = _passCameras[i];
            int j = i - 1;
            while (j >= 0 && _passCameras[j].Depth > c.Depth) { _passCameras[j + 1] = _passCameras[j]; j--; }
            _passCameras[j + 1] = c;
        }
        foreach (var cam in _passCameras)
        {
            var pass = TakePass(frame);
            pass.Camera = cam;
            pass.View = cam.View;
            pass.Projection = cam.Projection;
            pass.PixelViewport = cam.PixelRect;
            pass.Clear = cam.ClearFlags;
            pass.ClearColor = cam.ClearColor;
            pass.Target = cam.TargetTexture is { IsDestroyed: false } rt ? rt : null;
            FillPass(pass, cam);
            frame.Passes.Add(pass);
        }
        return frame;
    }

    static CameraPass TakePass(RenderFrame frame)
    {
        var pool = frame._passPool;
        if (pool.Count == 0) return new CameraPass();
        var p = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        p.Items.Clear();
        return p;
    }

    void FillPass(CameraPass pass, Camera cam)
    {
        var world = _builder._world;
        var view = pass.View;
        int mask = cam.CullingMask;
        int n = 0;
        int total = world.Count + _builder._cameraItems.Count;
        if (_keys.Length < total) _keys = new SortKey[Math.Max(total, _keys.Length * 2)];
        for (int i = 0; i < world.Count; i++)
        {
            var item = world[i];
            if ((mask & (1 << item.Layer)) == 0) continue;
            var pos = new Vector3(item.World.M41, item.World.M42, item.World.M43);
            float depth = pos.X * view.M13 + pos.Y * view.M23 + pos.Z * view.M33 + view.M43;
            _keys[n++] = new SortKey(item.SortingLayer, item.SortingOrder, depth, item.Sequence, i);
        }
        for (int i = 0; i < _builder._cameraItems.Count; i++)
        {
            var (c, item) = _builder._cameraItems[i];
            if (c != cam) continue;
            _keys[n++] = new SortKey(item.SortingLayer, item.SortingOrder, item.Depth, item.Sequence, -1 - i);
        }
        Array.Sort(_keys, 0, n);
        var items = pass.Items;
        if (items.Capacity < n) items.Capacity = n;
        for (int k = 0; k < n; k++)
        {
            int i = _keys[k].Index;
            var item = i >= 0 ? world[i] : _builder._cameraItems[-1 - i].Item;
            item.Depth = _keys[k].Depth;
            items.Add(item);
        }
    }

    // ---- visibility ----

    sealed class Watch(Component receiver)
    {
        public readonly Component Receiver = receiver;
        public bool Visible;
    }

    readonly List<Watch> _watches = new();

    /// <summary>
    /// Starts telling <paramref name="receiver"/> (a component that is an <see cref="IVisibilityReceiver"/>) when
    /// its object's renderers become visible or invisible; it starts as invisible. Watching twice does nothing.
    /// </summary>
    public void WatchVisibility(Component receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (receiver is not IVisibilityReceiver) throw new ArgumentException($"{receiver.GetType().Name} is no visibility receiver.", nameof(receiver));
        foreach (var w in _watches) if (w.Receiver == receiver) return;
        _watches.Add(new Watch(receiver));
    }

    /// <summary>Stops telling <paramref name="receiver"/>; it is told nothing more, not even that it became invisible.</summary>
    public void UnwatchVisibility(Component receiver)
    {
        for (int i = 0; i < _watches.Count; i++)
            if (_watches[i].Receiver == receiver) { _watches.RemoveAt(i); return; }
    }

    /// <summary>True when an enabled camera whose culling mask holds the renderer's layer has its bounds in view.</summary>
    public bool IsVisible(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!renderer.IsActiveAndEnabled || !renderer.HasContent) return false;
        var bounds = renderer.WorldBounds;
        int layerBit = 1 << renderer.SceneObject.Layer;
        foreach (var cam in _cameras)
            if (cam.IsActiveAndEnabled && (cam.CullingMask & layerBit) != 0 && InView(bounds, cam.ViewProjection)) return true;
        return false;
    }

    // A box is out of view when all its corners lie beyond one of the six clip planes.
    static bool InView(Bounds b, Matrix4x4 viewProjection)
    {
        var min = b.Min; var max = b.Max;
        if (!MathUtil.IsFinite(min) || !MathUtil.IsFinite(max)) return false;
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            var c = Vector4.Transform(new Vector4(p, 1), viewProjection);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }

    // Runs in the render phase, headless too: the cameras' view of this frame decides.
    void UpdateVisibility()
    {
        if (_watches.Count == 0) return;
        // A receiver may watch or unwatch others while it is told; go over a copy.
        foreach (var w in _watches.ToArray())
        {
            var c = w.Receiver;
            if (c.IsDestroyed) { _watches.Remove(w); continue; }
            bool visible = false;
            if (c.SceneObject is { IsDestroyed: false } obj)
                foreach (var comp in obj._components)
                    if (comp is Renderer r && IsVisible(r)) { visible = true; break; }
            if (visible == w.Visible || !_watches.Contains(w)) continue;
            w.Visible = visible;
            try
            {
                if (visible) ((IVisibilityReceiver)c).BecameVisible();
                else ((IVisibilityReceiver)c).BecameInvisible();
            }
            catch (Exception e) { Engine.Log.Write(LogType.Exception, $"RenderSystem: {c.GetType().Name} failed on a visibility change: {e.Message}", e.StackTrace ?? ""); }
        }
    }

    protected internal override void OnShutdown()
    {
        try { _backend?.Dispose(); }
        catch (Exception e) { Engine.Log.Write(LogType.Exception, $"RenderSystem: backend shutdown failed: {e.Message}", e.StackTrace ?? ""); }
    }

    readonly record struct SortKey(int Layer, int Order, float Depth, int Sequence, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey o)
        {
            if (Layer != o.Layer) return Layer < o.Layer ? -1 : 1;
            if (Order != o.Order) return Order < o.Order ? -1 : 1;
            // Farther items draw first so nearer ones cover them.
            if (Depth != o.Depth) return Depth > o.Depth ? -1 : 1;
            return Sequence.CompareTo(o.Sequence);
        }
    }
}
