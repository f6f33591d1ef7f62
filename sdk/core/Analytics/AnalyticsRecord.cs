namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>An event as one analytics back-end accepted it, with the parameters it kept (values as the back-end holds them).</summary>
public sealed record AnalyticsRecord(DateTimeOffset Time, string Backend, string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters);
