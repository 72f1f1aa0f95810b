using System.Runtime.InteropServices;

namespace Tessel.Cli;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C) and SIGQUIT into an orderly stop: the handler runs instead of the runtime's own
/// ending, so the caller can close its files and servers and exit with status 0.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    int _signalled;

    /// <summary>Calls <paramref name="stop"/> with the signal's name (once, on a signal thread) when the first stop signal arrives.</summary>
    public StopSignals(Action<string> stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        void Handle(PosixSignalContext context)
        {
            // Cancelled: the process goes on until the caller has shut down in order.
            context.Cancel = true;
            if (Interlocked.Exchange(ref _signalled, 1) == 0) stop(context.Signal.ToString());
        }
        _registrations = [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Handle),
        ];
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool Signalled => Volatile.Read(ref _signalled) != 0;

    /// <summary>Gives the signals back to the runtime.</summary>
    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
