namespace Tessel.Engine;

/// <summary>A running cooperative task. Yield it from another task to wait until it ends.</summary>
public sealed class TaskHandle
{
    internal readonly IEnumerator<object?> Routine;
    internal TaskWaitKind Kind;
    internal double Until;
    internal WaitObject? WaitOn;
    internal TaskHandle? WaitTask;
    internal int FiledFrame;
    // True while the routine's own code runs; a task that stops itself is disposed once it returns.
    internal bool Running;
    // A routine yielded as a plain enumerator runs as a task of its own that belongs to this one.
    internal TaskHandle? Child;
    // Bumped each time the task moves on, so entries left in the scheduler's lists can tell they are stale.
    internal int Filing;
    // Tasks that yielded this one and go on when it ends.
    internal List<TaskHandle>? Waiters;

    internal TaskHandle(Component owner, IEnumerator<object?> routine) { Owner = owner; Routine = routine; }

    /// <summary>The component that runs the task.</summary>
    public Component Owner { get; }

    /// <summary>True once the task has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task was stopped before it finished.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>Stops the task; a no-op once it is done.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Owner._tasks?.Remove(this);
        WaitOn = null;
        WaitTask = null;
        var child = Child;
        Child = null;
        if (child is { IsDone: false }) { child.WasStopped = true; child.Finish(); }
        if (!Running) DisposeRoutine();
    }

    internal void DisposeRoutine()
    {
        if (Routine is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
