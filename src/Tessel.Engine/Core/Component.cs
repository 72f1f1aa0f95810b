using System.Diagnostics.CodeAnalysis;

namespace Tessel.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Subclasses override the life-cycle hooks they need;
/// the engine calls only the hooks a type overrides.
/// </summary>
// Every component type keeps what the engine reads by reflection: its constructor (AddComponent by type), the
// members scene files set and clones copy, and its methods (hooks, messages by name).
[DynamicallyAccessedMembers(Kept)]
public abstract class Component : EngineObject
{
    /// <summary>What the trimmer keeps of every component type.</summary>
    internal const DynamicallyAccessedMemberTypes Kept = Content.SceneMembers.Kept
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>A type checked to be a component type, with what every component type keeps.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2068", Justification = "The annotation on Component keeps these members of every type derived from it, and the type is checked to be one.")]
    [return: DynamicallyAccessedMembers(Kept)]
    internal static Type KeptType(Type type) =>
        typeof(Component).IsAssignableFrom(type) ? type : throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));

    bool _enabled = true;
    internal bool _created, _started, _enabledCalled;
    // Set while its removal runs, so a hook that destroys it again (or its object) does not start over.
    internal bool _removing;
    internal LifeCycleHooks _hooks;
    internal int _updateSlot = -1, _lateSlot = -1, _physicsSlot = -1;
    internal TaskList? _tasks;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The transform of the owning scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name { get => SceneObject?.Name ?? ""; set { if (SceneObject != null) SceneObject.Name = value; } }

    /// <summary>Whether the component takes part in updates; disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || !CanDisable) return;
            _enabled = value;
            SceneObject?.Engine?.RefreshActive(this);
        }
    }

    /// <summary>False for components that are always on (the transform).</summary>
    protected virtual bool CanDisable => true;

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject != null && SceneObject.ActiveInHierarchy;

    /// <summary>Called once when the component is created, even if its object is inactive only once it activates.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once, before the first update the component takes part in.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Called once a frame.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>Called once a frame after every update and task.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>Called once per physics step, at the fixed rate.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>Called each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once when the component is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the application gains or loses focus.</summary>
    protected internal virtual void OnFocus(bool hasFocus) { }
    /// <summary>Called when the application goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnPause(bool paused) { }
    /// <summary>Called when the application is about to quit.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>Finds a component of type T on the same scene object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Adds a component of type T to the same scene object.</summary>
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a task that runs as long as this component is active; see <see cref="TaskHandle"/>.</summary>
    public TaskHandle StartTask(IEnumerator<object?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || IsDestroyPending)
            throw new InvalidOperationException($"Cannot start a task on destroyed component {GetType().Name} of '{Name}'.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a task: scene object '{Name}' is inactive.");
        var engine = SceneObject.Engine ?? throw new InvalidOperationException("The scene object belongs to no engine.");
        if (_tasks == null)
        {
            _tasks = new TaskList();
            SceneObject._hasTaskLists = true;
        }
        return engine.Tasks.Start(this, routine);
    }

    /// <summary>Stops one task of this component; stopping a finished task is a no-op.</summary>
    public void StopTask(TaskHandle? handle)
    {
        if (handle is null || handle.Owner != this) return;
        handle.Stop();
    }

    /// <summary>Stops every task of this component.</summary>
    public void StopAllTasks() => _tasks?.StopAll();

    internal override GameEngine? OwnerEngine => SceneObject?.Engine ?? GameEngine.Current;

    internal override void DestroyCore()
    {
        if (IsDestroyed) return;
        if (this is Transform && SceneObject is { IsDestroyed: false })
        {
            // A transform goes only with its object.
            DestroyNow(SceneObject);
            return;
        }
        SceneObject?.RemoveComponentCore(this);
    }
}
