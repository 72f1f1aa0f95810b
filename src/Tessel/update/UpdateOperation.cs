using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel;

/// <summary>
/// One operation of the update client (a check, a package, first-run unpacking, a single file) and everything it
/// holds while it runs, so operations that overlap never read or overwrite each other's state.
/// </summary>
sealed class UpdateOperation
{
    public UpdateOperation(string name, string app, int version, UpdateCost? cost)
    {
        Name = name;
        App = app;
        Version = version;
        Cost = cost;
    }

    /// <summary>The public operation that began it ("UpdateGame", "DownloadSonApp", ...), for log lines.</summary>
    public string Name { get; }

    /// <summary>The app it serves.</summary>
    public string App { get; }

    /// <summary>The version it asks for.</summary>
    public int Version { get; }

    /// <summary>Its figures; null once its line was written (or for operations that keep none).</summary>
    public UpdateCost? Cost;

    /// <summary>True once it reported an outcome through its callbacks.</summary>
    public bool Ended;

    /// <summary>True once it was cancelled (by a new operation, <c>CancelDownload</c> or shutdown).</summary>
    public bool Cancelled;

    /// <summary>Its task, while it runs.</summary>
    public TaskHandle? Task;

    /// <summary>The plain request in flight.</summary>
    public WebRequest? Request;

    /// <summary>The streaming transfer in flight.</summary>
    public BaseCustomWebRequest? Transfer;

    /// <summary>The group of changed files in flight.</summary>
    public ChangeGroup? Group;

    /// <summary>Results of its probe, signature check and package meta.</summary>
    public bool ProbeOk, SignatureOk;
    public string? ZipMeta;

    /// <summary>The list its last probe walked and where it stopped, for moving on to the next server.</summary>
    public ConfigUrls[] Probed = [];
    public int ProbedAt = -1;

    /// <summary>Workers it started (extraction, copies), cancelled with it.</summary>
    public readonly List<WorkerJob> Workers = new();

    /// <summary>Temporary files it wrote that a failure deletes at once.</summary>
    public readonly List<string> Temporaries = new();

    /// <summary>Stops every request, transfer and worker of this operation; nothing of it reports afterwards.</summary>
    public void Cancel()
    {
        Cancelled = true;
        if (Transfer != null)
        {
            try { Transfer.Dispose(); }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { }
            Transfer = null;
        }
        if (Request != null)
        {
            try { Request.Dispose(); }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
            Request = null;
        }
        Group?.Cancel();
        Group = null;
        foreach (var w in Workers) w.Cancel();
    }

    /// <summary>Deletes the temporary files it left; errors are logged, never thrown.</summary>
    public void DeleteTemporaries()
    {
        foreach (var t in Temporaries)
        {
            try { if (File.Exists(t)) File.Delete(t); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("AppUpdateAndDownloader>> cannot delete " + t + ": " + e.Message); }
        }
        Temporaries.Clear();
    }
}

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

/// <summary>The changed files of one check in flight in the group downloader, with their outcome.</summary>
sealed class ChangeGroup
{
    public bool Loaded, Failed;
    public bool Done => Loaded || Failed;
    public bool Cancelled;

    public void Cancel()
    {
        Cancelled = true;
        if (DownloadSingleFiles.IsInited()) DownloadSingleFiles.Instance.DisposeAll();
    }
}

/// <summary>Runs a task and every task it yields as one, so an exception at any depth ends the whole with one report.</summary>
static class OperationGuard
{
    /// <summary>
    /// Steps <paramref name="root"/> and the routines it yields (depth first, at once, as the engine would) and hands
    /// other yields to the engine; an exception anywhere stops all of them and goes to <paramref name="failed"/>.
    /// </summary>
    public static IEnumerator<object?> Run(IEnumerator<object?> root, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator<object?>>();
        stack.Push(root);
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool more;
                object? y = null;
                Exception? error = null;
                try
                {
                    more = top.MoveNext();
                    if (more) y = top.Current;
                }
                catch (Exception e)
                {
                    error = e;
                    more = false;
                }
                if (error != null)
                {
                    failed(error);
                    yield break;
                }
                if (!more)
                {
                    stack.Pop().Dispose();
                    continue;
                }
                if (y is IEnumerator<object?> sub)
                {
                    stack.Push(sub);
                    continue;
                }
                yield return y;
            }
        }
        finally
        {
            while (stack.Count > 0)
            {
                try { stack.Pop().Dispose(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    /// <summary>The one log line of a failure: the operation, the error's kind and its text (which names the file).</summary>
    public static string Describe(string operation, string app, Exception e) =>
        "AppUpdateAndDownloader>> " + operation + "(" + app + ") failed: " + e.GetType().Name + ": " + e.Message;
}
