using Tessel.Engine;

namespace Tessel.Device;

/// <summary>
/// One native service class of the simulated phone: its static <c>instance</c> is itself, and every call is
/// recorded (log and <see cref="SimulatedPhone.Called"/>) with its answer.
/// </summary>
public abstract class SimulatedService : NativeClass
{
    /// <summary>Makes the service for <paramref name="phone"/>.</summary>
    protected SimulatedService(SimulatedPhone phone) => Phone = phone;

    /// <summary>The phone the service belongs to.</summary>
    protected SimulatedPhone Phone { get; }

    /// <summary>The profile the phone answers from.</summary>
    protected DeviceProfile Profile => Phone.Profile;

    /// <summary>The receiver name the app registered with this service, or null.</summary>
    public string? Receiver { get; protected set; }

    /// <inheritdoc/>
    protected override object? GetStaticField(string field) => field == "instance" ? this : base.GetStaticField(field);

    /// <inheritdoc/>
    protected sealed override object? Invoke(string method, ReadOnlySpan<object?> args)
    {
        object? result;
        try { result = Answer(method, args); }
        catch (Exception e)
        {
            // A failing call is part of what the app did: it is recorded with its error, then raised as before.
            Phone.Record(new DeviceCall(ClassName, method, args.ToArray(), null, e.Message));
            throw;
        }
        Phone.Record(new DeviceCall(ClassName, method, args.ToArray(), result));
        return result;
    }

    /// <summary>Runs the method; throws <see cref="NativeObject.NoSuchMethod"/> for one the real SDK does not have.</summary>
    protected abstract object? Answer(string method, ReadOnlySpan<object?> args);

    /// <summary>Sends <paramref name="method"/> to the registered receiver after the profile's callback delay.</summary>
    protected void Reply(string method, string message, float? delay = null)
    {
        var to = Receiver;
        if (string.IsNullOrEmpty(to)) return;
        Phone.After(delay ?? Profile.CallbackDelay, () => Phone.Send(to, method, message));
    }
}
