using System.Globalization;
using Engine;

namespace AdNet;

/// <summary>
/// How the network behaves, so every outcome a real network has can be seen on a desktop. Each value can be kept in
/// the stored settings under "ads.NAME" and given for one run as "NAME=VALUE,NAME=VALUE" (see <see cref="With(string)"/>):
/// <list type="table">
/// <item><term>fill</term><description>share of load requests that get an ad, 0 to 1 (1)</description></item>
/// <item><term>latency</term><description>mean seconds a load takes; each one takes 0.75 to 1.25 of it (1)</description></item>
/// <item><term>length</term><description>seconds a rewarded video plays (15)</description></item>
/// <item><term>close</term><description>seconds before an interstitial's close button works (5)</description></item>
/// <item><term>cap</term><description>seconds that must pass after an interstitial before the next one shows; 0 is no cap (30)</description></item>
/// <item><term>fail</term><description>share of load requests the server fails with 510, 0 to 1 (0)</description></item>
/// <item><term>offline</term><description>1 or true: the whole program sees no network (0)</description></item>
/// <item><term>reward</term><description>"before": the reward event comes when the video ends, before closed; "after": just after closed (before)</description></item>
/// <item><term>seed</term><description>seed of the network's dice, for runs that repeat (a new one each start)</description></item>
/// </list>
/// </summary>
public sealed record AdNetworkSettings
{
    public const string StoredPrefix = "ads.";

    public static readonly IReadOnlyList<string> Names = ["fill", "latency", "length", "close", "cap", "fail", "offline", "reward", "seed"];

    public double Fill { get; init; } = 1;
    public double LatencySeconds { get; init; } = 1;
    public double VideoSeconds { get; init; } = 15;
    public double CloseAfterSeconds { get; init; } = 5;
    public double CapSeconds { get; init; } = 30;
    public double FailRate { get; init; }
    public bool Offline { get; init; }
    public bool RewardAfterClose { get; init; }
    public int? Seed { get; init; }

    /// <summary>
    /// These settings with the given "NAME=VALUE" pairs (comma separated) applied. Throws
    /// <see cref="FormatException"/> naming the pair and what is wrong.
    /// </summary>
    public AdNetworkSettings With(string pairs)
    {
        var result = this;
        foreach (var raw in pairs.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = raw.IndexOf('=');
            if (eq <= 0 || eq == raw.Length - 1) throw new FormatException($"'{raw}' is not NAME=VALUE (names: {string.Join(", ", Names)})");
            result = result.With(raw[..eq].Trim(), raw[(eq + 1)..].Trim());
        }
        return result;
    }

    /// <summary>These settings with one value changed; throws <see cref="FormatException"/> for an unknown name or a bad value.</summary>
    public AdNetworkSettings With(string name, string value) => name.ToLowerInvariant() switch
    {
        "fill" => this with { Fill = Number(name, value, 0, 1) },
        "latency" => this with { LatencySeconds = Number(name, value, 0, 600) },
        "length" => this with { VideoSeconds = Number(name, value, 0.1, 600) },
        "close" => this with { CloseAfterSeconds = Number(name, value, 0, 600) },
        "cap" => this with { CapSeconds = Number(name, value, 0, 86400) },
        "fail" => this with { FailRate = Number(name, value, 0, 1) },
        "offline" => this with { Offline = Flag(name, value) },
        "reward" => this with { RewardAfterClose = value.ToLowerInvariant() switch
        {
            "before" => false,
            "after" => true,
            _ => throw new FormatException($"reward={value}: use 'before' or 'after'"),
        } },
        "seed" => this with { Seed = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : throw new FormatException($"seed={value}: the seed is a whole number") },
        _ => throw new FormatException($"'{name}' is not a setting of the ad network (names: {string.Join(", ", Names)})"),
    };

    /// <summary>The defaults with whatever the stored settings hold under "ads.NAME"; a bad stored value is logged and left out.</summary>
    public static AdNetworkSettings FromStored()
    {
        var result = new AdNetworkSettings();
        foreach (var name in Names)
        {
            var key = StoredPrefix + name;
            if (!Settings.HasKey(key)) continue;
            var value = StoredText(key);
            try { result = result.With(name, value); }
            catch (FormatException e) { Debug.LogWarning($"{Settings.FilePath}: {key}: {e.Message}; the default is used"); }
        }
        return result;
    }

    private static string StoredText(string key)
    {
        var f = Settings.GetFloat(key, float.NaN);
        if (!float.IsNaN(f)) return f.ToString("R", CultureInfo.InvariantCulture);
        var i = Settings.GetInt(key, int.MinValue);
        if (i != int.MinValue) return i.ToString(CultureInfo.InvariantCulture);
        return Settings.GetString(key);
    }

    private static double Number(string name, string text, double min, double max)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v < min || v > max)
            throw new FormatException($"{name}={text}: needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    private static bool Flag(string name, string text) => text.ToLowerInvariant() switch
    {
        "1" or "true" or "on" or "yes" => true,
        "0" or "false" or "off" or "no" => false,
        _ => throw new FormatException($"{name}={text}: use 1 or 0"),
    };

    /// <summary>The settings as "NAME=VALUE" pairs, for the log.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fill={Fill},latency={LatencySeconds},length={VideoSeconds},close={CloseAfterSeconds},cap={CapSeconds},fail={FailRate},offline={(Offline ? 1 : 0)},reward={(RewardAfterClose ? "after" : "before")}{(Seed is int s ? $",seed={s}" : "")}");
}
