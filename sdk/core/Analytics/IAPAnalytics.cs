namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>
/// Purchase funnel events with the keys "item_source", "screen", "order", "package". Not registered by the
/// registry; a game that wants it adds it (<c>Bootstrap.Instance.AddService&lt;IAPAnalytics&gt;()</c>).
/// </summary>
public class IAPAnalytics : IIAPAnalytics
{
    public const string EVENT_IAP_CLICK = "iap_click";
    public const string EVENT_IAP_IMPRESSION = "iap_impression";
    public const string EVENT_IAP_PURCHASED = "iap_purchased";
    public const string EVENT_IAP_FAILED = "iap_purchased_fail";

    protected readonly IAPContext m_context = new();

    public IAPContext Context => m_context;

    public void IAPClick() => LogEvent(EVENT_IAP_CLICK);

    public void IAPImpression() => LogEvent(EVENT_IAP_IMPRESSION);

    public void IAPPurchased() => LogEvent(EVENT_IAP_PURCHASED);

    public void IAPFailed() => LogEvent(EVENT_IAP_FAILED);

    private void LogEvent(string eventName) => AnalyticsRelay.Send(eventName, new ParameterMap
    {
        { "item_source", m_context.ItemSource },
        { "screen", m_context.Screen },
        { "order", m_context.Order },
        { "package", m_context.Package },
    });
}
