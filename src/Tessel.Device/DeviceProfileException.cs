namespace Tessel.Device;

/// <summary>A device profile that could not be read: names the file and, when known, the field.</summary>
public sealed class DeviceProfileException : Exception
{
    /// <summary>Makes the exception with its message.</summary>
    public DeviceProfileException(string message, Exception? inner = null) : base(message, inner) { }
}
