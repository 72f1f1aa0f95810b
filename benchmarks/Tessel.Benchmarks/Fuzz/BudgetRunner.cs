using System.Diagnostics;

namespace Tessel.Benchmarks.Fuzz;

/// <summary>
/// Runs a decoder on one input at a time on a worker thread and waits for it no longer than a budget. A decoder
/// still busy then is left to its (background) thread, which cannot be stopped, and a fresh worker takes the next input.
/// </summary>
public sealed class BudgetRunner : IDisposable
{
    readonly Func<Func<byte[], string>> _makeTarget;
    Worker? _worker;

    /// <summary>Runs targets made by <paramref name="makeTarget"/>, once on each worker thread (a target may hold per-thread state).</summary>
    public BudgetRunner(Func<Func<byte[], string>> makeTarget) => _makeTarget = makeTarget;

    /// <summary>Workers given up on because an input ran over its budget.</summary>
    public int Abandoned { get; private set; }

    /// <summary>The outcome and milliseconds of decoding <paramref name="input"/>; null when it ran over <paramref name="budget"/>.</summary>
    public (string Outcome, double Ms)? Run(byte[] input, TimeSpan budget)
    {
        var w = _worker ??= new Worker(_makeTarget);
        w.Input = input;
        w.Done.Reset();
        w.Go.Release();
        if (w.Done.Wait(budget)) return (w.Outcome, w.Ms);
        // Still busy: its thread is left behind (it quits if it ever ends); the next input gets a new one.
        w.Quit = true;
        w.Go.Release();
        _worker = null;
        Abandoned++;
        return null;
    }

    public void Dispose()
    {
        if (_worker is { } w)
        {
            w.Quit = true;
            w.Go.Release();
        }
        _worker = null;
    }

    sealed class Worker
    {
        public readonly SemaphoreSlim Go = new(0);
        public readonly ManualResetEventSlim Done = new();
        public volatile bool Quit;
        public byte[] Input = [];
        public string Outcome = "";
        public double Ms;

        public Worker(Func<Func<byte[], string>> makeTarget)
        {
            var thread = new Thread(() =>
            {
                var target = makeTarget();
                while (true)
                {
                    Go.Wait();
                    if (Quit) return;
                    long t0 = Stopwatch.GetTimestamp();
                    string outcome;
                    try { outcome = target(Input); }
                    catch (Exception e) { outcome = "crash: " + e.GetType().Name + ": " + e.Message; }
                    Ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    Outcome = outcome;
                    Done.Set();
                }
            }, 16 << 20) { IsBackground = true, Name = "fuzz worker" };
            thread.Start();
        }
    }
}
