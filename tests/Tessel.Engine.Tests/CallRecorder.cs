namespace Tessel.Engine.Tests;

/// <summary>A component that writes each life-cycle hook it receives, as "object:hook", to the log of its engine.</summary>
public class CallRecorder : Component
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, List<string>> s_logs = new();

    /// <summary>The calls recorded on <paramref name="engine"/> so far.</summary>
    public static List<string> LogOf(GameEngine engine) => s_logs.GetOrCreateValue(engine);

    /// <summary>Runs once inside the next update, then is cleared.</summary>
    public Action<CallRecorder>? OnNextUpdate;

    void Add(string hook) => LogOf(SceneObject.Engine).Add(Name + ":" + hook);

    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnPhysicsStep() => Add("physics");
    protected internal override void OnUpdate()
    {
        Add("update");
        var once = OnNextUpdate;
        OnNextUpdate = null;
        once?.Invoke(this);
    }
    protected internal override void OnLateUpdate() => Add("late");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
}
