using System.Collections;

namespace Tessel.Engine;

/// <summary>Runs the cooperative tasks of one engine, sorted by what they wait for.</summary>
public sealed class TaskScheduler
{
    readonly GameEngine _engine;
    readonly List<TaskHandle> _frame = new(), _frameNext = new();
    readonly List<TaskHandle> _physics = new(), _physicsNext = new();
    readonly List<TaskHandle> _endOfFrame = new(), _endOfFrameNext = new();

    internal TaskScheduler(GameEngine engine) => _engine = engine;

    /// <summary>How many tasks are waiting.</summary>
    public int Count => _frame.Count + _frameNext.Count + _physics.Count + _physicsNext.Count + _endOfFrame.Count + _endOfFrameNext.Count;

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
        foreach (var c in obj._components) c._tasks?.StopAll();
    }

    // Runs the task to its next yield and files it under what it waits for.
    void Advance(TaskHandle h)
    {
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
        if (!more) { h.Finish(); return; }
        var time = _engine.Time;
        // Frame waits never resume in the frame they were asked for, even when already satisfied.
        h.FiledFrame = time.FrameCount;
        h.Child = null;
        switch (y)
        {
            case null:
                h.Kind = TaskWaitKind.NextFrame; _frameNext.Add(h); break;
            case WaitSeconds ws:
                h.Kind = ws.RealTime ? TaskWaitKind.RealTime : TaskWaitKind.ScaledTime;
                h.Until = (ws.RealTime ? time.RealTimeSinceStartup : time.TimeExact) + ws.Seconds;
                _frameNext.Add(h); break;
            case WaitObject wo:
                h.Kind = TaskWaitKind.WaitObject; h.WaitOn = wo; _frameNext.Add(h); break;
            case TaskHandle other:
                h.Kind = TaskWaitKind.WaitTask; h.WaitTask = other; _frameNext.Add(h); break;
            case IEnumerator<object?> sub:
                StartChild(h, sub); break;
            case IEnumerator legacy:
                StartChild(h, Wrap(legacy)); break;
            default:
                if (ReferenceEquals(y, Wait.NextPhysicsStep)) { h.Kind = TaskWaitKind.PhysicsStep; _physicsNext.Add(h); }
                else if (ReferenceEquals(y, Wait.EndOfFrame)) { h.Kind = TaskWaitKind.EndOfFrame; _endOfFrameNext.Add(h); }
                else { h.Kind = TaskWaitKind.NextFrame; _frameNext.Add(h); } // unknown yields wait one frame
                break;
        }
    }

    // The nested routine runs at once to its first wait and stops with the parent; the parent goes on once it ends.
    void StartChild(TaskHandle h, IEnumerator<object?> sub)
    {
        h.Kind = TaskWaitKind.WaitTask;
        var child = Start(h.Owner, sub);
        h.WaitTask = child;
        if (!child.IsDone) h.Child = child;
        _frameNext.Add(h);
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
    void Run(List<TaskHandle> waiting, List<TaskHandle> incoming, bool checkReady)
    {
        if (incoming.Count > 0) { waiting.AddRange(incoming); incoming.Clear(); }
        int n = waiting.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var h = waiting[i];
            if (h.IsDone) continue;
            if (checkReady && !Ready(h)) { waiting[kept++] = h; continue; }
            Advance(h);
        }
        waiting.RemoveRange(kept, n - kept);
    }
}
