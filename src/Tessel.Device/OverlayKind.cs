namespace Tessel.Device;

/// <summary>The phone's own screens drawn over the app.</summary>
public enum OverlayKind
{
    Toast,
    Alert,
    Loading,
    Banner,
    Interstitial,
    CrossPromo,
    Rewarded,
    MoreGames,
}
