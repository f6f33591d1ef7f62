namespace Corvanta.HalvixSDK.Core.AdUnits;

#pragma warning disable IDE1006 // the callback properties keep the SDK's published camelCase names

/// <summary>
/// Full-screen ads between screens. The callback properties hold combined handlers: add with
/// <c>ads.onInterstitialAdClosedEvent += handler</c>, remove with <c>-=</c>.
/// </summary>
public interface IInterstitialAds
{
    void LoadInterstitial();

    void ShowInterstitial();

    void ShowInterstitial(string placementName);

    /// <summary>Records one of the full-screen ad events with the current <see cref="AdsContext"/>.</summary>
    void LogFullAds(string eventName);

    AdsContext Context { get; }

    /// <summary>A request failed; the argument describes the error.</summary>
    Action<string>? onInterstitialAdLoadFailedEvent { get; set; }

    /// <summary>Showing failed; the argument describes the error.</summary>
    Action<string>? onInterstitialAdShowFailedEvent { get; set; }

    /// <summary>The ad is on screen.</summary>
    Action? onInterstitialAdShowSucceededEvent { get; set; }

    /// <summary>An ad has loaded.</summary>
    Action? onInterstitialAdReadyEvent { get; set; }

    bool IsInterstitialReady { get; }

    /// <summary>The player closed the ad.</summary>
    Action? onInterstitialAdClosedEvent { get; set; }

    /// <summary>A show request is waiting for an ad.</summary>
    bool IsLoading { get; }
}
