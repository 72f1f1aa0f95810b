namespace Tessel.Engine;

/// <summary>An object in a scene: a name, a transform, a layer, an active switch and a list of components.</summary>
public sealed class SceneObject : EngineObject, ISlotted
{
    internal readonly List<Component> _components = new(4);
    int _rootSlot = -1; // place among its scene's roots while it is one
    ref int ISlotted.Slot => ref _rootSlot;
    bool _activeSelf = true;
    // Set once a component of this object has started a task; objects that never ran one skip the task stops.
    internal bool _hasTaskLists;
    int _layer;

    /// <summary>The transform, always the first component.</summary>
    public Transform Transform { get; }

    /// <summary>The engine that runs this object.</summary>
    public GameEngine Engine { get; }

    /// <summary>The scene the object belongs to (the root's scene for children).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>A free-form tag for game code.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Creates an object at the root of the active scene of the current engine.</summary>
    public SceneObject(string name = "New Object") : this(name, GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")) { }

    /// <summary>Creates an object at the root of the active scene of <paramref name="engine"/>.</summary>
    public SceneObject(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform { SceneObject = this };
        Transform._created = true;
        _components.Add(Transform);
        Scene = engine.Scenes.ActiveScene;
        Scene.AddRoot(this);
    }

    /// <summary>Creates an object with the given components, placed under <paramref name="parent"/> when given.</summary>
    public static SceneObject Create(string name, [NotDestroyed] Transform? parent = null, params Type[] components)
    {
        var engine = parent?.SceneObject.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
        var obj = new SceneObject(name, engine);
        if (parent != null) obj.Transform.SetParent(parent, false);
        foreach (var t in components) obj.AddComponent(t);
        return obj;
    }

    /// <summary>The layer, 0 to 31, used by layer masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The object's own active switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True when the object is kept when a scene loads in place of the others.</summary>
    public bool SurvivesSceneLoads => Transform.Root.SceneObject.Scene.IsSurvivorScene;

    /// <summary>Switches the object on or off; children follow unless switched off themselves.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        // A leaf needs no walk (and so allocates nothing: pooled copies are switched on and off all the time).
        if (Transform.ChildCount == 0) { RefreshActiveSelf(); return; }
        // A child whose state does not change keeps its subtree as it is.
        foreach (var _ in HierarchyWalk.PreOrder(Transform, t => t.SceneObject.RefreshActiveSelf())) { }
    }

    bool RefreshActiveSelf()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy) && !IsDestroyed;
        if (now == ActiveInHierarchy) return false;
        ActiveInHierarchy = now;
        if (!now) Engine.Tasks.StopAllOf(this);
        Engine.RefreshActiveAll(_components);
        return true;
    }

    /// <summary>Marks the object (a root, or its root) to survive scene loads that replace the others.</summary>
    public void SurviveSceneLoads()
    {
        var root = Transform.Root.SceneObject;
        if (root.Scene.IsSurvivorScene) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(Engine.Scenes.SurvivorScene);
        Engine.Scenes.SurvivorScene.AddRoot(root);
    }

    // Every object of a tree is in its root's scene, so a subtree already there is left as it is.
    internal void SetSceneRecursive(Scene scene)
    {
        if (Scene == scene) return;
        foreach (var _ in HierarchyWalk.PreOrder(Transform, t =>
        {
            if (t != Transform && t.SceneObject.Scene == scene) return false;
            t.SceneObject.Scene = scene;
            return true;
        })) { }
    }

    /// <summary>Adds a component of type T.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    /// <summary>Adds a component by type; the type needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        return AddComponentCore((Component)Activator.CreateInstance(Component.KeptType(type))!);
    }

    Component AddComponentCore(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.SceneObject = this;
        c._hooks = LifeCycleHookCache.For(c.GetType());
        _components.Add(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>All components, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in HierarchyWalk.PreOrder(Transform, t => includeInactive || t.SceneObject.ActiveInHierarchy))
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var tr in HierarchyWalk.PreOrder(Transform, t => includeInactive || t.SceneObject.ActiveInHierarchy))
        {
            if (!includeInactive && !tr.SceneObject.ActiveInHierarchy) continue;
            foreach (var c in tr.SceneObject._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls the method <paramref name="method"/> on every component that has one; a missing receiver is not an error.</summary>
    public void SendMessage(string method, object? argument = null) => MessageDispatcher.Send(this, method, argument, hasArgument: argument != null);

    /// <summary>Calls <paramref name="method"/> with an explicit argument, even a null one.</summary>
    public void SendMessageWith(string method, object? argument) => MessageDispatcher.Send(this, method, argument, hasArgument: true);

    /// <summary>Finds an active object by name in every loaded scene, or by path "A/B/C" from a root.</summary>
    public static SceneObject? Find(string name) => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).Scenes.Find(name);

    internal void RemoveComponentCore(Component c)
    {
        if (c.IsDestroyed || c._removing) return;
        c._removing = true;
        Engine.OnComponentRemoving(c);
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        _components.Remove(c);
    }

    internal override GameEngine? OwnerEngine => Engine;

    bool _destroying;

    // Children first, then own components in reverse order of adding, then the transform. A destroy hook may
    // parent new objects here; a few rounds take those too without looping for ever. The walk keeps its own
    // stack, so a hierarchy of any depth is destroyed without deep recursion.
    internal override void DestroyCore()
    {
        if (IsDestroyed || _destroying) return;
        var stack = new List<DestroyStep> { Begin(this) };
        while (stack.Count > 0)
        {
            var step = stack[^1];
            if (step.Snapshot != null && step.Index < step.Snapshot.Length)
            {
                var child = step.Snapshot[step.Index++].SceneObject;
                if (!child.IsDestroyed && !child._destroying) stack.Add(Begin(child));
                continue;
            }
            if (step.Snapshot != null) { step.Round++; step.Snapshot = null; }
            var o = step.Object;
            if (step.Round < 8 && o.Transform.ChildCount > 0) { step.Snapshot = o.Transform.ChildrenSnapshot(); step.Index = 0; continue; }
            stack.RemoveAt(stack.Count - 1);
            if (!step.ComponentsDone)
            {
                o.DestroyComponents();
                step.ComponentsDone = true;
                step.Round = 0;
                stack.Add(step); // once more for children its hooks parented here
                continue;
            }
            o.Transform.DetachForDestroy();
            o.Transform.IsDestroyed = true;
            o.IsDestroyed = true;
            o.IsDestroyPending = false;
        }
    }

    static DestroyStep Begin(SceneObject o)
    {
        o._destroying = true;
        return new DestroyStep(o);
    }

    void DestroyComponents()
    {
        bool wasActive = ActiveInHierarchy;
        ActiveInHierarchy = false;
        Engine.Tasks.StopAllOf(this);
        // Hooks may destroy siblings or add components meanwhile: each time take the last one not already going.
        while (true)
        {
            int i = _components.Count - 1;
            while (i >= 1 && _components[i]._removing) i--;
            if (i < 1) break;
            var c = _components[i];
            if (wasActive) Engine.RefreshActive(c);
            RemoveComponentCore(c);
        }
    }

    sealed class DestroyStep(SceneObject o)
    {
        public readonly SceneObject Object = o;
        public Transform[]? Snapshot;
        public int Index, Round;
        public bool ComponentsDone;
    }
}
