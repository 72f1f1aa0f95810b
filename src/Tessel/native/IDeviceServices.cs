namespace Tessel;

/// <summary>
/// The few device answers the shell needs before the native service facades exist: test mode, analytics events and
/// the interstitial switch. The native bridge replaces the off-device answers with the real facades.
/// </summary>
public interface IDeviceServices
{
    /// <summary>Whether the build runs in test mode (true off the device).</summary>
    bool IsTestMode();

    /// <summary>Sends an analytics event with a parameter map (not sent off the device).</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters);

    /// <summary>Sends an analytics event with one text parameter (not sent off the device).</summary>
    void SendEvent(string eventName, string parameter);

    /// <summary>Tells the Android activity whether interstitials may show.</summary>
    void SetCanShowInterstitialAd(bool canShow);
}
