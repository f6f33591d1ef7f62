/*
 * Start attaches three handlers to the interstitial service and requests an ad; ShowInterstitial
 * later looks the service up again and shows it. Results come back through the handlers, which
 * only log. OnDestroy detaches them from the instance remembered in Start.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Engine;

namespace Corvanta.HalvixSDK.Samples;

/// <summary>Interstitial sample: subscribes its handlers once when it starts, loads an ad, shows it on request.</summary>
public class InterrestialAdSample : Component
{
    /// <summary>
    /// Set only after the handlers are attached; null means there is nothing to detach.
    /// </summary>
    private IInterstitialAds? _subscribed;

    private static void WriteLog(string text, LogLevel level) => Bootstrap.GetService<IDebug>()?.WriteLog(text, level);

    protected override void Start()
    {
        var ads = Bootstrap.GetService<IInterstitialAds>();
        if (ads == null)
        {
            WriteLog("IInterstitialAds service is not available: Bootstrap.GetService<IInterstitialAds>() == null", LogLevel.Error);
            return;
        }
        // Attached before LoadInterstitial, so no event raised during or after that call is
        // missed.
        ads.onInterstitialAdShowFailedEvent += OnShowFailed;
        ads.onInterstitialAdShowSucceededEvent += OnShowSucceeded;
        ads.onInterstitialAdClosedEvent += OnClosed;
        _subscribed = ads;
        ads.LoadInterstitial();
    }

    // The ad unit outlives the sample scene; leave no handler behind on a destroyed sample.
    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        // Uses the remembered instance rather than a new lookup, because removing a handler works
        // only on the object it was added to.
        _subscribed.onInterstitialAdShowFailedEvent -= OnShowFailed;
        _subscribed.onInterstitialAdShowSucceededEvent -= OnShowSucceeded;
        _subscribed.onInterstitialAdClosedEvent -= OnClosed;
        _subscribed = null;
    }

    public void ShowInterstitial()
    {
        var ads = Bootstrap.GetService<IInterstitialAds>();
        if (ads == null)
        {
            WriteLog("Bootstrap.GetService<IInterstitialAds>() == null", LogLevel.Error);
            return;
        }
        ads.ShowInterstitial();
        // Written after the call, so if the service raises an event inside ShowInterstitial, that
        // handler's line comes first.
        WriteLog("[Interstitial] Bootstrap.GetService<IInterstitialAds>().ShowInterstitial()", LogLevel.Log);
    }

    private void OnClosed() => WriteLog("[Interstitial] Ad Closed", LogLevel.Log);

    private void OnShowSucceeded() => WriteLog("[Interstitial] Ad Show Successed", LogLevel.Log);

    private void OnShowFailed(string error) => WriteLog("[Interstitial] Ad Show Failed.\nError: " + error, LogLevel.Error);
}
