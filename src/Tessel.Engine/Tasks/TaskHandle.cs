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

    internal TaskHandle(Component owner, IEnumerator<object?> routine) { Owner = owner; Routine = routine; }

    /// <summary>The component that runs the task.</summary>
    public Component Owner { get; }

    /// <summary>True once the task has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task was stopped before it finished.</summary>
    public bool WasStopped { get; private set; }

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
        if (Routine is IDisposable d)
        {
            try { d.Dispose(); } catch { /* a finally block failing while stopped has nowhere to go */ }
        }
    }
}

internal enum TaskWaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    WaitObject,
    WaitTask,
    PhysicsStep,
    EndOfFrame,
}
