namespace Tessel.Native;

/// <summary>Where a request that promises the player a reward stands.</summary>
public enum RequestRewardAdStatus
{
    /// <summary>No request.</summary>
    RequestRewardAdStatusNone = 0,
    /// <summary>The native side accepted a rewarded video.</summary>
    RequestRewardAdStatusRewarding = 1,
    /// <summary>The video failed and an interstitial shows in its place.</summary>
    RequestRewardAdStatusCrossing = 2,
    /// <summary>The ad failed.</summary>
    RequestRewardAdStatusFailed = 3,
    /// <summary>An interstitial shows as the price of a reward.</summary>
    RequestInterstitialReward = 4,
}
