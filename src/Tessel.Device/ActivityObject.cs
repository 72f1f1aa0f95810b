using Tessel.Engine;

namespace Tessel.Device;

/// <summary>The simulated current activity: quits the game and keeps the interstitial switch.</summary>
public sealed class ActivityObject : NativeObject
{
    readonly SimulatedPhone _phone;

    internal ActivityObject(SimulatedPhone phone) => _phone = phone;

    /// <inheritdoc/>
    public override string ClassName => "android.app.Activity";

    /// <summary>Whether the app allows interstitials now (set by the scripts).</summary>
    public bool CanShowAd { get; private set; } = true;

    /// <inheritdoc/>
    protected override object? Invoke(string method, ReadOnlySpan<object?> args)
    {
        try
        {
            switch (method, args.Length)
            {
                case ("quitGame", 0): _phone.Engine.RequestQuit(); break;
                case ("setCanShowAd", 1): CanShowAd = Arg<bool>(method, args, 0); break;
                default: throw NoSuchMethod(method, args);
            }
        }
        catch (Exception e)
        {
            _phone.Record(new DeviceCall(ClassName, method, args.ToArray(), null, e.Message));
            throw;
        }
        _phone.Record(new DeviceCall(ClassName, method, args.ToArray(), null));
        return null;
    }
}
