/*
 * Supplies fake services whose attributes drive the registry: order, package switch, target
 * platform, object name and start-up marker. The registry creates them from the module lists in
 * RegistryHost, and those that start write "start:" and their class name to the static Journal,
 * which the tests compare with the expected order. Stateful fakes hold a status that a test sets
 * by hand, through Finish when observers should hear of it. The ad and analytics fakes only count
 * or record calls, so tests can see what reached them.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.AdUnits;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

// Stand-ins for the service packages, shaped like the real registration records, so the registry's orders and
// rules can be checked before (and independently of) the real back-ends.
namespace Corvanta.Core.Tests.Fakes;

/// <summary>What the fakes did, in order.</summary>
public static class Journal
{
    /// <summary>
    /// Shared by all tests in the process; the RegistryHost constructor empties it, so entries
    /// belong to the current test.
    /// </summary>
    public static readonly List<string> Entries = new();
    public static void Note(string entry) => Entries.Add(entry);
}

/// <summary>
/// Base for fakes that are component, start-up and stateful at once. Starting leaves the status at
/// None until a test calls Finish.
/// </summary>
public abstract class StartedService : Component, IStartup, IStatefulService
{
    public ServiceStatus Status = ServiceStatus.None;
    public ServiceStatus GetStatus() => Status;
    /// <summary>
    /// GetType gives the concrete class, so a CountlyService notes "start:CountlyService" and not
    /// the name of this base.
    /// </summary>
    public virtual void Startup() => Journal.Note("start:" + GetType().Name);

    /// <summary>What a real service does when its start-up ends.</summary>
    public void Finish(ServiceStatus status)
    {
        // Set before the broadcast, because observers read GetStatus while they are being told.
        Status = status;
        // Needs a running registry: with no Instance this throws.
        Bootstrap.Instance!.OnServiceUpdate(this);
    }
}

/// <summary>An analytics back-end that records every event it gets.</summary>
public abstract class AnalyticsService : StartedService, IAnalytics
{
    /// <summary>
    /// An event logged without parameters is stored with a null map, which lets tests tell the two
    /// overloads apart.
    /// </summary>
    public readonly List<(string Name, ParameterMap? Param)> Events = new();
    public void LogEvent(string eventName) => Events.Add((eventName, null));
    public void LogEvent(string eventName, ParameterMap param) => Events.Add((eventName, param));
}

/// <summary>
/// Shares its package name with FirebaseAnalyticsService, so a single switch entry governs both.
/// </summary>
[InjectService(Package = "CrvFirebase_Dotnet4"), StartupService]
public sealed class GoogleServiceChecker : Component, IStartup
{
    public void Startup() => Journal.Note("start:" + nameof(GoogleServiceChecker));
}

/// <summary>The start-up marker sits on the base: every variant is started once, at the base's place.</summary>
[StartupService, ServiceConfiguration("appsflyer", typeof(FakeConfig))]
public abstract class AppsflyerService : AnalyticsService { }

/// <summary>
/// This variant is the one created when the platform is RuntimePlatform.Android. Its object takes
/// the name "AppsFlyerObject" instead of the class name.
/// </summary>
[InjectService(Package = "CrvAppsflyers", TargetPlatform = 11, GameObjectName = "AppsFlyerObject")]
public sealed class AppsflyerAndroidService : AppsflyerService { }

[InjectService(Package = "CrvAppsflyers", TargetPlatform = 8, GameObjectName = "AppsFlyerObject")]
public sealed class AppsflyerIosService : AppsflyerService { }

[InjectService(Package = "CrvAppsflyers", TargetPlatform = 0)]
public sealed class AppsflyerMacService : AppsflyerService { }

[InjectService(Package = "CrvAppsflyers", TargetPlatform = 7)]
public sealed class AppsflyerWindowsService : AppsflyerService { }

/// <summary>
/// The low order puts this ahead of the services with no order, but one place behind
/// FirebaseAnalyticsService: -100001 sorts before -100000.
/// </summary>
[InjectService(Order = -100000, Package = "CrvCountly"), StartupService]
public sealed class CountlyService : AnalyticsService { }

/// <summary>
/// Created first of all, yet started after CountlyService, because its module is listed later and
/// start-up follows discovery.
/// </summary>
[InjectService(Order = -100001, Package = "CrvFirebase_Dotnet4"), StartupService]
public sealed class FirebaseAnalyticsService : AnalyticsService { }

[InjectService]
public sealed class IronSourceInterstitial : Component, IInterstitialAds
{
    public int Loads;
    public int Shows;
    public void LoadInterstitial() => Loads++;
    public void ShowInterstitial() => Shows++;
    public void ShowInterstitial(string placementName) => Shows++;
    public void LogFullAds(string eventName) { }
    /// <summary>
    /// Looked up on each call and not kept, so both ad units reach the registry's one AdsContext.
    /// It needs a running registry.
    /// </summary>
    public AdsContext Context => Bootstrap.GetService<AdsContext>()!;
    public Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    public Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    public Action? onInterstitialAdShowSucceededEvent { get; set; }
    public Action? onInterstitialAdReadyEvent { get; set; }
    /// <summary>
    /// Stays false even after LoadInterstitial; tests read the Loads and Shows counters instead.
    /// </summary>
    public bool IsInterstitialReady => false;
    public Action? onInterstitialAdClosedEvent { get; set; }
    public bool IsLoading => false;
}

[InjectService]
public sealed class IronSourceRewardedVideo : Component, IVideoAds
{
    public void ShowRewardedVideo() { }
    public void ShowRewardedVideo(string adPlacement) { }
    public bool RewardedVideoAvailability => false;
    public void LogVideoAds(string eventName) { }
    public AdsContext Context => Bootstrap.GetService<AdsContext>()!;
    public Action? onVideoAdsOpenedEvent { get; set; }
    public Action? onVideoAdsClosedEvent { get; set; }
    public Action<string, string, int>? onVideoAdRewardedEvent { get; set; }
    public Action<string>? onVideoAdShowFailedEvent { get; set; }
    public AdPlacement? GetPlacement(string placementName) => null;
    public bool IsLoading => false;
}

[InjectService]
public sealed class IronsourceBanner : Component, IBannerAds
{
    /// <summary>
    /// Keeps the positions in call order, so a test can check both how often and where a banner was
    /// asked for.
    /// </summary>
    public readonly List<BannerPosition> Loaded = new();
    public void LoadBanner(BannerPosition position) => Loaded.Add(position);
    public void HideBanner() { }
    public void ShowBanner() { }
    public bool IsLoading => false;
}

[InjectService(Package = "CrvIronSource"), StartupService]
public sealed class IronSourceService : StartedService { }

/// <summary>The record is inherited; the abstract holder of it is never created.</summary>
[InjectService(Order = 5)]
public abstract class GameServiceBase { }

/// <summary>
/// Has no record of its own: the one on the base applies, and Order 5 places it after the services
/// that set no order.
/// </summary>
public sealed class GameService : GameServiceBase { }

[InjectService(Enable = false)]
public sealed class DisabledService { }

/// <summary>Lives in a module that is neither the game's nor a "Corvanta" one.</summary>
[InjectService]
public sealed class ForeignService { }

/// <summary>
/// Not a component, and listed before LaterStartup in its test module, so that its exception comes
/// while another start-up is still waiting.
/// </summary>
[InjectService, StartupService]
public sealed class ThrowingStartup : IStartup
{
    public void Startup() => throw new InvalidOperationException("no network");
}

[InjectService, StartupService]
public sealed class LaterStartup : IStartup
{
    public void Startup() => Journal.Note("start:" + nameof(LaterStartup));
}

/// <summary>Registered but not an <see cref="IStartup"/>: the marker alone does nothing.</summary>
[InjectService, StartupService]
public sealed class MarkedButNotStartup { }

/// <summary>
/// Stateful but without a start-up, so a broadcast about it happens only when a test sends one.
/// </summary>
[InjectService(Package = "CrvSlow")]
public sealed class SlowService : IStatefulService
{
    public ServiceStatus Status = ServiceStatus.None;
    public ServiceStatus GetStatus() => Status;
}

public sealed class FakeConfig
{
    public string appKey = "";
    public int retries;
}

[ServiceConfiguration("missing_config", typeof(FakeConfig))]
public sealed class ServiceWithMissingConfig { }

public sealed class ServiceWithoutConfig { }
