namespace Tessel;

/// <summary>The answers off the device: test mode on, nothing sent.</summary>
public sealed class OffDeviceServices : IDeviceServices
{
    public bool IsTestMode() => true;
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters) { }
    public void SendEvent(string eventName, string parameter) { }
    public void SetCanShowInterstitialAd(bool canShow) { }
}
