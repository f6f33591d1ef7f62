/*
 * Runs OnsetDetector on synthetic mono signals whose onsets are known exactly, one with separate
 * strikes and one with a steady tone.
 */
namespace Composer.Tests;

public class OnsetDetectorTests
{
    private const int Rate = 44100;

    [Fact]
    public void Finds_each_struck_note_close_to_its_sample_and_nothing_else()
    {
        // A decaying 440 Hz tone struck at known, unevenly spaced samples, over quiet noise.
        int[] strikes = [11025, 30000, 41000, 70000, 90000, 97000];
        var signal = new float[110000];
        // The fixed seed makes the noise repeat in each run; its amplitude is at most 0.001,
        // against 0.5 for a strike.
        var noise = new Random(1);
        for (var i = 0; i < signal.Length; i++) signal[i] = (float)(noise.NextDouble() - 0.5) * 0.002f;
        foreach (var s in strikes)
            for (var i = s; i < signal.Length; i++)
                signal[i] += 0.5f * MathF.Exp(-(i - s) / 4000f) * MathF.Sin(2 * MathF.PI * 440 * (i - s) / Rate);

        var found = OnsetDetector.Detect(signal, 1, Rate);

        Assert.Equal(strikes.Length, found.Count);
        // Allows 5 ms either way, about 220 samples, which is less than two hops of the detector.
        for (var i = 0; i < strikes.Length; i++)
            Assert.InRange(found[i] - strikes[i], -0.005 * Rate, 0.005 * Rate);
    }

    [Fact]
    public void A_steady_tone_has_no_onsets_after_it_starts()
    {
        var signal = new float[Rate * 2];
        for (var i = 0; i < signal.Length; i++) signal[i] = 0.5f * MathF.Sin(2 * MathF.PI * 330 * i / Rate);

        var found = OnsetDetector.Detect(signal, 1, Rate);

        // The tone's own start may be reported, so the first 4410 samples are exempt.
        Assert.DoesNotContain(found, s => s > 0.1 * Rate);
    }
}
