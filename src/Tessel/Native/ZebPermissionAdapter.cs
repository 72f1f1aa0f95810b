using Tessel.Engine;

namespace Tessel.Native;

/// <summary>Calls the native permission service by its method names.</summary>
public sealed class ZebPermissionAdapter
{
    public const string kRequestRuntimePermissionsForEngine = "requestRuntimePermissionsForEngine";
    public const string kSetReceiverName = "setReceiverName";

    /// <summary>The adapter of this app, made on first use.</summary>
    public static ZebPermissionAdapter Instance => PerEngine<ZebPermissionAdapter>.Instance;

    static NativeObject Native => NativeSdk.Service(NativeSdk.PermissionClass);

    /// <summary>Calls a native method that returns nothing.</summary>
    public void Call(string method, params ReadOnlySpan<object?> args) => Native.Call(method, args);
}
