/*
 * Answers a permission request with a callback to the receiver set earlier by setReceiverName; the
 * profile's single PermissionsGranted switch decides every request alike, whatever its code.
 */
using System.Globalization;

namespace Tessel.Device;

/// <summary>The simulated permission service: grants or denies as the profile says.</summary>
public sealed class PermissionService : SimulatedService
{
    internal PermissionService(SimulatedPhone phone) : base(phone) { }

    /// <inheritdoc/>
    public override string ClassName => "com.common.android.permission.PermissionHelper";

    /// <inheritdoc/>
    protected override object? Answer(string method, ReadOnlySpan<object?> args)
    {
        switch (method, args.Length)
        {
            case ("setReceiverName", 1): Receiver = Arg<string?>(method, args, 0); return null;
            case ("requestRuntimePermissionsForEngine", 2):
                int code = Arg<int>(method, args, 0);
                // The value is dropped: the second argument has no influence on the answer.
                Arg<long>(method, args, 1);
                // The request code goes back as plain digits, 7 as "7", independent of the
                // machine's culture.
                Reply(Profile.PermissionsGranted ? "onPermissionGranted" : "onPermissionDenied", code.ToString(CultureInfo.InvariantCulture));
                return null;
            default: throw NoSuchMethod(method, args);
        }
    }
}
