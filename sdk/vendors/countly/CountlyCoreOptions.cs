namespace CountlyDesktop;

/// <summary>How a <see cref="CountlyCore"/> stores, sends and reports; the defaults suit a running game.</summary>
public sealed class CountlyCoreOptions
{
    /// <summary>The SQLite file holding the queue.</summary>
    public string StorePath { get; init; } = "countly.db";
    /// <summary>Transport for the requests (tests may pass their own); a plain socket handler when null.</summary>
    public HttpMessageHandler? Handler { get; init; }
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>First wait after a failed send; each further failure doubles it, up to <see cref="RetryMax"/>.</summary>
    public TimeSpan RetryBase { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan RetryMax { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>A session ended and begun again within this time is one session (unless the cooldown is ignored).</summary>
    public TimeSpan SessionCooldown { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>
    /// How often an open session's last sign of life is stored between its updates (never more often than the
    /// session period): a killed program's session is closed at the next start with the time up to then.
    /// </summary>
    public TimeSpan SessionHeartbeat { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Errors, written only when the configuration turns console error logging on.</summary>
    public Action<string> Error { get; init; } = _ => { };
    /// <summary>Lost or set-aside data, always written.</summary>
    public Action<string> Warn { get; init; } = _ => { };
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.Now;
    /// <summary>The game's version for the session metrics and crash reports (the component passes the program's).</summary>
    public string AppVersion { get; init; } = "1.0";
    /// <summary>The user's locale for the session metrics ("en_US"); empty when the environment names none.</summary>
    public string Locale { get; init; } = UserLocale.FromEnvironment();
}
