using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel.Update;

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

    /// <summary>Requests that run beside each other (patches), disposed with the operation.</summary>
    public readonly List<WebRequest> SideRequests = new();

    /// <summary>The streaming transfer in flight.</summary>
    public BaseCustomWebRequest? Transfer;

    /// <summary>The group of changed files in flight.</summary>
    public ChangeGroup? Group;

    /// <summary>Results of its probe, signature check and package meta.</summary>
    public bool ProbeOk, SignatureOk;

    /// <summary>True when a staged roll-out leaves this device out of the list it found.</summary>
    public bool Deferred;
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
        foreach (var r in SideRequests)
        {
            try { r.Dispose(); }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        }
        SideRequests.Clear();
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
