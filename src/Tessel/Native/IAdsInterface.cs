namespace Tessel.Native;

/// <summary>The ad callbacks of the native ads service, each with one string; the plugin hub receives them by name.</summary>
public interface IAdsInterface
{
    /// <summary>An ad has loaded.</summary>
    void OnAdsLoaded(string msg);
    /// <summary>An ad failed.</summary>
    void OnAdsFailed(string msg);
    /// <summary>An ad is about to close.</summary>
    void OnAdsWillCollapse(string msg);
    /// <summary>An ad closed.</summary>
    void OnAdsCollapsed(string msg);
    /// <summary>An ad is on screen.</summary>
    void OnAdsExpanded(string msg);
    /// <summary>An ad was tapped.</summary>
    void OnAdsClicked(string msg);
    /// <summary>A reward was granted.</summary>
    void OnRewarded(string msg);
}
