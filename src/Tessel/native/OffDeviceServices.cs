namespace Tessel;

/// <summary>The answers off the device: test mode on, nothing sent.</summary>
public sealed class OffDeviceServices : IDeviceServices
{
    /// <summary>Always true off the device.</summary>
    public bool IsTestMode() => true;
    /// <summary>Sends nothing.</summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters) { }
    /// <summary>Sends nothing.</summary>
    public void SendEvent(string eventName, string parameter) { }
    /// <summary>Does nothing.</summary>
    public void SetCanShowInterstitialAd(bool canShow) { }
}
