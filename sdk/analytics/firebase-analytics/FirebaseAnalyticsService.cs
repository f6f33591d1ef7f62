using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;
using Engine;
using FirebaseDesktop;

namespace Corvanta.HalvixSDK.Firebase;

/// <summary>
/// The analytics back-end over Firebase Analytics. Created before every other service, so it answers
/// <see cref="IAnalytics"/> whenever its package is on. Events before the dependency check has answered, or after
/// it said no, are dropped silently. Every event carries the network state; every enabled run counts up the open
/// counter, mirrored as a user property.
/// </summary>
[InjectService(Order = -100001, Package = "CrvFirebase_Dotnet4", IsMonobehavior = true), StartupService]
public class FirebaseAnalyticsService : FirebaseService, IAnalytics
{
    public const string crvSession = "crv_open_session";
    public const string PARAM_INTERNET_STATUS = "NetworkReachability";
    public const string MonitorName = "Firebase";

#pragma warning disable IDE1006 // the field keeps the SDK's published name
    private bool m_isEnable;
#pragma warning restore IDE1006

    public override bool Enable
    {
        get => m_isEnable;
        set
        {
            m_isEnable = value;
            if (!value) return;
            ServiceStatus = ServiceStatus.Available;
            WatchSdk();
            FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
            Debug.Log("Enabling FIREBASE ANALYTIC.");
            LogEvent("fb_analytics_initialize");
            Bootstrap.GetService<DoOnMainThread>()?.QueueOnMainThread(CountOpenSession);
        }
    }

    private bool _watching;

    /// <summary>What the SDK stores and refuses goes to the event viewer too.</summary>
    private void WatchSdk()
    {
        if (_watching) return;
        _watching = true;
        FirebaseAnalytics.EventLogged += e => AnalyticsMonitor.Accepted(MonitorName, e.Name, e.Parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));
        FirebaseAnalytics.ValidationWarning += text => AnalyticsMonitor.Warning(MonitorName, text);
        // The SDK writes on a background thread; give it a moment to finish before the process ends.
        Application.Quitting += () => FirebaseAnalytics.Flush(TimeSpan.FromSeconds(1));
        FirebaseAnalytics.UserPropertySet += (name, value) => AnalyticsMonitor.SetStatus(MonitorName, $"{name} = {value}; events in {FirebaseAnalytics.EventLogPath}");
    }

    private static void CountOpenSession()
    {
        var count = Settings.GetInt(crvSession, 0) + 1;
        Settings.SetInt(crvSession, count);
        FirebaseAnalytics.SetUserProperty(crvSession, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Blanks and hyphens become underscores; nothing else is changed.</summary>
    public static string ValidateFirebaseName(string name) => name.Replace(" ", "_").Replace("-", "_");

    private static string Reachability() => Application.InternetReachability.ToString();

    public void LogEvent(string eventName)
    {
        try
        {
            eventName = ValidateFirebaseName(eventName);
            if (!Enable) return;
            FirebaseAnalytics.LogEvent(eventName, PARAM_INTERNET_STATUS, Reachability());
        }
        catch (Exception e)
        {
            Development.Log("Firebase LogEvent Exception:" + e.Message, LogLevel.Error);
        }
    }

    public void LogEvent(string eventName, Parameter[] para)
    {
        try
        {
            if (Application.IsDevelopmentBuild) Debug.Log(eventName);
            eventName = ValidateFirebaseName(eventName);
            if (!Enable) return;
            var list = new List<Parameter>(para) { new(PARAM_INTERNET_STATUS, Reachability()) };
            FirebaseAnalytics.LogEvent(eventName, list.ToArray());
        }
        catch (Exception e)
        {
            Development.Log("Firebase LogEvent Exception:" + e.Message, LogLevel.Error);
        }
    }

    public void LogEvent(string eventName, ParameterMap param)
    {
        eventName = ValidateFirebaseName(eventName);
        if (param == null || param.Count == 0)
        {
            LogEvent(eventName);
            return;
        }
        var parameters = new List<Parameter>();
        foreach (var (key, value) in param)
        {
            if (value == null)
            {
                Debug.LogWarning("Parameter " + key + " is null");
                continue;
            }
            var name = ValidateFirebaseName(key);
            parameters.Add(value switch
            {
                long l => new Parameter(name, l),
                float f => new Parameter(name, (double)f),
                double d => new Parameter(name, d),
                _ => new Parameter(name, value.ToString() ?? ""),
            });
        }
        LogEvent(eventName, parameters.ToArray());
    }
}
