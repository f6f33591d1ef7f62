/*
 * Feeds synthetic audio with known click times to SpectralOnsets.Detect and compares the onsets it
 * returns, in seconds, with those times. ClickTrack builds the stereo signal for the first two
 * tests, while the last one builds a mono signal of decaying bursts. The second test passes the
 * detected onsets on to AudioBeats.ShareNearOnsets, so it covers the detector and the share figure
 * together.
 */
using Engine.Audio;
using Game.Meta.Songs;

namespace Game.Tests.Songs;

/// <summary>
/// The onset detector behind the "taps on onsets" figures (an import without a chart, the chart-offset line), on
/// clicks whose times are known.
/// </summary>
public sealed class SpectralOnsetsTests
{
    private const int Rate = 44100;
    /// <summary>
    /// Kept in ascending order, because the tests pair clicks with onsets by position. The closest
    /// pair, 1.6 and 1.7, is 100 ms apart.
    /// </summary>
    private static readonly double[] Clicks = [0.5, 0.75, 1.0, 1.6, 1.7, 2.333, 3.0];

    /// <summary>Stereo: quiet hiss with a 4 ms burst at each click time.</summary>
    private static float[] ClickTrack()
    {
        // A fixed seed gives the same hiss on each run, so a failure can be repeated.
        var random = new Random(7);
        var frames = (int)(3.5 * Rate);
        var audio = new float[2 * frames];
        for (var i = 0; i < audio.Length; i++) audio[i] = (float)(random.NextDouble() - 0.5) * 0.003f;
        foreach (var t in Clicks)
        {
            var start = (int)(t * Rate);
            // Rate / 250 is integer division: 176 frames, just under 4 ms.
            for (var f = start; f < start + Rate / 250; f++)
            {
                var v = (float)Math.Sin(2 * Math.PI * 1000 * (f - start) / Rate) * 0.5f;
                audio[2 * f] += v;
                audio[2 * f + 1] += v;
            }
        }
        return audio;
    }

    [Fact]
    public void Every_click_is_found_within_a_few_ms_and_nothing_else()
    {
        var onsets = SpectralOnsets.Detect(ClickTrack(), 2, Rate);
        // Checked before the Zip, which stops at the shorter sequence and would hide a missing or
        // extra onset.
        Assert.Equal(Clicks.Length, onsets.Count);
        foreach (var (click, found) in Clicks.Zip(onsets))
            Assert.True(Math.Abs(found - click) <= 0.006, $"click at {click:0.000} s found at {found:0.000} s");
    }

    /// <summary>
    /// A shift of 0.060 moves the tap for 1.6 to 1.66, only 40 ms from the click at 1.7, so a share
    /// of 0 also needs a tolerance narrower than that gap.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.020, 1.0)]
    [InlineData(0.060, 0.0)] // taps beside the music score nothing
    [InlineData(-0.060, 0.0)]
    public void The_figure_counts_only_taps_near_an_attack(double shift, double share)
    {
        var onsets = SpectralOnsets.Detect(ClickTrack(), 2, Rate);
        Assert.Equal(share, AudioBeats.ShareNearOnsets(Clicks.Select(c => c + shift).ToList(), onsets));
    }

    [Fact]
    public void Decaying_clicks_are_found_within_3_ms()
    {
        // The bursts fade by a factor of e every 80 samples (1.8 ms) and are cut after 400, where
        // under 1% is left.
        var clicks = new[] { 0.25, 0.61, 1.003, 1.5, 2.2 };
        var audio = new float[3 * Rate];
        var noise = new Random(3);
        for (var i = 0; i < audio.Length; i++) audio[i] = (float)(noise.NextDouble() - 0.5) * 0.002f;
        foreach (var c in clicks)
            for (var i = 0; i < 400; i++) audio[(int)(c * Rate) + i] += 0.8f * MathF.Exp(-i / 80f) * MathF.Sin(i * 0.9f);
        var found = SpectralOnsets.Detect(audio, 1, Rate);
        Assert.Equal(clicks.Length, found.Count);
        Assert.All(clicks.Zip(found), p => Assert.InRange(p.Second - p.First, -0.003, 0.003));
    }
}
