/*
 * Checks how ModeSongs adapts a chart to the modes: ModeNote folds one payload, Fold applies that
 * to a track, and Shorten cuts audio and events together. The tests work on small maps built in
 * memory and need no host or scene.
 */
using Engine.Audio;
using Engine.Music;
using Game.Modes;

namespace Game.Tests.Modes;

public sealed class ModeSongsTests
{
    /// <summary>
    /// Values below 60 and above 71 pass through here. Folding twice differs from folding once: 67
    /// becomes 64, but 64 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(0, 0)]
    [InlineData(50, 50)]
    [InlineData(59, 59)]
    [InlineData(60, 60)]
    [InlineData(63, 60)]
    [InlineData(64, 60)]
    [InlineData(65, 65)]
    [InlineData(66, 62)]
    [InlineData(67, 64)]
    [InlineData(71, 64)]
    [InlineData(72, 72)]
    public void Chart_payloads_fold_onto_the_four_mode_notes(int? payload, int? note) => Assert.Equal(note, ModeSongs.ModeNote(payload));

    [Fact]
    public void Shortening_cuts_audio_and_chart_after_the_slots_and_fades_the_last_two()
    {
        // Ten slots of 100 samples over constant audio of 1.0, stereo; keep 4 slots.
        var samples = Enumerable.Repeat(1f, 2 * 1000).ToArray();
        var events = Enumerable.Range(0, 10).Select(i => new BeatEvent(i * 100, 60 + i % 3)).ToList();
        var map = new BeatMap(new AudioClip("x", samples, 2, 1000), 1000, [new TempoSection(0, 600)], [new BeatTrack("MidiNote", events)]);

        var cut = ModeSongs.Shorten(map, 4);

        Assert.Equal(400, cut.Audio.SampleCount);
        Assert.Equal(2, cut.Audio.Channels);
        // Events up to the fade stay: the fade covers slots 2 and 3.
        Assert.Equal([0, 100], cut.Tracks[0].Events.Select(e => e.StartSample));
        // Stereo samples are interleaved, so frame f starts at index 2 * f. The fade spans frames
        // 200 to 399: full at 200, (400 - 300) / 200 = 0.5 at 300, and 0.005 at the last frame.
        Assert.Equal(1f, cut.Audio.Samples[2 * 199 + 1]);
        Assert.Equal(1f, cut.Audio.Samples[2 * 200], 3);
        Assert.Equal(0.5f, cut.Audio.Samples[2 * 300], 3);
        Assert.True(cut.Audio.Samples[^1] < 0.01f);
        // A song no longer than the cut stays as it is.
        Assert.Same(map, ModeSongs.Shorten(map, 10));
    }

    [Fact]
    public void Folding_keeps_event_times_and_other_tracks()
    {
        var clip = new AudioClip("x", new float[1000], 1, 1000);
        var first = new BeatTrack("MidiNote", [new BeatEvent(0), new BeatEvent(100, 66, 200), new BeatEvent(200, 70)]);
        var other = new BeatTrack("Other", [new BeatEvent(50, 66)]);
        var folded = ModeSongs.Fold(new BeatMap(clip, 1000, [new TempoSection(0, 600)], [first, other]));
        // An event without a payload stays without one, and an event given no end ends at its own
        // start.
        Assert.Equal([(0, false, 0, 0), (100, true, 62, 200), (200, true, 64, 200)],
            folded.Tracks[0].Events.Select(e => (e.StartSample, e.HasIntPayload, e.IntPayload, e.EndSample)));
        // The 66 in this track is not folded; the very same track object is handed on.
        Assert.Same(other, folded.Tracks[1]);
    }
}
