using AdNet;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;
using static Corvanta.HalvixSDK.Ironsrc.AdUnitLog;

namespace Corvanta.HalvixSDK.Ironsrc;

/// <summary>
/// The banner: loads one of the network's smart size once the ads service is available, shows and hides it, and
/// logs its events. It never pauses the game and passes nothing back. Every banner loads at the bottom edge, the
/// only place the game asks for, whatever position the caller names.
/// </summary>
[InjectService]
public class IronsourceBanner : Component, IBannerAds
{
    public const string EVENT_BANNER_ADS_SHOW = VideoAdsEventTypes.EVENT_BANNERADS_SHOW;
    public const string EVENT_BANNER_CLICK = VideoAdsEventTypes.EVENT_BANNERADS_CLICK;

    /// <summary>A banner load was asked for and has not ended yet.</summary>
    public bool IsLoading { get; private set; }

    protected override void Start()
    {
        AdEvents.BannerAdLoadedEvent += BannerAdLoadedEvent;
        AdEvents.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        AdEvents.BannerAdClickedEvent += BannerAdClickedEvent;
        AdEvents.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        AdEvents.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        AdEvents.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;
    }

    public void LoadBanner(BannerPosition position)
    {
        var service = Bootstrap.GetService<IronSourceService>();
        if (service?.GetStatus() == ServiceStatus.Available)
        {
            Load();
            return;
        }
        _ = LoadWhenAvailable(service);
    }

    private async GameTask LoadWhenAvailable(IronSourceService? service)
    {
        while (service?.GetStatus() != ServiceStatus.Available) await WaitFrames(1);
        Load();
    }

    private void Load()
    {
        const BannerPosition position = BannerPosition.BOTTOM;
        Log(string.Format("LoadBanner {0}", position), LogLevel.Log);
        IsLoading = true;
        Bootstrap.GetService<IAnalytics>()?.LogEvent(EVENT_BANNER_ADS_SHOW);
        AdAgent.Agent.LoadBanner(AdBannerSize.Smart, (AdBannerPosition)(int)position);
    }

    public void ShowBanner() => AdAgent.Agent.DisplayBanner();

    public void HideBanner() => AdAgent.Agent.HideBanner();

    public void BannerAdLoadedEvent()
    {
        IsLoading = false;
        Log("BannerAdLoadedEvent", LogLevel.Log);
    }

    public void BannerAdLoadFailedEvent(AdError error)
    {
        IsLoading = false;
        Log("BannerAdLoadFailedEvent " + error.Description, LogLevel.Log);
    }

    public void BannerAdClickedEvent()
    {
        Log("BannerAdClickedEvent", LogLevel.Log);
        Bootstrap.GetService<IAnalytics>()?.LogEvent(EVENT_BANNER_CLICK);
    }

    public void BannerAdScreenPresentedEvent()
    {
        Log("BannerAdScreenPresentedEvent", LogLevel.Log);
        IsLoading = false;
    }

    public void BannerAdScreenDismissedEvent()
    {
        IsLoading = false;
        Log("BannerAdScreenDismissedEvent", LogLevel.Log);
    }

    public void BannerAdLeftApplicationEvent() => Log("BannerAdLeftApplicationEvent", LogLevel.Log);
}
