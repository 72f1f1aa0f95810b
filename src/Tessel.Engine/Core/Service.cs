namespace Tessel.Engine;

/// <summary>
/// A process-wide service: one component on its own "[Name]" object, made on first use of <see cref="Instance"/>,
/// kept across scene loads. A second instance destroys its own object as soon as it is created.
/// </summary>
public abstract class Service<T> : Component where T : Service<T>, new()
{
    /// <summary>The name of the service's object, "[TypeName]" unless a subclass says otherwise.</summary>
    public static string ObjectName { get; protected set; } = "[" + typeof(T).Name + "]";

    /// <summary>The service of the engine on this thread, made on first use.</summary>
    public static T Instance
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            if (engine.GetService(typeof(T)) is T existing) return existing;
            var obj = new SceneObject(ObjectName, engine);
            obj.SurviveSceneLoads();
            var made = obj.AddComponent<T>();
            return made;
        }
    }

    /// <summary>True when the engine on this thread has a live instance.</summary>
    public static bool IsInited => GameEngine.Current?.GetService(typeof(T)) is T;

    /// <summary>True for the instance that lost to an earlier one and is going away.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal sealed override void OnCreate()
    {
        var engine = SceneObject.Engine;
        if (engine.GetService(typeof(T)) is T other && other != this)
        {
            IsDuplicate = true;
            // At once, so the duplicate never takes part in a frame; only itself when it sits beside the live one.
            if (other.SceneObject == SceneObject) DestroyNow(this);
            else DestroyNow(SceneObject);
            return;
        }
        engine.SetService(typeof(T), this);
        SceneObject.SurviveSceneLoads();
        OnServiceCreate();
    }

    /// <summary>Called once when this instance becomes the service.</summary>
    protected virtual void OnServiceCreate() { }

    protected internal override void OnDestroy()
    {
        if (!IsDuplicate) SceneObject.Engine.ClearService(typeof(T), this);
        OnServiceDestroy();
    }

    /// <summary>Called when the instance is destroyed.</summary>
    protected virtual void OnServiceDestroy() { }
}
