namespace Tessel.Update;

/// <summary>A zip archive was refused before anything was written: the entry at fault and why.</summary>
public sealed class ArchiveRefusedException : IOException
{
    /// <summary>Makes the refusal of <paramref name="entry"/>; the message is "entry 'name' reason" unless given.</summary>
    public ArchiveRefusedException(string entry, string reason, string? message = null)
        : base(message ?? $"entry '{entry}' {reason}")
    {
        Entry = entry;
        Reason = reason;
    }

    /// <summary>The entry's name as the archive gives it.</summary>
    public string Entry { get; }

    /// <summary>What is wrong with the entry, worded to follow its name ("is a file, but a folder is there").</summary>
    public string Reason { get; }
}
