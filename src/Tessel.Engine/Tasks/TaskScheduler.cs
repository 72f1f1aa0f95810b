using System.Collections;

namespace Tessel.Engine;

/// <summary>Runs the cooperative tasks of one engine, sorted by what they wait for.</summary>
/// <remarks>
/// Frame waits (next frame, seconds, wait objects, other tasks) are checked once per frame after the components'
/// updates; physics waits resume after each physics step; end-of-frame waits after rendering. A task waiting for
/// another task goes on as soon as that task ends inside the scheduler, in the same pass.
/// </remarks>
public sealed class TaskScheduler
{
    readonly GameEngine _engine;
    readonly List<TaskEntry> _frame = new(), _frameNext = new();
    readonly List<TaskEntry> _physics = new(), _physicsNext = new();
    readonly List<TaskEntry> _endOfFrame = new(), _endOfFrameNext = new();

    internal TaskScheduler(GameEngine engine) => _engine = engine;

    /// <summary>How many tasks are waiting.</summary>
    public int Count => Live(_frame) + Live(_frameNext) + Live(_physics) + Live(_physicsNext) + Live(_endOfFrame) + Live(_endOfFrameNext);

    static int Live(List<TaskEntry> list)
    {
        int n = 0;
        foreach (var e in list) if (e.IsCurrent) n++;
        return n;
    }

    internal TaskHandle Start(Component owner, IEnumerator<object?> routine)
    {
        var h = new TaskHandle(owner, routine);
        owner._tasks!.Add(h);
        Advance(h);
        return h;
    }

    /// <summary>Stops the tasks of every component of an object (it was deactivated or destroyed).</summary>
    internal void StopAllOf(SceneObject obj)
    {
        if (!obj._hasTaskLists) return;
        foreach (var c in obj._components) c._tasks?.StopAll();
    }

    // Runs the task to its next yield and files it under what it waits for.
    void Advance(TaskHandle h)
    {
        h.Filing++;
        object? y;
        bool more;
        h.Running = true;
        try
        {
            more = h.Routine.MoveNext();
            y = more ? h.Routine.Current : null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
            y = null;
        }
        finally { h.Running = false; }
        if (h.IsDone) { h.DisposeRoutine(); return; } // the task stopped itself while it ran
        if (!more)
        {
            h.Finish();
            WakeWaiters(h);
            return;
        }
        var time = _engine.Time;
        // Frame waits never resume in the frame they were asked for, even when already satisfied.
        h.FiledFrame = time.FrameCount;
        h.Child = null;
        h.WaitOn = null;
        h.WaitTask = null;
        switch (y)
        {
            case null:
                File(h, TaskWaitKind.NextFrame, _frameNext); break;
            case WaitSeconds ws:
                h.Until = (ws.RealTime ? time.RealTimeSinceStartup : time.TimeExact) + ws.Seconds;
                File(h, ws.RealTime ? TaskWaitKind.RealTime : TaskWaitKind.ScaledTime, _frameNext); break;
            case WaitObject wo:
                h.WaitOn = wo;
                File(h, TaskWaitKind.WaitObject, _frameNext); break;
            case TaskHandle other:
                WaitFor(h, other); break;
            case IEnumerator<object?> sub:
                StartChild(h, sub); break;
            case IEnumerator legacy:
                StartChild(h, Wrap(legacy)); break;
            default:
                if (ReferenceEquals(y, Wait.NextPhysicsStep)) File(h, TaskWaitKind.PhysicsStep, _physicsNext);
                else if (ReferenceEquals(y, Wait.EndOfFrame)) File(h, TaskWaitKind.EndOfFrame, _endOfFrameNext);
                else File(h, TaskWaitKind.NextFrame, _frameNext); // unknown yields wait one frame
                break;
        }
    }

    static void File(TaskHandle h, TaskWaitKind kind, List<TaskEntry> list)
    {
        h.Kind = kind;
        list.Add(new TaskEntry(h, h.Filing));
    }

    void WaitFor(TaskHandle h, TaskHandle other)
    {
        h.WaitTask = other;
        if (!other.IsDone) (other.Waiters ??= new()).Add(h);
        // Also filed as a frame wait: a task stopped from outside wakes its waiters on the next pass.
        File(h, TaskWaitKind.WaitTask, _frameNext);
    }

    // The nested routine runs at once to its first wait and stops with the parent.
    void StartChild(TaskHandle h, IEnumerator<object?> sub)
    {
        var child = Start(h.Owner, sub);
        if (!child.IsDone) h.Child = child;
        WaitFor(h, child);
    }

    // A task that ended inside the scheduler lets the tasks waiting for it go on in the same pass.
    void WakeWaiters(TaskHandle done)
    {
        var waiters = done.Waiters;
        if (waiters == null) return;
        done.Waiters = null;
        int frame = _engine.Time.FrameCount;
        foreach (var w in waiters)
            if (!w.IsDone && w.WaitTask == done && frame > w.FiledFrame) Advance(w);
    }

    static IEnumerator<object?> Wrap(IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    bool Ready(TaskHandle h)
    {
        if (_engine.Time.FrameCount <= h.FiledFrame) return false;
        switch (h.Kind)
        {
            case TaskWaitKind.ScaledTime: return _engine.Time.TimeExact >= h.Until;
            case TaskWaitKind.RealTime: return _engine.Time.RealTimeSinceStartup >= h.Until;
            case TaskWaitKind.WaitObject:
                try { return !h.WaitOn!.KeepWaiting; }
                catch (Exception e) { Log.Exception(e); return true; }
            case TaskWaitKind.WaitTask: return h.WaitTask == null || h.WaitTask.IsDone;
            default: return true;
        }
    }

    internal void RunFrame() => Run(_frame, _frameNext, checkReady: true);
    internal void RunPhysics() => Run(_physics, _physicsNext, checkReady: false);
    internal void RunEndOfFrame() => Run(_endOfFrame, _endOfFrameNext, checkReady: false);

    // A task that yields again during a pass is filed in the 'next' list and waits for the next pass.
    void Run(List<TaskEntry> waiting, List<TaskEntry> incoming, bool checkReady)
    {
        if (incoming.Count > 0) { waiting.AddRange(incoming); incoming.Clear(); }
        int n = waiting.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var e = waiting[i];
            // Stale: stopped, or woken early by a task it waited for and filed elsewhere.
            if (!e.IsCurrent) continue;
            if (checkReady && !Ready(e.Handle)) { waiting[kept++] = e; continue; }
            Advance(e.Handle);
        }
        waiting.RemoveRange(kept, n - kept);
    }
}
