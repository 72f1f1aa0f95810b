namespace Tessel.Update;

/// <summary>Work on a thread of its own (an extraction or a copy), with its outcome and a way to stop it.</summary>
sealed class WorkerJob
{
    readonly CancellationTokenSource _stop = new();
    volatile bool _running;

    /// <summary>True while the worker runs; its writes are visible once this reads false.</summary>
    public bool Running => _running;

    public bool Ok;
    public string? Error;

    /// <summary>Asks the worker to stop at its next step.</summary>
    public void Cancel()
    {
        try { _stop.Cancel(); } catch (ObjectDisposedException) { }
    }

    public CancellationToken Token => _stop.Token;

    /// <summary>True for an extraction (as opposed to a copy).</summary>
    public bool Extracting;

    /// <summary>Runs <paramref name="work"/> on a worker: it returns null when it succeeded, else why not; an exception becomes <see cref="Error"/>.</summary>
    public WorkerJob Start(Func<CancellationToken, string?> work)
    {
        _running = true;
        System.Threading.Tasks.Task.Run(() =>
        {
            try
            {
                Error = work(_stop.Token);
                Ok = Error == null;
            }
            catch (OperationCanceledException) { Ok = false; Error ??= "stopped"; }
            catch (Exception e) { Ok = false; Error ??= e.GetType().Name + ": " + e.Message; }
            // Volatile write: every file the worker wrote is visible once the main thread sees this cleared.
            finally { _running = false; }
        });
        return this;
    }

    /// <summary>Waits for the worker to end, for at most <paramref name="limit"/>; true when it ended.</summary>
    public bool Join(TimeSpan limit)
    {
        var end = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (_running && Environment.TickCount64 < end) Thread.Sleep(5);
        return !_running;
    }
}
