using Tessel.Engine.Web;

namespace Tessel.Engine.Content;

/// <summary>A bundle load that completes later; tasks yield it, other code awaits <see cref="Completion"/>.</summary>
public sealed class AssetBundleLoadRequest : WaitObject
{
    readonly TaskCompletionSource<AssetBundle?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly GameEngine? _engine = GameEngine.Current;
    WebRequest? _web;
    volatile bool _isDone, _engineGone, _abandoned;
    int _completed;

    internal AssetBundleLoadRequest(string source)
    {
        Source = source;
        if (_engine != null) _engine.Quitting += OnEngineQuitting;
    }

    // An engine that shuts down runs no more posted work: the load ends here with an error instead of never.
    void OnEngineQuitting()
    {
        _engineGone = true;
        Complete(null, $"{Source}: the engine shut down before the load ended");
    }

    /// <summary>What is being loaded.</summary>
    public string Source { get; }

    /// <summary>True once the load has ended.</summary>
    public bool IsDone => _isDone;

    /// <summary>The bundle, or null when the load failed.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>0 to 1; follows the download for addresses.</summary>
    public float Progress => _isDone ? 1f : _web?.Progress ?? 0f;

    public override bool KeepWaiting => !_isDone;

    /// <summary>Completes with the bundle (or null) once the load has ended.</summary>
    public Task<AssetBundle?> Completion => _done.Task;

    internal void Run(Func<BundleFile> parse)
    {
        _ = Task.Run(() =>
        {
            BundleFile? file = null;
            string? error = null;
            try
            {
                file = parse();
                file.DecodePictures();
            }
            catch (BundleFormatException e) { error = e.Message; }
            // Any failure on the worker ends the request; one that escaped would leave its waiters waiting for good.
            catch (Exception e) { error = $"{Source}: {e.Message}"; }
            OnEngine(() => Complete(file, error));
        });
    }

    internal void RunWeb(WebRequest web)
    {
        _web = web;
        // The continuation runs on a worker whichever thread completed the request, so no completion is missed.
        web.Completion.ContinueWith(t =>
        {
            var w = t.Result;
            BundleFile? file = null;
            string? error = null;
            if (w.Error != null) error = $"{Source}: {w.Error}";
            else
            {
                try
                {
                    file = BundleFile.Parse(w.Bytes ?? Array.Empty<byte>(), Source);
                    file.DecodePictures();
                }
                catch (BundleFormatException e) { error = e.Message; }
            }
            OnEngine(() => Complete(file, error));
        }, System.Threading.Tasks.TaskScheduler.Default);
    }

    internal void Fail(string error) => Complete(null, error);

    /// <summary>Gives up a load that has not ended: its download stops and it ends without a bundle; does nothing once it has ended.</summary>
    public void Abandon()
    {
        if (_isDone) return;
        _abandoned = true;
        _web?.Abort();
    }

    void OnEngine(Action a)
    {
        if (_engine != null && !_engineGone) _engine.Post(a); else a();
    }

    void Complete(BundleFile? file, string? error)
    {
        if (Interlocked.Exchange(ref _completed, 1) == 1) return;
        if (_engine != null) _engine.Quitting -= OnEngineQuitting;
        // A load given up makes no bundle: nobody would unload it.
        if (_abandoned) error ??= $"{Source}: the load was given up";
        else if (file != null) Bundle = AssetBundle.FromParsed(file, Source, _engine);
        Error = error;
        _isDone = true;
        _done.TrySetResult(Bundle);
    }
}
