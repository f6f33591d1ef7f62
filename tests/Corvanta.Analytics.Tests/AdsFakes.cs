using Corvanta.HalvixSDK.Core;
using Engine;

// The ad package's registration records, so the whole system's creation and start-up order can be checked here
// without the ad network.
namespace Corvanta.Analytics.Tests.Ads;

[InjectService(IsMonobehavior = true)]
public sealed class IronSourceInterstitial : Component { }

[InjectService(IsMonobehavior = true)]
public sealed class IronSourceRewardedVideo : Component { }

[InjectService(IsMonobehavior = true)]
public sealed class IronsourceBanner : Component { }

[InjectService(Package = "CrvIronSource", IsMonobehavior = true), StartupService]
public sealed class IronSourceService : Component, IStartup
{
    public static readonly List<string> Started = new();
    public void Startup() => Started.Add("start:" + nameof(IronSourceService));
}
