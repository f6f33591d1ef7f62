using AdNet;
using Corvanta.HalvixSDK.Core;
using Engine;

#pragma warning disable IDE1006 // the configuration field keeps its published name

namespace Corvanta.HalvixSDK.Ironsrc;

/// <summary>
/// Brings the ad network up once at start-up from the "ironsource" asset and tells the ad units, through its status,
/// whether ads can be asked for. It also passes the application's background/foreground changes to the network.
/// </summary>
[InjectService(Package = "CrvIronSource")]
[StartupService]
[ServiceConfiguration("ironsource", typeof(IronSourceConfiguration))]
public class IronSourceService : Component, IStartup, IStatefulService, IApplicationPauseHandler
{
    /// <summary>The loaded configuration; set by <see cref="Startup"/>.</summary>
    public IronSourceConfiguration? configuration;

    public ServiceStatus ServiceStatus { get; private set; } = ServiceStatus.None;

    public ServiceStatus GetStatus() => ServiceStatus;

    public void Startup()
    {
        configuration = Bootstrap.GetService<ConfigurationService>()!.GetConfiguration<IronSourceService, IronSourceConfiguration>();
        if (configuration == null)
        {
            Log("Missing configuration, IronSource initliazing is failed.", LogLevel.Error);
            ServiceStatus = ServiceStatus.Unvailable;
            return;
        }
        var agent = AdAgent.Agent;
        agent.SetConsent(configuration.consent);
        if (configuration.debugAdapters) agent.SetAdaptersDebug(true);
        agent.Init(configuration.appKeyAndroid, AdAgent.RewardedVideoUnit, AdAgent.InterstitialUnit, AdAgent.OfferwallUnit, AdAgent.BannerUnit);
        if (configuration.validIntegration) agent.ValidateIntegration();
        ServiceStatus = ServiceStatus.Available;
        Bootstrap.Instance?.OnServiceUpdate(this);
    }

    public void OnApplicationPause(bool paused) => AdAgent.Agent.OnApplicationPause(paused);

    public void Log(string message, LogLevel logType) => Bootstrap.GetService<IDebug>()?.WriteLog(message, logType);
}
