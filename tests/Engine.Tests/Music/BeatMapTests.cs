/*
 * Checks two BeatMap lookups, a delay in seconds to samples and the tempo at a sample, on maps
 * with a silent clip and no tracks.
 */
using Engine.Audio;
using Engine.Music;

namespace Engine.Tests.Music;

public sealed class BeatMapTests
{
    /// <summary>
    /// Without tempos the map gets one section of 120 from sample 0, so delay tests need not give
    /// any.
    /// </summary>
    private static BeatMap Map(double seconds, int rate, params TempoSection[] tempos) =>
        new(new AudioClip("a", new float[(int)(seconds * rate)], 1, rate), rate,
            tempos.Length > 0 ? tempos : [new TempoSection(0, 120)], []);

    /// <summary>
    /// For example, 0.25 s of a 3 s clip with 144000 samples is 0.25 / 3 * 144000 = 12000.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10.0, 44100, 4410)]
    [InlineData(0.0f, 10.0, 44100, 0)]
    [InlineData(0.25f, 3.0, 48000, 12000)]
    [InlineData(0.0333f, 1.5, 1000, 33)]     // 33.3 rounds down
    [InlineData(0.0337f, 1.5, 1000, 34)]     // 33.7 rounds up
    [InlineData(0.1f, 0.0, 44100, 0)]        // an empty clip has no ratio
    public void Delay_converts_with_the_clips_own_ratio(float delay, double seconds, int rate, int expected) =>
        Assert.Equal(expected, Map(seconds, rate).DelayToSamples(delay));

    /// <summary>
    /// A section includes its start sample, so 2999 still gives 100 and 3000 gives 120; the last
    /// one has no end.
    /// </summary>
    [Theory]
    [InlineData(0, 100.0)]       // before the first section: its tempo
    [InlineData(2999, 100.0)]
    [InlineData(3000, 120.0)]
    [InlineData(4999, 120.0)]
    [InlineData(5000, 90.5)]
    [InlineData(int.MaxValue, 90.5)]
    public void Tempo_is_that_of_the_last_section_started(int sample, double bpm)
    {
        var map = Map(1, 1000, new TempoSection(1000, 100), new TempoSection(3000, 120), new TempoSection(5000, 90.5));
        Assert.Equal(bpm, map.TempoAt(sample));
    }
}
