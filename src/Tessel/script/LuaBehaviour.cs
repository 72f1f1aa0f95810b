using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Binds a scene object to a Lua module table: runs the module when the object is created, then calls the
/// module's global functions (Awake, OnEnable, Start, OnDisable, OnDestroy) by name at each event.
/// </summary>
public class LuaBehaviour : Component
{
    /// <summary>Editor references handed to the module's Awake.</summary>
    public AssetsRef? assetsRef;

    /// <summary>Load the module through require (true) or run it as a file (false).</summary>
    public bool useRequireLua = true;

    /// <summary>Script path of the module without ".lua"; empty leaves the component inert.</summary>
    public string luaPath = "";

    /// <summary>The last element of <see cref="luaPath"/>: the name of the module's global table.</summary>
    protected string _name = "";

    protected override void OnCreate()
    {
        var host = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath)) return;
        _name = LuaComponent.LastElement(luaPath);
        // A host closed but not yet destroyed has no state to load the module into.
        if (host.Lua is not { IsOpen: true }) return;
        try
        {
            if (useRequireLua) host.RequireFile(luaPath)?.Dispose();
            else host.DoFile(luaPath);
        }
        catch (LuaException e)
        {
            LuaManager.LogLuaError("LuaBehaviour>>> " + luaPath + ": ", e);
            return;
        }
        Call(host, "Awake", SceneObject, assetsRef);
    }

    protected override void OnEnable()
    {
        if (_name.Length > 0) Call(LuaManager.Instance, "OnEnable");
    }

    protected override void OnStart()
    {
        if (_name.Length > 0) Call(LuaManager.Instance, "Start");
    }

    protected override void OnDisable() => CallIfRunning("OnDisable");

    protected override void OnDestroy() => CallIfRunning("OnDestroy");

    /// <summary>Calls the module's global function <paramref name="luaFunc"/> without arguments.</summary>
    public void CallLuaFun(string luaFunc) => CallIfRunning(luaFunc);

    /// <summary>Calls the module's OnCSCall with <paramref name="param"/>.</summary>
    public void CSCallLuaFun(string param) => CallIfRunning("OnCSCall", param);

    void CallIfRunning(string func, params object?[] args)
    {
        if (_name.Length == 0) return;
        var host = LuaManager.Running;
        if (host != null) Call(host, func, args);
    }

    void Call(LuaManager host, string func, params object?[] args)
    {
        // Closed between Close and the destruction of its object: nothing to call into.
        if (host.Lua is not { IsOpen: true } lua) return;
        try
        {
            using var f = lua.GetFunction(_name + "." + func);
            f?.Call(args);
        }
        catch (LuaException e) { LuaManager.LogLuaError("LuaBehaviour>>> " + _name + "." + func + ": ", e); }
    }
}
