namespace Tessel.Content;

/// <summary>A content build or publish failed; the message names the file at fault.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Makes the error with its message (and the error that caused it).</summary>
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}
