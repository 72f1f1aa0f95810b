namespace Tessel.Engine.Content;

/// <summary>Thrown when bytes are not a bundle, or a truncated or damaged one.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}
