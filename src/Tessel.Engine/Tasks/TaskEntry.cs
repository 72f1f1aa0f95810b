namespace Tessel.Engine;

/// <summary>A task filed in one of the scheduler's lists; stale once the task has moved on (its filing changed).</summary>
internal readonly record struct TaskEntry(TaskHandle Handle, int Filing)
{
    public bool IsCurrent => !Handle.IsDone && Handle.Filing == Filing;
}
