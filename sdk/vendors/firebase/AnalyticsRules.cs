using System.Diagnostics.CodeAnalysis;

namespace FirebaseDesktop;

/// <summary>
/// The vendor's published limits on names and values, and the error codes a "firebase_error" event reports when
/// a call breaks them.
/// </summary>
public static class AnalyticsRules
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxStringValueLength = 100;
    public const int MaxUserPropertyNameLength = 24;
    public const int MaxUserPropertyValueLength = 36;

    public const string ErrorEventName = "firebase_error";
    public const string ErrorCodeParameter = "firebase_error";
    public const string ErrorValueParameter = "firebase_error_value";

    /// <summary>Event name invalid or reserved: the event is not logged.</summary>
    public const long InvalidEventName = 2;
    /// <summary>Parameter name invalid or reserved: the parameter is left out.</summary>
    public const long InvalidParameterName = 3;
    /// <summary>Text value too long: it is cut to the limit.</summary>
    public const long ParameterValueTooLong = 4;
    /// <summary>Too many parameters: the ones past the limit are left out.</summary>
    public const long TooManyParameters = 5;
    /// <summary>User property name invalid or reserved: the property is not set.</summary>
    public const long InvalidUserPropertyName = 6;
    /// <summary>User property value too long: the property is not set.</summary>
    public const long UserPropertyValueTooLong = 7;

    public static readonly IReadOnlyList<string> ReservedPrefixes = new[] { "firebase_", "google_", "ga_" };

    /// <summary>Event names the SDK logs itself; a game may not log them.</summary>
    public static readonly IReadOnlySet<string> ReservedEventNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure", "app_background",
        "app_clear_data", "app_exception", "app_remove", "app_store_refund", "app_store_subscription_cancel",
        "app_store_subscription_convert", "app_store_subscription_renew", "app_update", "app_upgrade",
        "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open", "error", "first_open",
        "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground", "notification_open",
        "notification_receive", "os_update", "session_start", "session_start_with_rollout", "user_engagement",
    };

    /// <summary>1 to <paramref name="maxLength"/> letters, digits and underscores, starting with a letter, no reserved prefix.</summary>
    public static bool IsValidName([NotNullWhen(true)] string? name, int maxLength = MaxNameLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength || !char.IsAsciiLetter(name[0])) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        foreach (var prefix in ReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        return true;
    }

    public static bool IsValidEventName([NotNullWhen(true)] string? name) => IsValidName(name) && !ReservedEventNames.Contains(name);
}
