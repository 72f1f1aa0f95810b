using A = Tessel.Native.ZebInternalAdapter;

namespace Tessel.Native;

/// <summary>Opens the store's rating screen and tells whether the player has rated.</summary>
public sealed class RateToolScript
{
    static bool Device => NativeSdk.IsDevice;

    /// <summary>Registers the receiver of the rating screen's answers.</summary>
    public void SetReceiverNameForRT(string receiverName) { if (Device) A.Instance.Call(A.kSetReceiverName, receiverName); }
    /// <summary>Opens the rating screen; the two arguments are not used.</summary>
    public void RateForID(string id, string alterMessage) { if (Device) A.Instance.Call(A.kRateUs); }
    /// <summary>Whether the player has rated; false off the device.</summary>
    public bool HasRated() => Device && A.Instance.Call<bool>(A.kIsRate);
    /// <summary>Opens <paramref name="url"/>.</summary>
    public void OpenUrl(string url) { if (Device) A.Instance.Call(A.kOpenUrl, url); }
}
