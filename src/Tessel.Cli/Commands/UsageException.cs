namespace Tessel.Cli.Commands;

/// <summary>A command line the program cannot act on (exit 2) or a failure it can name in one line (exit 1).</summary>
public sealed class UsageException(string message, int exitCode = UsageException.Usage) : Exception(message)
{
    /// <summary>The exit status of a bad command line.</summary>
    public const int Usage = 2;

    /// <summary>The exit status of a run that failed.</summary>
    public const int Failure = 1;

    /// <summary>The status the program exits with.</summary>
    public int ExitCode { get; } = exitCode;
}
