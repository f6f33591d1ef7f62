/*
 * Gives Init and the tracker callback one implementation for phones; a subclass supplies only its
 * conversion event name.
 */
using AppsFlyerDesktop;

namespace Corvanta.HalvixSDK.Appsflyer;

/// <summary>What the phone variants share: they start the SDK for real.</summary>
public abstract class AppsflyerDeviceService : AppsflyerService
{
    protected abstract string ConversionEvent { get; }

    /// <summary>
    /// True makes Startup discard a configuration whose key is empty, so Startup never passes an
    /// empty key to Init.
    /// </summary>
    protected override bool NeedsDeveloperKey => true;

    public override void Init(string devKey, string appId)
    {
        AppsFlyer.InitSDK(devKey, appId, this);
        AppsFlyer.StartSDK();
        IsInitialized = true;
        LogEvent("af_open_session");
    }

    public override void AppsFlyerTrackerCallbacks() => LogEvent(ConversionEvent);
}
