using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Sends the process's standard error (file descriptor 2) to /dev/null while native code runs that would flood it,
/// such as ALSA's dozens of lines when no sound card is there; restored on dispose. Does nothing off Unix.
/// </summary>
internal sealed class QuietStandardError : IDisposable
{
    const int StandardError = 2, WriteOnly = 1;
    int _saved = -1;

    QuietStandardError() { }

    /// <summary>Starts the quiet stretch; dispose ends it.</summary>
    public static QuietStandardError Begin()
    {
        var q = new QuietStandardError();
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return q;
        try
        {
            Console.Error.Flush();
            int devNull = open("/dev/null", WriteOnly);
            if (devNull < 0) return q;
            q._saved = dup(StandardError);
            if (q._saved >= 0 && dup2(devNull, StandardError) < 0) { close(q._saved); q._saved = -1; }
            close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { q._saved = -1; }
        return q;
    }

    /// <summary>Gives standard error back.</summary>
    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StandardError);
        close(_saved);
        _saved = -1;
    }

    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc")] static extern int dup(int fd);
    [DllImport("libc")] static extern int dup2(int from, int to);
    [DllImport("libc")] static extern int close(int fd);
}
