using Tessel.Engine;
using Tessel.Launch;
using Tessel.Lua;

namespace Tessel.Script;

/// <summary>
/// Binds a scene object to a Lua module table: runs the module when the object is created, then calls the
/// module's global functions (Awake, OnEnable, Start, OnDisable, OnDestroy) by name at each event. Messages by
/// name sent to its object reach the module's function of that name.
/// </summary>
public class LuaBehaviour : Component, IMessageReceiver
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

    bool IMessageReceiver.ReceiveMessage(string method, object? argument, bool hasArgument)
    {
        if (_name.Length == 0 || LuaComponent.EngineEvents.Contains(method)) return false;
        if (LuaManager.Running?.Lua is not { IsOpen: true } lua) return false;
        try { return hasArgument ? ScriptMethods.For(lua).Global(_name, method, argument) : ScriptMethods.For(lua).Global(_name, method); }
        catch (LuaException e)
        {
            LuaManager.LogLuaError("LuaBehaviour>>> " + _name + "." + method + ": ", e);
            return true;
        }
    }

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
