namespace CountlyDesktop;

/// <summary>
/// The SDK's settings. A zero count or duration means the SDK's own default (see <see cref="Defaults"/>), so a
/// configuration made with every field left empty still behaves.
/// </summary>
public sealed class CountlyConfigModel
{
    /// <summary>Salt of the request checksum; empty: no checksum is sent.</summary>
    public string Salt = "";
    /// <summary>Adds "firstAppLaunch" (true on the very first start of the program, else false) to every event.</summary>
    public bool EnableFirstAppLaunchSegment;
    /// <summary>Sends every request by POST; otherwise only requests too long for a URL are posted.</summary>
    public bool EnablePost;
    /// <summary>Failed sends and storage faults are written to the console.</summary>
    public bool EnableConsoleErrorLogging;
    /// <summary>Off: a session ended and begun again within the cooldown carries on as one session.</summary>
    public bool IgnoreSessionCooldown;
    public TestMode NotificationMode = TestMode.None;
    /// <summary>The game begins and ends sessions itself (<see cref="SessionService"/>); the SDK only times them.</summary>
    public bool EnableManualSessionHandling;
    /// <summary>Seconds between session updates; queued events are sent with each update.</summary>
    public int SessionDuration;
    /// <summary>Stored view events that make the SDK send its events.</summary>
    public int EventViewSendThreshold;
    /// <summary>Stored other events that make the SDK send its events.</summary>
    public int EventNonViewSendThreshold;
    /// <summary>Most requests kept while the server cannot be reached; beyond it the oldest is dropped.</summary>
    public int StoredRequestLimit;
    /// <summary>Most breadcrumbs kept for the next crash report.</summary>
    public int TotalBreadcrumbsAllowed;
    /// <summary>Uncaught errors are reported as crashes.</summary>
    public bool EnableAutomaticCrashReporting;

    public static class Defaults
    {
        public const int SessionDuration = 60;
        public const int EventViewSendThreshold = 10;
        public const int EventNonViewSendThreshold = 10;
        public const int StoredRequestLimit = 1000;
        public const int TotalBreadcrumbsAllowed = 100;
    }

    internal int SessionSeconds => SessionDuration > 0 ? SessionDuration : Defaults.SessionDuration;
    internal int ViewThreshold => EventViewSendThreshold > 0 ? EventViewSendThreshold : Defaults.EventViewSendThreshold;
    internal int NonViewThreshold => EventNonViewSendThreshold > 0 ? EventNonViewSendThreshold : Defaults.EventNonViewSendThreshold;
    internal int RequestLimit => StoredRequestLimit > 0 ? StoredRequestLimit : Defaults.StoredRequestLimit;
    internal int BreadcrumbLimit => TotalBreadcrumbsAllowed > 0 ? TotalBreadcrumbsAllowed : Defaults.TotalBreadcrumbsAllowed;
}
