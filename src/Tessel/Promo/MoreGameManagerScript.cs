using A = Tessel.Promo.ZebMoreGamesAdapter;
using Tessel.Native;

namespace Tessel.Promo;

/// <summary>The native more-games service: the icons of the maker's other apps, the button picture, taps and the page.</summary>
public sealed class MoreGameManagerScript
{
    static bool Device => NativeSdk.IsDevice;
    static string Text(string method) => Device ? A.Instance.Call<string?>(method) ?? "" : "";

    /// <summary>Registers the scene object that receives the more-games answers.</summary>
    public void setReceiverNameForMGM(string receiverName) { if (Device) A.Instance.Call(A.kSetRecvName, receiverName); }

    /// <summary>The downloaded icon files in order; null off the device or for an empty answer.</summary>
    public List<string>? getIconsPath()
    {
        if (!Device) return null;
        var text = A.Instance.Call<string?>(A.kGetIconsPathForEngine);
        if (string.IsNullOrEmpty(text)) return null;
        return new List<string>(text.Split(',', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The button picture's file; "" off the device.</summary>
    public string getButtonImagePath() => Text(A.kGetButtonImagePath);
    /// <summary>The default app icon's file; "" off the device.</summary>
    public string getDefaultAppIconPath() => Text(A.kGetDefaultAppIconPath);
    /// <summary>The first app icon's file; "" off the device.</summary>
    public string getFirstAppIconPath() => Text(A.kGetFirstAppIconPath);
    /// <summary>The small button picture's file; "" off the device.</summary>
    public string getSmallButtonImagePath() => Text(A.kGetSmallButtonImagePath);
    /// <summary>Asks the service to fetch its list again.</summary>
    public void refresh() { if (Device) A.Instance.Call(A.kInit); }
    /// <summary>Opens the more-games page with a <see cref="MoreGameAnimationType"/>.</summary>
    public void show(int animation) { if (Device) A.Instance.Call(A.kShow, animation); }
    /// <summary>Tells the service that the icon at <paramref name="index"/> was tapped.</summary>
    public void clickedMoreGameButton(int index) { if (Device) A.Instance.Call(A.kClickedMoreGameButton, index); }
    /// <summary>Tells the service which icon shows now.</summary>
    public void moreGameIconChanged(int index) { if (Device) A.Instance.Call(A.kMoreGameIconChanged, index); }
}
