using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace CountlyDesktop;

/// <summary>
/// The server's public write API: every request goes to <c>&lt;server&gt;/i</c> as URL-encoded pairs. A request is
/// stored without <c>app_key</c> and <c>device_id</c> (added when it is sent, so no key lands in the store) and
/// without <c>checksum256</c>, which covers the whole query as sent plus the salt and comes last.
/// </summary>
public static class WriteApi
{
    public const string SdkName = "csharp-desktop";
    /// <summary>This client's version: the build's (Directory.Build.props), as its package carries it.</summary>
    public static readonly string SdkVersion = typeof(WriteApi).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
    public const string Endpoint = "/i";
    /// <summary>Longer URLs are sent by POST: some servers and proxies refuse URLs past about 2 kB.</summary>
    public const int MaxUrlLength = 2000;

    /// <summary>The stored part of a request: its own pairs, then the time fields and the SDK's name and version.</summary>
    public static string Stored(IEnumerable<KeyValuePair<string, string>> pairs, DateTimeOffset now)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in pairs) Append(sb, k, v);
        foreach (var (k, v) in TimeFields(now)) Append(sb, k, v);
        Append(sb, "sdk_name", SdkName);
        Append(sb, "sdk_version", SdkVersion);
        return sb.ToString();
    }

    /// <summary>"timestamp" (ms since 1970), "hour" (0-23), "dow" (0 is Sunday), "tz" (minutes east of UTC), in local time.</summary>
    public static IEnumerable<KeyValuePair<string, string>> TimeFields(DateTimeOffset now)
    {
        yield return new("timestamp", now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        yield return new("hour", now.Hour.ToString(CultureInfo.InvariantCulture));
        yield return new("dow", ((int)now.DayOfWeek).ToString(CultureInfo.InvariantCulture));
        yield return new("tz", ((int)now.Offset.TotalMinutes).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The query as sent: key and device first, the stored pairs, and the checksum last when there is a salt.</summary>
    public static string Query(string appKey, string deviceId, string stored, string? salt)
    {
        var sb = new StringBuilder();
        Append(sb, "app_key", appKey);
        Append(sb, "device_id", deviceId);
        if (stored.Length > 0) sb.Append('&').Append(stored);
        var query = sb.ToString();
        return string.IsNullOrEmpty(salt) ? query : query + "&checksum256=" + Checksum256(query, salt);
    }

    /// <summary>SHA-256 of the query plus the salt, as lower-case hex.</summary>
    public static string Checksum256(string query, string salt)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(query + salt)));

    public static string Encode(string value) => Uri.EscapeDataString(value);

    private static void Append(StringBuilder sb, string key, string value)
    {
        if (sb.Length > 0) sb.Append('&');
        sb.Append(Encode(key)).Append('=').Append(Encode(value));
    }

    /// <summary>One event as the "events" list holds it.</summary>
    public static string EventJson(string key, int count, double? sum, double? dur, IEnumerable<KeyValuePair<string, object?>>? segmentation, DateTimeOffset now)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("key", key);
            w.WriteNumber("count", count);
            if (sum is { } s && double.IsFinite(s)) w.WriteNumber("sum", s);
            if (dur is { } d && double.IsFinite(d)) w.WriteNumber("dur", d);
            if (segmentation != null)
            {
                w.WriteStartObject("segmentation");
                foreach (var (k, v) in segmentation) WriteValue(w, k, v);
                w.WriteEndObject();
            }
            w.WriteNumber("timestamp", now.ToUnixTimeMilliseconds());
            w.WriteNumber("hour", now.Hour);
            w.WriteNumber("dow", (int)now.DayOfWeek);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Numbers and booleans keep their type; null is left out (the server cannot store it); anything else is text.</summary>
    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: return;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case decimal m: w.WriteNumber(key, m); break;
            case IFormattable f: w.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }

    /// <summary>The "events" value: the stored event objects as one JSON list.</summary>
    public static string EventList(IReadOnlyList<string> events) => "[" + string.Join(",", events) + "]";

    /// <summary>Whether an answer counts as delivered: a 2xx status and a JSON object holding "result".</summary>
    public static bool IsSuccess(int status, string body)
    {
        if (status is < 200 or > 299) return false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("result", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
