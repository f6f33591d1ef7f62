namespace AppsFlyerDesktop;

/// <summary>An event as the SDK stored it.</summary>
public sealed record SentEvent(DateTimeOffset Time, string Name, IReadOnlyDictionary<string, string> Values);
