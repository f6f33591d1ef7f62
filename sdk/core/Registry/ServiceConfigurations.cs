using System.Text.Json;

namespace Corvanta.HalvixSDK.Core;

/// <summary>The package switches read from the text asset "ServiceConfigurations": {"configs": [{"name", "enable"}]}.</summary>
public sealed class ServiceConfigurations
{
    /// <summary>The switches; null (no usable list) switches every package on.</summary>
    public ServiceConfiguration?[]? configs = Array.Empty<ServiceConfiguration>();

    /// <summary>
    /// Reads the switch list's text. Text that is not a valid list gives null and the reason; a missing "configs"
    /// reads as an empty list.
    /// </summary>
    public static ServiceConfigurations? Read(string text, JsonSerializerOptions options, out string? error)
    {
        try
        {
            var read = JsonSerializer.Deserialize<ServiceConfigurations>(text, options)
                ?? throw new JsonException("the text is null, not an object");
            read.configs ??= Array.Empty<ServiceConfiguration>();
            error = null;
            return read;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Whether a package is on: a null or empty name is, so is any package without an entry; otherwise the first
    /// entry whose name matches ignoring case decides.
    /// </summary>
    public bool IsEnable(string? serviceName)
    {
        if (string.IsNullOrEmpty(serviceName) || configs == null) return true;
        foreach (var entry in configs)
        {
            if (entry != null && string.Equals(entry.name, serviceName, StringComparison.OrdinalIgnoreCase)) return entry.enable;
        }
        return true;
    }
}
