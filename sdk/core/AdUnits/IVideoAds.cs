namespace Corvanta.HalvixSDK.Core.AdUnits;

#pragma warning disable IDE1006 // the callback properties keep the SDK's published camelCase names

/// <summary>
/// Rewarded video ads. The callback properties hold combined handlers: add with
/// <c>ads.onVideoAdRewardedEvent += handler</c>, remove with <c>-=</c>.
/// </summary>
public interface IVideoAds
{
    void ShowRewardedVideo();

    void ShowRewardedVideo(string adPlacement);

    /// <summary>A video can be shown now.</summary>
    bool RewardedVideoAvailability { get; }

    /// <summary>Records one of the video ad events with the current <see cref="AdsContext"/>.</summary>
    void LogVideoAds(string eventName);

    AdsContext Context { get; }

    Action? onVideoAdsOpenedEvent { get; set; }

    Action? onVideoAdsClosedEvent { get; set; }

    /// <summary>The player earned the reward: placement name, reward name, reward amount.</summary>
    Action<string, string, int>? onVideoAdRewardedEvent { get; set; }

    /// <summary>Showing failed; the argument describes the error.</summary>
    Action<string>? onVideoAdShowFailedEvent { get; set; }

    /// <summary>The reward configured for a placement, or null.</summary>
    AdPlacement? GetPlacement(string placementName);

    /// <summary>A show request is waiting for a video.</summary>
    bool IsLoading { get; }
}
