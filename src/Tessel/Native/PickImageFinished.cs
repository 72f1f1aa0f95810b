namespace Tessel.Native;

/// <summary>The payload of an album pick: the picked picture's path.</summary>
public sealed class PickImageFinished
{
    /// <summary>The picture's path; "" when absent.</summary>
    public string path = "";

    internal static PickImageFinished Parse(string? json) => new() { path = Payload.Parse(json).String("path", "") ?? "" };
}
