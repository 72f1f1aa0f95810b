using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Promo;

/// <summary>Calls the native more-games service by its method names.</summary>
public sealed class ZebMoreGamesAdapter
{
    public const string kSetRecvName = "setRecvName";
    public const string kGetIconsPathForEngine = "getIconsPathForEngine";
    public const string kGetButtonImagePath = "getButtonImagePath";
    public const string kGetDefaultAppIconPath = "getDefaultAppIconPath";
    public const string kGetFirstAppIconPath = "getFirstAppIconPath";
    public const string kGetSmallButtonImagePath = "getSmallButtonImagePath";
    public const string kInit = "init";
    public const string kShow = "show";
    public const string kClickedMoreGameButton = "clickedMoreGameButton";
    public const string kMoreGameIconChanged = "moreGameIconChanged";

    /// <summary>The adapter of this app, made on first use.</summary>
    public static ZebMoreGamesAdapter Instance => PerEngine<ZebMoreGamesAdapter>.Instance;

    static NativeObject Native => NativeSdk.Service(NativeSdk.MoreGamesClass);

    /// <summary>Calls a native method that returns nothing.</summary>
    public void Call(string method, params ReadOnlySpan<object?> args) => Native.Call(method, args);

    /// <summary>Calls a native method and returns its result.</summary>
    public T Call<T>(string method, params ReadOnlySpan<object?> args) => Native.Call<T>(method, args);
}
