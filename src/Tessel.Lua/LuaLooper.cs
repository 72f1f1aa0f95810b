using Tessel.Engine;
using Tessel.Engine.Diagnostics;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// Drives the script tables UpdateBeat, LateUpdateBeat and FixedUpdateBeat once per frame, late frame and physics
/// step, then frees the references C# dropped. It removes itself when one of the tables is missing.
/// </summary>
public sealed class LuaLooper : Component
{
    LuaState? _state;
    int _update, _late, _fixed;
    LuaGcCounter? _collections;
    bool _countingTried;

    /// <summary>The state whose beats run; set by the host right after adding the looper.</summary>
    public LuaState? State
    {
        get => _state;
        set
        {
            _state = value;
            if (value == null) return;
            _update = value.KeyRef("UpdateBeat");
            _late = value.KeyRef("LateUpdateBeat");
            _fixed = value.KeyRef("FixedUpdateBeat");
        }
    }

    protected override void OnUpdate()
    {
        // A listener may close the looper (or its host) while the beat runs, so the state is read again after it.
        if (Run(_update, Time.DeltaTime, Time.UnscaledDeltaTime)) _state?.CollectReleased();
        _state?.RepeatedErrors.EndFrame();
        var profiler = SceneObject.Engine.Profiler;
        if (profiler.IsMeasuring && _state is { IsOpen: true } s)
        {
            // Installed the first time figures are wanted, so an unprofiled game never carries it.
            if (!_countingTried) { _countingTried = true; _collections = LuaGcCounter.Install(s); }
            profiler.ReportLua(s.MemoryBytes, _collections?.Cycles ?? 0);
        }
    }

    protected override void OnLateUpdate()
    {
        if (Run(_late, Time.DeltaTime, Time.UnscaledDeltaTime)) _state?.CollectReleased();
    }

    protected override void OnPhysicsStep() => Run(_fixed, Time.FixedDeltaTime, Time.FixedDeltaTime);

    bool Run(int nameRef, float a, float b)
    {
        var s = _state;
        if (s == null || !s.IsOpen || IsDestroyed) return false;
        var profiler = SceneObject.Engine.Profiler;
        var phase = profiler.Enter(FramePhase.Lua);
        try { return RunBeat(s, nameRef, a, b); }
        finally { profiler.Enter(phase); }
    }

    bool RunBeat(LuaState s, int nameRef, float a, float b)
    {
        var L = s.Handle;
        int top = lua_gettop(L);
        s.PushTraceback(L);
        lua_rawgeti(L, RegistryIndex, s.RefRunBeat);
        lua_rawgeti(L, RegistryIndex, nameRef);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (s.ProtectedCall(L, 3, 1, top + 1) != StatusOk)
        {
            s.RepeatedErrors.Error(LuaState.ToStringValue(L, -1) ?? "beat failed");
            lua_settop(L, top);
            return true;
        }
        bool present = lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
        if (!present)
        {
            Log.Warning("[Lua] a beat table is missing: the looper stops");
            Close();
        }
        return present;
    }

    protected override void OnDestroy() => _state?.RepeatedErrors.Flush();

    /// <summary>Stops driving the beats and removes the looper from its scene object.</summary>
    public void Close()
    {
        _state?.RepeatedErrors.Flush();
        _state = null;
        if (!IsDestroyed) Destroy(this);
    }
}
