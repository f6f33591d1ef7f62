using Corvanta.HalvixSDK.Core.AdUnits;

namespace Game.Tests.Fixtures;

/// <summary>A rewarded video service the test drives by hand: it counts show requests and reports what the test says.</summary>
public sealed class FakeVideoAds : IVideoAds
{
    public int ShowRequests { get; private set; }

    /// <summary>When set, every shown video is watched to the end at once: it grants its reward, then closes.</summary>
    public bool GrantOnShow { get; set; }

    public void ShowRewardedVideo() => ShowRewardedVideo("DefaultRewardedVideo");

    public void ShowRewardedVideo(string adPlacement)
    {
        ShowRequests++;
        if (!GrantOnShow) return;
        GrantReward();
        Close();
    }
    public bool RewardedVideoAvailability => true;
    public void LogVideoAds(string eventName) { }
    public AdsContext Context { get; } = new();
    public Action? onVideoAdsOpenedEvent { get; set; }
    public Action? onVideoAdsClosedEvent { get; set; }
    public Action<string, string, int>? onVideoAdRewardedEvent { get; set; }
    public Action<string>? onVideoAdShowFailedEvent { get; set; }
    public AdPlacement? GetPlacement(string placementName) => null;
    public bool IsLoading => false;

    public void GrantReward() => onVideoAdRewardedEvent?.Invoke("DefaultRewardedVideo", "Coins", 1);
    public void Close() => onVideoAdsClosedEvent?.Invoke();
    public void Fail() => onVideoAdShowFailedEvent?.Invoke("no fill");
}
