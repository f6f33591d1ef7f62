using CountlyDesktop;

namespace Corvanta.HalvixSDK.Countly;

/// <summary>
/// The "countlyconfig" asset. The shipped one holds only the settings; the server, application key and salt of a
/// deployment come from <c>config/countlyconfig.json</c> in the user data folder or from the environment
/// (<see cref="DeploymentValues"/>), never from the program.
/// </summary>
public class CountlyConfiguration
{
    // Authentication
    public string ServerUrl = "";
    public string AppKey = "";
    public string DeviceId = "";
    public string Salt = "";

    // Countly Default Config
    public bool EnableFirstAppLaunchSegment;
    public bool EnablePost;
    public bool EnableConsoleErrorLogging;
    public bool IgnoreSessionCooldown;
    /// <summary>None; "Used for Android/iOS Production build"; "Used for iOS Debug/Development/Test build"; "Used for Android Debug/Development/Test build"; "Used for iOS AdHoc build".</summary>
    public TestMode NotificationMode = TestMode.None;
    public bool EnableManualSessionHandling;
    public int SessionDuration;
    public int EventViewSendThreshold;
    public int EventNonViewSendThreshold;
    public int StoredRequestLimit;
    public int TotalBreadcrumbsAllowed;
    public bool EnableAutomaticCrashReporting;
}
