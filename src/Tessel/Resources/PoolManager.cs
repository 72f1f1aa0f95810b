using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Script;

namespace Tessel.Resources;

/// <summary>
/// Named pools of ready-made copies of templates: scripts take an object instead of creating one and give it back
/// instead of destroying it. Waiting objects are inactive children of the pool's own object.
/// </summary>
/// <remarks>Placed on an object by a scene or the scripts; not made on demand.</remarks>
public sealed class PoolManager : Component
{
    static readonly ConditionalWeakTable<GameEngine, PoolManager> s_instances = new();

    readonly Dictionary<string, List<Transform>> _pool = new();

    /// <summary>The manager of the running engine: set when one is created, cleared when it is destroyed.</summary>
    public static PoolManager? Instance
    {
        get => GameEngine.Current is { } e && s_instances.TryGetValue(e, out var p) && !p.IsDestroyed ? p : null;
        set
        {
            var e = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            if (value == null) s_instances.Remove(e);
            else s_instances.AddOrUpdate(e, value);
        }
    }

    protected override void OnCreate() => s_instances.AddOrUpdate(SceneObject.Engine, this);

    protected override void OnDestroy()
    {
        _pool.Clear();
        if (s_instances.TryGetValue(SceneObject.Engine, out var p) && p == this) s_instances.Remove(SceneObject.Engine);
    }

    /// <summary>The objects waiting in a pool (a copy), empty when it has none.</summary>
    public SceneObject[] Waiting(string key) =>
        _pool.TryGetValue(key ?? "", out var l) ? l.Select(t => t.SceneObject).ToArray() : Array.Empty<SceneObject>();

    /// <summary>Fills the pool of a template with <paramref name="size"/> copies, unless it holds that many already.</summary>
    public void Init(SceneObject template, int size) => Fill(KeyOf(template), () => SceneObjectCloner.Clone(template, Transform), size);

    /// <summary>Fills the pool of a template file with <paramref name="size"/> copies, unless it holds that many already.</summary>
    public void Init(SceneTemplate template, int size) => Fill(KeyOf(template), () => template.Instantiate(SceneObject.Engine, Transform), size);

    /// <summary>An active object from the template's pool, which is filled with five copies when it is empty.</summary>
    public SceneObject Get(SceneObject template)
    {
        var key = KeyOf(template);
        List<Transform>? list;
        while (!HasWaiting(key, out list)) Init(template, 5);
        return Take(list);
    }

    /// <summary>An active object from the template file's pool, which is filled with five copies when it is empty.</summary>
    public SceneObject Get(SceneTemplate template)
    {
        var key = KeyOf(template);
        List<Transform>? list;
        while (!HasWaiting(key, out list)) Init(template, 5);
        return Take(list);
    }

    /// <summary>Puts an object into the pool <paramref name="name"/>: inactive, under the pool's object, renamed to the pool's name.</summary>
    public void BackToPool(string name, Transform tran)
    {
        if (tran == null || tran.IsDestroyed) return;
        name ??= "";
        tran.SetParent(Transform, false);
        tran.SceneObject.SetActive(false);
        tran.SceneObject.Name = name;
        // An object waits in one pool only: waiting in two, it could be handed out twice.
        foreach (var (key, other) in _pool)
            if (key != name) other.Remove(tran);
        if (!_pool.TryGetValue(name, out var list)) _pool[name] = list = new List<Transform>();
        if (!list.Contains(tran)) list.Add(tran);
    }

    /// <summary>Fills the pool of a component kind (keyed by the kind's full name) with copies of the component's object.</summary>
    public void Init<T>(T template, int size) where T : Component =>
        Fill(KindKey<T>(), () => SceneObjectCloner.Clone(template.SceneObject, Transform), size);

    /// <summary>The component of an active object from the pool of its kind.</summary>
    public T Get<T>(T template) where T : Component
    {
        var key = KindKey<T>();
        List<Transform>? list;
        while (!HasWaiting(key, out list)) Init(template, 5);
        return Take(list).GetComponent<T>()!;
    }

    /// <summary>Puts a component's object into the pool of its kind.</summary>
    public void BackToPool<T>(T t) where T : Component
    {
        if (t != null) BackToPool(KindKey<T>(), t.Transform);
    }

    /// <summary>Destroys every object waiting in a pool and forgets the pool; objects handed out stay.</summary>
    public void ClearList(string key)
    {
        if (key == null || !_pool.TryGetValue(key, out var list))
        {
            Log.Warning(string.Format("PoolManager不存在这个KEY {0}", key));
            return;
        }
        if (list.Count == 0) return;
        foreach (var t in list) if (!t.IsDestroyed) Destroy(t.SceneObject);
        list.Clear();
        _pool.Remove(key);
    }

    void Fill(string key, Func<SceneObject> copy, int size)
    {
        if (_pool.TryGetValue(key, out var list) && list.Count >= size) return;
        if (list == null) _pool[key] = list = new List<Transform>();
        for (int i = 0; i < size; i++)
        {
            var o = copy();
            o.Name = key;
            if (o.Transform.Parent != Transform) o.Transform.SetParent(Transform, false);
            o.SetActive(true);
            list.Add(o.Transform);
        }
        // Copies stay active a moment, so they can finish setting themselves up.
        DeactivateLater(key);
    }

    bool HasWaiting(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<Transform>? list)
    {
        if (!_pool.TryGetValue(key, out list)) return false;
        // An object destroyed while it waited (or about to be) is no longer there to hand out.
        foreach (var t in list)
        {
            if (IsGone(t))
            {
                list.RemoveAll(IsGone);
                break;
            }
        }
        return list.Count > 0;
    }

    static bool IsGone(Transform t) => t.SceneObject.IsDestroyed || t.SceneObject.IsDestroyPending;

    SceneObject Take(List<Transform> list)
    {
        var t = list[0];
        list.RemoveAt(0);
        t.SceneObject.SetActive(true);
        return t.SceneObject;
    }

    // The switch-off waits for a 0.2 s tween of the pool's rotation to zero (which also keeps its copies upright).
    void DeactivateLater(string key)
    {
        if (string.IsNullOrEmpty(key)) { Log.Error("lastKey is null"); return; }
        Transform.RotateTo(System.Numerics.Quaternion.Identity, 0.2f).WhenDone(() =>
        {
            if (!_pool.TryGetValue(key, out var list)) return;
            // Switching an object off runs its scripts, which may take from or give back to this very pool.
            foreach (var t in list.ToArray())
                if (!t.IsDestroyed && list.Contains(t)) t.SceneObject.SetActive(false);
        });
    }

    static string KeyOf(SceneObject template) => (template ?? throw new ArgumentNullException(nameof(template))).Name;

    static string KeyOf(SceneTemplate template) => (template ?? throw new ArgumentNullException(nameof(template))).Name;

    // The kind's class as the scripts see it ("Tessel.LuaComponent"), else its C# full name.
    static string KindKey<T>() => LuaManager.Running?.Lua?.Classes.LuaPath(typeof(T)) ?? typeof(T).FullName ?? typeof(T).Name;
}
