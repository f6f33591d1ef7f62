namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>A back-end that records named events.</summary>
public interface IAnalytics
{
    void LogEvent(string eventName);

    void LogEvent(string eventName, ParameterMap param);
}
