using Tessel.Engine;

namespace Tessel.Device;

/// <summary>
/// One call the app made on the simulated phone: class, method, arguments (maps as their entries) and the answer,
/// or, for a call that failed, the error it raised (<see cref="Error"/>; no answer then).
/// </summary>
public sealed record DeviceCall(string Class, string Method, object?[] Args, object? Result, string? Error = null)
{
    /// <summary>True when the call raised an error instead of answering.</summary>
    public bool Failed => Error != null;

    /// <summary>The string entries of the map argument at <paramref name="index"/>.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> MapArg(int index) =>
        index < Args.Length && Args[index] is NativeMap m ? m.Entries : [];
}
