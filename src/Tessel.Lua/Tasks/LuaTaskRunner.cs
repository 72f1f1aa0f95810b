using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// Runs the script waits of a state as engine tasks of one host component: <c>coroutine.start(f)</c> makes a
/// task that resumes the coroutine whenever its wait (seconds, frame, physics step, end of frame, wait object) is over.
/// </summary>
public sealed class LuaTaskRunner
{
    readonly Dictionary<IntPtr, TaskHandle> _tasks = new();

    /// <summary>Attaches a runner to <paramref name="state"/>; the tasks run on <paramref name="host"/>.</summary>
    public LuaTaskRunner(LuaState state, Component host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        State = state;
        Host = host;
        state.TaskRunner = this;
    }

    /// <summary>The state whose coroutines run as tasks.</summary>
    public LuaState State { get; }

    /// <summary>The component whose tasks the coroutines are.</summary>
    public Component Host { get; }

    /// <summary>How many script tasks are running.</summary>
    public int Count => _tasks.Count;

    // Lua stack: the coroutine, then its start arguments.
    internal unsafe void Start(IntPtr L)
    {
        if (lua_type(L, 1) != TThread) throw new LuaBindingException("coroutine.start: not a coroutine");
        if (Host.IsDestroyed || !Host.IsActiveAndEnabled && !Host.SceneObject.ActiveInHierarchy)
            throw new LuaBindingException("coroutine.start: the host component is not active");
        IntPtr co = lua_tothread(L, 1);
        int nargs = lua_gettop(L) - 1;
        lua_pushvalue(L, 1);
        int coRef = luaL_ref(L, RegistryIndex);
        if (nargs > 0) lua_xmove(L, co, nargs);
        var routine = new LuaCoroutineTask(this, co, coRef, nargs);
        var handle = Host.StartTask(routine);
        if (!handle.IsDone && !routine.IsFinished) _tasks[co] = handle;
    }

    internal void Stop(IntPtr co)
    {
        if (_tasks.Remove(co, out var h)) h.Stop();
    }

    /// <summary>Stops every script task.</summary>
    public void StopAll()
    {
        foreach (var h in _tasks.Values.ToArray()) h.Stop();
        _tasks.Clear();
    }

    internal void Finished(IntPtr co) => _tasks.Remove(co);

    /// <summary>The coroutines of the running tasks (for the debugger's thread list).</summary>
    internal IEnumerable<IntPtr> Coroutines => _tasks.Keys;

    // The handle of a coroutine's task while it runs; null once it ended or when it never was one.
    internal TaskHandle? HandleOf(IntPtr co) => _tasks.TryGetValue(co, out var h) && !h.IsDone ? h : null;
}
