/*
 * Wires the attribution SDK into the service registry. Startup sets the SDK's folder, dispatcher,
 * log output and event hooks, reads the configuration, and calls the subclass's Init only if a
 * usable configuration remains; it then publishes the status to the monitor and the registry. Both
 * LogEvent overloads turn an event into a string map for the SDK, whose EventSent hook reports it
 * to AnalyticsMonitor. The conversion callbacks only log and parse the text they receive.
 */
using AppsFlyerDesktop;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;

namespace Corvanta.HalvixSDK.Appsflyer;

/// <summary>
/// The attribution back-end. The registry creates only the variant of the running platform; it starts the SDK with
/// the configured key, reports the app open and forwards analytics events as text maps.
/// </summary>
#pragma warning disable IDE1006 // the listener keeps the SDK's published callback names
[StartupService, ServiceConfiguration("appsflyer", typeof(AppsflyerConfiguration))]
public abstract class AppsflyerService : Component, IAppsflyerService, IAnalytics, IStatefulService, IStartup, IAppsFlyerConversionData
{
    public const string MonitorName = "Attribution";

    /// <summary>
    /// A static constructor runs once, so the reset handler is subscribed a single time however
    /// many services are created.
    /// </summary>
    static AppsflyerService() => Runtime.Resetting += AppsFlyer.Reset;

    public AppsflyerConfiguration? configuration;

    public ServiceStatus ServiceStatus { get; protected set; } = ServiceStatus.None;

    public bool IsInitialized { get; protected set; }

    /// <summary>The SDK's local store, under the user data folder.</summary>
    public static string DataFolder => Path.Combine(Application.PersistentDataPath, "analytics", "attribution");

    public virtual void onConversionDataSuccess(string conversionData)
    {
        AppsFlyer.AFLog("onConversionDataSuccess", conversionData);
        _ = AppsFlyer.CallbackStringToDictionary(conversionData);
    }

    public virtual void onConversionDataFail(string error) => AppsFlyer.AFLog("onConversionDataFail", error);

    public virtual void onAppOpenAttribution(string conversionData)
    {
        AppsFlyer.AFLog("onAppOpenAttribution", conversionData);
        _ = AppsFlyer.CallbackStringToDictionary(conversionData);
    }

    public virtual void onAppOpenAttributionFailure(string error) => AppsFlyer.AFLog("onAppOpenAttributionFailure", error);

    public virtual void LogEvent(string eventName)
        => AppsFlyer.SendEvent(eventName, new Dictionary<string, string> { ["af_count"] = "1" });

    public virtual void LogEvent(string eventName, ParameterMap param)
    {
        var values = new Dictionary<string, string>();
        // Null values are left out: a = 1 with b = null is sent as a = "1" alone. A null map is
        // sent as an empty one.
        if (param != null)
            foreach (var (key, value) in param)
                if (value != null) values[key] = value.ToString() ?? "";
        AppsFlyer.SendEvent(eventName, values);
    }

    public virtual void Startup()
    {
        // The folder and hooks are set before Init, because a phone variant starts the SDK and
        // logs its first event there.
        AppsFlyer.DataFolder = DataFolder;
        if (Bootstrap.GetService<DoOnMainThread>() is { } queue) AppsFlyer.MainThreadDispatcher = queue.QueueOnMainThread;
        AppsFlyer.DebugOutput = Debug.Log;
        AppsFlyer.SetIsDebug(Application.IsDevelopmentBuild);
        Application.Quitting += () => AppsFlyer.Flush(TimeSpan.FromSeconds(1));
        // Adds a handler on each call, as does the Quitting line, so Startup is meant to run once
        // per service.
        AppsFlyer.EventSent += e => AnalyticsMonitor.Accepted(MonitorName, e.Name, e.Values.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));

        configuration = Bootstrap.GetService<ConfigurationService>()?.GetConfiguration<AppsflyerService, AppsflyerConfiguration>();
        // Runs before the key test, so a key from the environment can fill an empty one, and
        // devKey is not null by then.
        configuration?.ApplyEnvironment();
        // The pattern does not match a null configuration, which skips this message and goes
        // straight to the failure branch below. Clearing the field sends an empty key down that
        // same branch. Variants that need no key go on to Init with an empty one.
        if (configuration is { devKey.Length: 0 } && NeedsDeveloperKey)
        {
            Debug.Log($"No attribution developer key is configured: set {AppsflyerConfiguration.DevKeyVariable}, or devKey in {ConfigurationService.UserFilePath("appsflyer")}.");
            configuration = null;
        }
        if (configuration != null)
        {
            Init(configuration.devKey, configuration.appId);
            // Set only after Init returns: if Init throws, the status stays None and the registry
            // is not notified.
            ServiceStatus = ServiceStatus.Available;
        }
        else
        {
            ServiceStatus = ServiceStatus.Unvailable;
            Development.Log("Appsflyer initializing is failed. Configuration not found.", LogLevel.Error);
        }
        AnalyticsMonitor.SetStatus(MonitorName, $"{GetType().Name}: {ServiceStatus}; events in {Path.Combine(DataFolder, AppsFlyer.EventLogFile)}");
        // Reached on success and on failure alike, so the status must be final before this call.
        Bootstrap.Instance!.OnServiceUpdate(this);
    }

    /// <summary>Whether the variant starts the SDK, which cannot work without a developer key.</summary>
    protected virtual bool NeedsDeveloperKey => false;

    public abstract void Init(string devKey, string appId);

    public abstract void AppsFlyerTrackerCallbacks();

    public ServiceStatus GetStatus() => ServiceStatus;
}
