namespace Tessel.Engine;

/// <summary>A native call that failed: an unknown class, field or method, a wrong argument or result type, or an error raised by the native side.</summary>
public sealed class NativeException : Exception
{
    /// <summary>Makes the exception with its message.</summary>
    public NativeException(string message) : base(message) { }

    /// <summary>Makes the exception with its message and the native side's own error.</summary>
    public NativeException(string message, Exception inner) : base(message, inner) { }
}
