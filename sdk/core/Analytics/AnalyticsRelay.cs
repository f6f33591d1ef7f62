using Engine;

namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>Hands an event to the first registered analytics back-end, or says there is none.</summary>
internal static class AnalyticsRelay
{
    public const string NotAvailable = "Analytics Service is not available";

    public static void Send(string eventName, ParameterMap param)
    {
        var analytics = Bootstrap.GetService<IAnalytics>();
        if (analytics == null)
        {
            Debug.LogError(NotAvailable);
            return;
        }
        try
        {
            analytics.LogEvent(eventName, param);
        }
        catch (Exception e)
        {
            // A failing back-end must not take the caller (often a button or a frame update) down with it.
            Development.Log($"Analytics event {eventName} failed: {e.Message}", LogLevel.Error);
        }
    }
}
