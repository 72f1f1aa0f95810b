using System.Collections.Concurrent;
using Tessel.Engine.Raylib;

namespace Tessel.Window.Tests;

/// <summary>
/// The one GL window of the test process (shown, so the input tests can point at it) and the thread that owns it.
/// GL work must run on the thread that made the context, so tests hand their GPU work to <see cref="Run{T}"/>.
/// </summary>
public sealed class GpuThread : IDisposable
{
    static readonly Lazy<GpuThread> s_shared = new(() => new GpuThread(), LazyThreadSafetyMode.ExecutionAndPublication);
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    GpuThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>The process's GL thread, started on first use; skips the test when there is no display.</summary>
    public static GpuThread Shared
    {
        get
        {
            VirtualDisplay.Require();
            var t = s_shared.Value;
            t._ready.Task.GetAwaiter().GetResult();
            return t;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the GL thread and returns its result (exceptions come back here).</summary>
    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="work"/> on the GL thread and waits for it.</summary>
    public void Run(Action work) => Run(() => { work(); return 0; });

    void Loop()
    {
        RaylibWindow window;
        try { window = RaylibWindow.Open(new WindowOptions { Width = 256, Height = 256, Resizable = false, Title = "tessel tests" }); }
        catch (Exception e) { _ready.SetException(e); return; }
        _ready.SetResult();
        try
        {
            foreach (var item in _work.GetConsumingEnumerable()) item();
        }
        finally { window.Dispose(); }
    }

    public void Dispose() => _work.CompleteAdding();
}
