/*
 * Connects a component to the IVideoAds service it gets from Bootstrap. Start adds three handlers
 * and keeps the service, ShowVideoAd asks for a rewarded video, and the handlers write what the
 * service reports to the log. OnDestroy takes the same handlers off again.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Engine;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>Rewarded video sample: subscribes its handlers once when it starts, shows a video on request.</summary>
public class VideoAdSample : Component
{
    private const string NotAvailable = "IVideoAds service is not available";

    /// <summary>
    /// Holds the exact instance Start subscribed to, so OnDestroy unsubscribes from that one
    /// without another lookup; null means there is nothing to undo.
    /// </summary>
    private IVideoAds? _subscribed;

    private static void WriteLog(string text, LogLevel level) => Bootstrap.GetService<IDebug>()?.WriteLog(text, level);

    protected override void Start()
    {
        var ads = Bootstrap.GetService<IVideoAds>();
        if (ads == null)
        {
            WriteLog(NotAvailable, LogLevel.Log);
            return;
        }
        ads.onVideoAdRewardedEvent += OnRewarded;
        ads.onVideoAdsClosedEvent += OnClosed;
        ads.onVideoAdShowFailedEvent += OnShowFailed;
        _subscribed = ads;
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        _subscribed.onVideoAdRewardedEvent -= OnRewarded;
        _subscribed.onVideoAdsClosedEvent -= OnClosed;
        _subscribed.onVideoAdShowFailedEvent -= OnShowFailed;
        _subscribed = null;
    }

    /// <summary>
    /// Looks the service up at each call and does not read _subscribed, so a request can go through
    /// even if Start found no service.
    /// </summary>
    public void ShowVideoAd()
    {
        var ads = Bootstrap.GetService<IVideoAds>();
        if (ads == null)
        {
            WriteLog(NotAvailable, LogLevel.Error);
            return;
        }
        ads.ShowRewardedVideo();
    }

    private void OnRewarded(string placement, string reward, int amount)
        => WriteLog(string.Format("VideoAdRewardedEvent: placement {0}, reward {1} amount {2}", placement, reward, amount), LogLevel.Log);

    private void OnClosed() => WriteLog("VideoAdsClosedEvent", LogLevel.Log);

    private void OnShowFailed(string error) => WriteLog("VideoAdShowFailedEvent " + error, LogLevel.Error);
}
