namespace Tessel.Engine.Content;

/// <summary>Thrown when bytes are not a bundle, or a truncated or damaged one.</summary>
public sealed class BundleFormatException : Exception
{
    /// <summary>Makes the error with its message.</summary>
    public BundleFormatException(string message) : base(message) { }
    /// <summary>Makes the error with its message and the error that caused it.</summary>
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
