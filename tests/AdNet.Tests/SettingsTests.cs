/*
 * Checks the two ways of configuring the ad network: a text of NAME=VALUE pairs and the engine's
 * stored settings. They treat bad input differently: With throws and names the pair, while
 * FromStored logs a warning and keeps the default.
 */
using Engine;
using Engine.Testing;

namespace AdNet.Tests;

/// <summary>
/// Shares the collection because stored settings and the log belong to static engine state.
/// </summary>
[Collection("AdNet")]
public sealed class SettingsTests
{
    [Fact]
    public void Pairs_set_each_value_and_leave_the_rest_at_their_defaults()
    {
        // The blank after the first comma is deliberate input: spaces around a pair must be
        // accepted.
        var s = new AdNetworkSettings().With("fill=0.5, latency=0.8,length=1,close=2,cap=0,fail=0.1,offline=1,reward=after,seed=42");
        // The comparison is by value, so a pair that also changed some other setting would fail
        // it.
        Assert.Equal(new AdNetworkSettings
        {
            Fill = 0.5, LatencySeconds = 0.8, VideoSeconds = 1, CloseAfterSeconds = 2, CapSeconds = 0, FailRate = 0.1,
            Offline = true, RewardAfterClose = true, Seed = 42,
        }, s);
        Assert.Equal(new AdNetworkSettings { VideoSeconds = 3 }, new AdNetworkSettings().With("length=3"));
        Assert.Equal(new AdNetworkSettings(), new AdNetworkSettings().With(""));
    }

    /// <summary>
    /// The rows cover numbers out of range, text that is no number, unknown words, an unknown name
    /// and a missing equals sign. The range is part of the message, so changing a limit means
    /// changing its row.
    /// </summary>
    [Theory]
    [InlineData("fill=2", "fill=2: needs a number from 0 to 1")]
    [InlineData("length=0", "length=0: needs a number from 0.1 to 600")]
    [InlineData("latency=soon", "latency=soon: needs a number from 0 to 600")]
    [InlineData("reward=later", "reward=later: use 'before' or 'after'")]
    [InlineData("offline=maybe", "offline=maybe: use 1 or 0")]
    [InlineData("colour=red", "'colour' is not a setting of the ad network")]
    [InlineData("fill", "'fill' is not NAME=VALUE")]
    public void A_bad_pair_is_refused_naming_it(string pairs, string message)
    {
        var e = Assert.Throws<FormatException>(() => new AdNetworkSettings().With(pairs));
        // Compares the beginning only, leaving the message free to go on.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Stored_values_apply_and_a_bad_one_is_logged_and_left_at_its_default()
    {
        using var host = new HeadlessHost();
        // 0.25 is exact in both float and double, so the strict comparison below holds; 0.1 would
        // not survive the widening.
        Settings.SetFloat("ads.fill", 0.25f);
        Settings.SetInt("ads.length", 4);
        Settings.SetString("ads.reward", "after");
        Settings.SetString("ads.latency", "fast");
        var s = AdNetworkSettings.FromStored();
        // The 1.0 is the default latency, kept because "fast" is not a number.
        Assert.Equal((0.25, 4.0, true, 1.0), (s.Fill, s.VideoSeconds, s.RewardAfterClose, s.LatencySeconds));
        Assert.Contains(host.LogLines(LogType.Warning), l => l.Contains("ads.latency", StringComparison.Ordinal) && l.Contains("settings.json", StringComparison.Ordinal));
    }
}
