using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;

namespace Game.Meta.Play;

/// <summary>Counts for the report what the ad units did this program run: full-screen ads shown and rewards granted.</summary>
public sealed class AdsRecorder
{
    public int AdsShown { get; private set; }
    public int RewardsGranted { get; private set; }
    /// <summary>Show attempts that ended without a video (no fill, a timeout, no network, or the network refused).</summary>
    public int ShowFailures { get; private set; }
    /// <summary>Videos closed since the recorder started, rewarded or not.</summary>
    public int VideosClosed { get; private set; }

    /// <summary>A recorder on the registered ad units (either may be missing).</summary>
    public static AdsRecorder Attach()
    {
        var recorder = new AdsRecorder();
        if (Bootstrap.Instance == null) return recorder;
        if (Bootstrap.GetService<IVideoAds>() is { } video)
        {
            video.onVideoAdsOpenedEvent += () => recorder.AdsShown++;
            video.onVideoAdRewardedEvent += (_, _, _) => recorder.RewardsGranted++;
            video.onVideoAdShowFailedEvent += _ => recorder.ShowFailures++;
            video.onVideoAdsClosedEvent += () => recorder.VideosClosed++;
        }
        if (Bootstrap.GetService<IInterstitialAds>() is { } interstitial)
            interstitial.onInterstitialAdShowSucceededEvent += () => recorder.AdsShown++;
        return recorder;
    }
}
