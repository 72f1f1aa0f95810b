using Tessel.Cli.Commands;
using Tessel.Engine;
using Tessel.Engine.Diagnostics;

namespace Tessel.Cli;

/// <summary>The profiler's side of a run: the overlay asked for with --profile and the file of --stats.</summary>
internal sealed class StatsRecording : IDisposable
{
    readonly GameEngine _engine;
    readonly FrameStatsFile? _file;

    StatsRecording(GameEngine engine, FrameStatsFile? file, bool failed)
    {
        _engine = engine;
        _file = file;
        Failed = failed;
    }

    /// <summary>True when the stats file could not be made (the reason is printed).</summary>
    public bool Failed { get; }

    /// <summary>Starts what the options ask for; null when they ask for nothing.</summary>
    public static StatsRecording? Begin(GameEngine engine, RunOptions options)
    {
        if (options.Profile) engine.Profiler.OverlayShown = true;
        if (options.Stats is not { } path) return null;
        FrameStatsFile file;
        try { file = new FrameStatsFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tessel run: cannot write the stats file '{path}': {e.Message}");
            return new StatsRecording(engine, null, failed: true);
        }
        engine.Profiler.AddSink(file);
        return new StatsRecording(engine, file, failed: false);
    }

    /// <summary>Stops recording and closes the file.</summary>
    public void Dispose()
    {
        if (_file == null) return;
        _engine.Profiler.RemoveSink(_file);
        _file.Dispose();
        Log.Info($"Frame figures written to {_file.Path}: {_file.Lines} frames.");
    }
}
