using System.Text.Json;
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using CountlyDesktop;
using Engine;

namespace Corvanta.HalvixSDK.Countly;

/// <summary>
/// Makes the hosted analytics SDK an <see cref="IAnalytics"/> back-end. At start-up it turns the "countlyconfig"
/// asset (plus the deployment's values) into the SDK's two records and attaches the SDK to its own object. Every
/// event waits, frame by frame and without limit, until the SDK is ready, then goes to its event service. Without a
/// server and application key the configuration counts as missing: events then wait for the life of the run.
/// </summary>
[InjectService(Order = -100000, Package = "CrvCountly", IsMonobehavior = true), StartupService]
[ServiceConfiguration("countlyconfig", typeof(CountlyConfiguration))]
public class CountlyService : Component, IStartup, IAnalytics, IStatefulService, ICountlyService
{
    public const string MonitorName = "Countly";

    public ServiceStatus serviceStatus = ServiceStatus.None;
    public CountlyConfiguration? configuration;

    public ServiceStatus GetStatus() => serviceStatus;

    public void Startup()
    {
        configuration = Bootstrap.GetService<ConfigurationService>()?.GetConfiguration<CountlyService, CountlyConfiguration>();
        if (configuration != null)
        {
            DeploymentValues.Apply(configuration);
            if (configuration.ServerUrl.Length == 0 || configuration.AppKey.Length == 0)
            {
                Debug.Log($"No hosted analytics server is configured: set {DeploymentValues.ServerUrlVariable} and {DeploymentValues.AppKeyVariable}, "
                    + $"or ServerUrl and AppKey in {ConfigurationService.UserFilePath("countlyconfig")}.");
                configuration = null;
            }
        }
        if (configuration == null)
        {
            serviceStatus = ServiceStatus.Unvailable;
            AnalyticsMonitor.SetStatus(MonitorName, "not configured: events wait");
            Debug.LogError("CountlyService initializing is failed. Configuration not found.");
            return;
        }
        // Someone else attached the SDK: leave it alone rather than run two queues on one store.
        if (CountlyDesktop.Countly.Instance != null) return;

        var c = configuration;
        var auth = new CountlyAuthModel { AppKey = c.AppKey, DeviceId = c.DeviceId, ServerUrl = c.ServerUrl };
        var config = new CountlyConfigModel
        {
            Salt = c.Salt,
            EnableFirstAppLaunchSegment = c.EnableFirstAppLaunchSegment,
            EnablePost = c.EnablePost,
            EnableConsoleErrorLogging = c.EnableConsoleErrorLogging,
            IgnoreSessionCooldown = c.IgnoreSessionCooldown,
            NotificationMode = c.NotificationMode,
            EnableManualSessionHandling = c.EnableManualSessionHandling,
            SessionDuration = c.SessionDuration,
            EventViewSendThreshold = c.EventViewSendThreshold,
            EventNonViewSendThreshold = c.EventNonViewSendThreshold,
            StoredRequestLimit = c.StoredRequestLimit,
            TotalBreadcrumbsAllowed = c.TotalBreadcrumbsAllowed,
            EnableAutomaticCrashReporting = c.EnableAutomaticCrashReporting,
        };
        var sdk = GameObject.AddComponent<CountlyDesktop.Countly>();
        sdk.Auth = auth;
        sdk.Config = config;
        var queue = Bootstrap.GetService<DoOnMainThread>();
        if (queue != null) sdk.Dispatcher = queue.QueueOnMainThread;
        sdk.StatusChanged += s => AnalyticsMonitor.SetStatus(MonitorName,
            $"queue {s.QueueLength}, waiting {s.WaitingEvents}, delivered {s.Delivered}, dropped {s.Dropped}" + (s.LastResult.Length > 0 ? ", last: " + s.LastResult : ""));
        AnalyticsMonitor.SetStatus(MonitorName, "starting");

        serviceStatus = ServiceStatus.Available;
        Bootstrap.Instance!.OnServiceUpdate(this);
    }

    public void LogEvent(string eventName)
    {
        Debug.Log("[Countly EVENT] EventName: " + eventName);
        _ = WaitAndSend(eventName, null);
    }

    public void LogEvent(string eventName, ParameterMap param)
    {
        Debug.Log("[Countly EVENT] EventName: " + eventName + " , Param: " + Compact(param));
        _ = WaitAndSend(eventName, param == null ? null : new List<KeyValuePair<string, object?>>(param));
    }

    /// <summary>The map as compact JSON; a value the serializer cannot write is shown as its text instead of failing the call.</summary>
    private static string Compact(ParameterMap? param)
    {
        try
        {
            return JsonSerializer.Serialize(param);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            var texts = new Dictionary<string, string?>();
            foreach (var (k, v) in param!) texts[k] = v?.ToString();
            return JsonSerializer.Serialize(texts);
        }
    }

    private static bool Ready(CountlyService self)
        => self.serviceStatus == ServiceStatus.Available && CountlyDesktop.Countly.Instance?.Events != null;

    private async GameTask WaitAndSend(string eventName, List<KeyValuePair<string, object?>>? segmentation)
    {
        if (!Ready(this)) await WaitUntil(() => Ready(this));
        var events = CountlyDesktop.Countly.Instance!.Events!;
        if (segmentation != null) _ = events.ReportCustomEventAsync(eventName, segmentation, 1, null, null);
        else _ = events.RecordEventAsync(eventName, false);
        AnalyticsMonitor.Accepted(MonitorName, eventName, segmentation);
    }
}
