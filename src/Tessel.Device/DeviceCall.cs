using Tessel.Engine;

namespace Tessel.Device;

/// <summary>One call the app made on the simulated phone: class, method, arguments (maps as their entries) and the answer.</summary>
public sealed record DeviceCall(string Class, string Method, object?[] Args, object? Result)
{
    /// <summary>The string entries of the map argument at <paramref name="index"/>.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> MapArg(int index) =>
        index < Args.Length && Args[index] is NativeMap m ? m.Entries : [];
}
