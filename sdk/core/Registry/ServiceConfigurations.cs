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
    /// What in a readable switch list most likely does not say what its author meant: an entry without "enable"
    /// (which switches its package off) and fields other than "name" and "enable" (which are ignored).
    /// </summary>
    public static IReadOnlyList<string> EntryProblems(string text)
    {
        var problems = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return problems;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return problems;
            var list = document.RootElement.EnumerateObject().FirstOrDefault(p => string.Equals(p.Name, nameof(configs), StringComparison.OrdinalIgnoreCase));
            if (list.Value.ValueKind != JsonValueKind.Array) return problems;
            var index = 0;
            foreach (var entry in list.Value.EnumerateArray())
            {
                index++;
                if (entry.ValueKind != JsonValueKind.Object) continue;
                var fields = entry.EnumerateObject().Select(p => p.Name).ToList();
                var name = entry.EnumerateObject().FirstOrDefault(p => string.Equals(p.Name, "name", StringComparison.OrdinalIgnoreCase)).Value;
                var which = name.ValueKind == JsonValueKind.String ? $"entry {index} (\"{name.GetString()}\")" : $"entry {index}";
                var unknown = fields.Where(f => !f.Equals("name", StringComparison.OrdinalIgnoreCase) && !f.Equals("enable", StringComparison.OrdinalIgnoreCase)).ToList();
                if (unknown.Count > 0)
                    problems.Add($"{which} has {string.Join(", ", unknown.Select(f => $"\"{f}\""))}, which is ignored; an entry has only \"name\" and \"enable\".");
                if (!fields.Any(f => f.Equals("enable", StringComparison.OrdinalIgnoreCase)))
                    problems.Add($"{which} has no \"enable\", so it switches its package off; write \"enable\": false (or true) to say so.");
            }
        }
        return problems;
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
