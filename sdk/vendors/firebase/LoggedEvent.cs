namespace FirebaseDesktop;

/// <summary>An event as the SDK accepted and stored it, after validation.</summary>
public sealed record LoggedEvent(DateTimeOffset Time, string Name, IReadOnlyList<Parameter> Parameters);
