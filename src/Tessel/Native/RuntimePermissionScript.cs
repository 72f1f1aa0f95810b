using A = Tessel.Native.ZebPermissionAdapter;

namespace Tessel.Native;

/// <summary>Asks the player for Android runtime permissions; the answers come back to the registered receiver.</summary>
public sealed class RuntimePermissionScript
{
    string _receiverName = "";

    static bool Device => NativeSdk.IsDevice;

    /// <summary>The app's shared instance, made on first use without registering a receiver.</summary>
    public static RuntimePermissionScript getInstance() => PerEngine<RuntimePermissionScript>.Instance;

    /// <summary>Registers the receiver of the answers (kept off the device too).</summary>
    public void setReceiverName(string name)
    {
        _receiverName = name ?? "";
        if (Device) A.Instance.Call(A.kSetReceiverName, name);
    }

    /// <summary>Asks for the <see cref="PERMISSION"/> flags in <paramref name="permission"/> under <paramref name="requestCode"/>.</summary>
    public void requestRuntimePermissions(int requestCode, long permission)
    {
        if (Device) A.Instance.Call(A.kRequestRuntimePermissionsForEngine, requestCode, permission);
    }
}
