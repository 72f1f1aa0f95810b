using Tessel.Engine;
using Tessel.Launch;
using Tessel.Lua;

namespace Tessel.Script;

/// <summary>
/// Binds a scene object to one Lua instance made by a class-like module's New, and calls the instance's methods
/// (Awake, OnEnable, Start, OnDisable, OnDestroy, focus and pause) with the instance first. Messages by name sent
/// to its object reach the instance's method of that name.
/// </summary>
public class LuaComponent : Component, IMessageReceiver
{
    /// <summary>Editor references handed to the instance's Awake.</summary>
    public AssetsRef? assetsRef;

    /// <summary>Take the module as require's value (true) or as the global table of its name after running the file (false).</summary>
    public bool useRequireLua = true;

    /// <summary>Script path of the module without ".lua"; empty leaves the component inert.</summary>
    public string luaPath = "";

    /// <summary>The last element of <see cref="luaPath"/>.</summary>
    protected string _name = "";

    LuaTable? _table;

    /// <summary>The Lua instance of this component, or null when it has none.</summary>
    public LuaTable? luaTable => _table;

    /// <summary>The part of a script path after its last "/".</summary>
    internal static string LastElement(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    protected override void OnCreate()
    {
        var host = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath)) return;
        _name = LastElement(luaPath);
        // A host closed but not yet destroyed has no state to load the module into.
        if (host.Lua is not { IsOpen: true }) return;
        try
        {
            LuaTable? module;
            if (useRequireLua) module = host.RequireFile(luaPath);
            else
            {
                host.DoFile(luaPath);
                module = host.Lua?.GetTable(_name);
            }
            if (module == null) return;
            using (module) _table = ScriptMethods.For(module.State).New(module);
            if (_table == null) return;
            Methods.Method(_table, "Awake", SceneObject, assetsRef);
        }
        catch (LuaException e) { LuaManager.LogLuaError("LuaComponent>>> " + luaPath + ": ", e); }
    }

    ScriptMethods Methods => ScriptMethods.For(_table!.State);

    bool HasInstance => _name.Length > 0 && _table is { IsAlive: true };

    protected override void OnEnable()
    {
        if (HasInstance) Invoke("OnEnable");
    }

    protected override void OnStart()
    {
        if (HasInstance) Invoke("Start");
    }

    protected override void OnDisable() => Forward("OnDisable");

    protected override void OnFocus(bool hasFocus) => Forward("OnApplicationFocus", hasFocus);

    protected override void OnPause(bool paused) => Forward("OnApplicationPause", paused);

    protected override void OnDestroy()
    {
        // Without a host the state is gone already; the reference dies with it.
        if (!HasInstance || LuaManager.Running == null) return;
        Invoke("OnDestroy");
        _table!.Dispose();
        _table = null;
    }

    /// <summary>Calls the instance's method <paramref name="luaFunc"/>; a missing one is logged as a warning.</summary>
    public void CallLuaFun(string luaFunc)
    {
        if (!HasInstance || LuaManager.Running == null) return;
        if (!Invoke(luaFunc)) Tessel.Engine.Log.Warning(luaPath + ".lua中不能找到" + luaFunc + "方法");
    }

    /// <summary>Calls the instance's OnCSCall with <paramref name="param"/>; a missing one is logged as a warning.</summary>
    public void CSCallLuaFun(string param)
    {
        if (!HasInstance || LuaManager.Running == null) return;
        if (!Invoke("OnCSCall", param)) Tessel.Engine.Log.Warning(luaPath + ".lua中不能找到OnCSCall方法");
    }

    /// <summary>Forwards an engine event to the instance's method of that name; needs a running host and an instance.</summary>
    protected void Forward(string method, params object?[] args)
    {
        if (HasInstance && LuaManager.Running != null) Invoke(method, args);
    }

    // True when the instance had the method (even when it raised an error, which is logged).
    bool Invoke(string method, params object?[] args)
    {
        try { return Methods.Method(_table!, method, args); }
        catch (LuaException e)
        {
            LuaManager.LogLuaError("LuaComponent>>> " + luaPath + "." + method + ": ", e);
            return true;
        }
    }

    // Engine events reach an instance only through the variant that forwards their group (once each); a message
    // of such a name is left to the C# methods of the component.
    internal static readonly HashSet<string> EngineEvents = new(StringComparer.Ordinal)
    {
        "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "OnApplicationFocus", "OnApplicationPause",
        "OnAnimatorIK", "OnAnimatorMove",
        "OnCollisionEnter2D", "OnCollisionExit2D", "OnCollisionStay2D", "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D", "OnJointBreak2D",
        "OnCollisionEnter", "OnCollisionExit", "OnCollisionStay", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnJointBreak",
        "OnBecameVisible", "OnBecameInvisible", "OnPostRender", "OnPreRender", "OnPreCull", "OnWillRenderObject", "OnRenderObject", "OnRenderImage",
        "OnPointerUp", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerClick", "OnBeginDrag", "OnDrag", "OnEndDrag",
    };

    bool IMessageReceiver.ReceiveMessage(string method, object? argument, bool hasArgument)
    {
        if (EngineEvents.Contains(method) || !HasInstance || LuaManager.Running == null) return false;
        return hasArgument ? Invoke(method, argument) : Invoke(method);
    }

    /// <summary>
    /// The Lua instance of module <paramref name="table"/> on <paramref name="go"/>: the first script component
    /// (variants included, in component order) whose instance's metatable has the text form of the module.
    /// </summary>
    public static LuaTable? Get(SceneObject? go, LuaTable? table)
    {
        if (go == null || go.IsDestroyed || table is not { IsAlive: true }) return null;
        var methods = ScriptMethods.For(table.State);
        foreach (var c in go.GetComponents<LuaComponent>())
        {
            if (c._table is not { IsAlive: true } inst || inst.State != table.State) continue;
            if (methods.SameClass(inst, table)) return inst;
        }
        return null;
    }
}
