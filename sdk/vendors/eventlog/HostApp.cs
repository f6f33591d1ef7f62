using System.Reflection;

namespace EventLogDesktop;

/// <summary>
/// The program the SDKs run in, as a vendor SDK learns it from the app's package: its version, from the entry
/// module's informational version (without a source revision suffix). Settable for hosts that know better.
/// </summary>
public static class HostApp
{
    private static string? _version;

    public static string Version
    {
        get => _version ??= EntryVersion();
        set => _version = value;
    }

    private static string EntryVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var text = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? entry?.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(text)) return "0.0.0";
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }
}
