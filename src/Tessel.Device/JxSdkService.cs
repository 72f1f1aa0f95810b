namespace Tessel.Device;

/// <summary>The simulated utility class: answers the engine's ready notice with the network notice.</summary>
public sealed class JxSdkService : SimulatedService
{
    internal JxSdkService(SimulatedPhone phone) : base(phone) { }

    /// <inheritdoc/>
    public override string ClassName => "com.common.android.utils.JxSDK";

    /// <inheritdoc/>
    protected override object? Answer(string method, ReadOnlySpan<object?> args)
    {
        if (method != "engineIsReady" || args.Length != 0) throw NoSuchMethod(method, args);
        // The network check answers through the internal service's receiver.
        var to = Phone.Internal.Receiver ?? "[PluginManager]";
        Phone.After(Profile.CallbackDelay, () => Phone.Send(to, "OnNetworkIsReady", Profile.Internet ? "true" : "false"));
        return null;
    }
}
