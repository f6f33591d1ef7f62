/*
 * Holds the built-in songs to rules about their list, audio and charts. The per-song tests take an
 * index and get the rendered song from RenderedSongs. The chart is checked as a row of equal
 * slots, each with a sample range and an optional payload, and then compared with the onsets that
 * OnsetDetector finds in the audio. NearestDistance does that matching.
 */
namespace Composer.Tests;

public class BuiltInSongTests
{
    /// <summary>
    /// Six is the least number accepted, and exactly two songs must be free. A new song also has to
    /// fit the tempo and length ranges.
    /// </summary>
    [Fact]
    public void The_list_offers_six_distinct_songs_across_tempos_lengths_and_prices()
    {
        var all = BuiltInSongs.All;
        Assert.True(all.Count >= 6);
        Assert.Equal(all.Count, all.Select(r => r.Id).Distinct().Count());
        Assert.Equal(all.Count, all.Select(r => r.Title).Distinct().Count());
        Assert.Equal(2, all.Count(r => r.Cost == 0));
        Assert.All(all, r => Assert.InRange(r.Bpm, 88, 182));
        Assert.All(all, r => Assert.InRange(r.LengthSeconds, 60, 150));
        Assert.True(all.Max(r => r.Bpm) - all.Min(r => r.Bpm) > 60, "tempos should be spread out");
        Assert.True(all.Select(r => r.Style).Distinct().Count() >= 5);
        // The check here is that Validate returns without throwing.
        all.ToList().ForEach(r => r.Validate());
    }

    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Audio_is_loud_enough_never_clips_and_lasts_about_as_asked(int index)
    {
        var song = RenderedSongs.Get(index);
        var peak = song.Stereo.Max(MathF.Abs);
        // Squares are summed in double because millions of small float terms would lose precision.
        var rms = Math.Sqrt(song.Stereo.Sum(x => (double)x * x) / song.Stereo.Length);

        Assert.Equal(44100, song.SampleRate);
        Assert.InRange(peak, 0.1f, 0.999f);
        Assert.True(rms > 0.08, $"RMS {rms:F3} is too quiet");
        Assert.DoesNotContain(song.Stereo, float.IsNaN);
        Assert.InRange(song.LengthSeconds, song.Recipe.LengthSeconds - 12, song.Recipe.LengthSeconds + 12);
        // Both channels carry sound, but they are not copies of each other (stereo spread, echo, reverb).
        var diff = 0.0;
        // Samples are interleaved, left then right, so the step is two. The sum is divided by the
        // frame count to give the mean difference per frame.
        for (var i = 0; i < song.Stereo.Length; i += 2) diff += Math.Abs(song.Stereo[i] - song.Stereo[i + 1]);
        Assert.True(diff / song.FrameCount > 0.005);
    }

    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Chart_has_one_event_per_beat_slot_over_the_whole_audio(int index)
    {
        var song = RenderedSongs.Get(index);
        var events = song.Events;

        Assert.True(events.Count >= 2);
        Assert.Equal(0, events[0].StartSample);
        Assert.Equal((int)Math.Round(song.SlotSamples), events[1].StartSample);
        // A slot lasts one beat of the song's tempo: at 120 bpm that is 22050 samples.
        Assert.Equal(44100 * 60 / song.Bpm, song.SlotSamples, 9);
        for (var k = 0; k < events.Count; k++)
        {
            // Starts are rounded from k times the exact slot length, so errors do not add up. At
            // 128 bpm a slot is 20671.875 samples and slot 5 starts at 103359; five rounded slots
            // would give 103360.
            Assert.Equal((int)Math.Round(k * song.SlotSamples, MidpointRounding.AwayFromZero), events[k].StartSample);
            Assert.True(events[k].StartSample < events[k].EndSample);
            if (k > 0) Assert.Equal(events[k - 1].EndSample, events[k].StartSample);
        }
        // Together these two lines fix the number of slots: the last one reaches the end of the
        // audio but must begin before it.
        Assert.True(events[^1].EndSample >= song.FrameCount);
        Assert.True(events[^1].StartSample < song.FrameCount);
        Assert.Contains(events, e => e.IsTap);
    }

    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Chart_speaks_the_payload_vocabulary_and_stays_playable(int index)
    {
        var song = RenderedSongs.Get(index);
        var payloads = song.Events.Select(e => e.Payload).ToArray();
        // Exactly 140 bpm still counts as slow. Above it taps need an empty slot between them: at
        // 180 bpm two slots are 0.67 s.
        var fast = song.Bpm > 140;

        // A null payload matches none of these patterns, so each slot must carry a value.
        Assert.All(payloads, p => Assert.True(p is ChartPayload.Empty or ChartPayload.LoadingCue or >= 60 and <= 71, $"payload {p}"));
        var taps = Enumerable.Range(0, payloads.Length).Where(k => payloads[k] >= 60).ToList();
        for (var i = 1; i < taps.Count; i++)
            Assert.True(taps[i] - taps[i - 1] >= (fast ? 2 : 1), $"taps at slots {taps[i - 1]} and {taps[i]} are too close at {song.Bpm:F0} bpm");

        // Every loading cue is followed by a shot; every shot after a rest of a bar or more has one.
        for (var k = 0; k < payloads.Length; k++)
            if (payloads[k] == ChartPayload.LoadingCue)
                Assert.True(k + 1 < payloads.Length && ChartPayload.PairOf(payloads[k + 1] ?? 0) >= 0, $"cue at slot {k} has no shot after it");
        // Halved so that k - previous cannot overflow. The first tap thus counts as coming after a
        // long rest, and if it is a shot it needs a cue in the slot before it.
        var previous = int.MinValue / 2;
        foreach (var k in taps)
        {
            // A result of zero or more from PairOf marks a shot. The rest is measured from the
            // previous tap of either kind, shot or dodge.
            if (ChartPayload.PairOf(payloads[k]!.Value) >= 0 && k - previous > Charter.RestSlots)
                Assert.Equal(ChartPayload.LoadingCue, payloads[k - 1]);
            previous = k;
        }
        Assert.Contains(payloads, p => p == ChartPayload.LoadingCue);

        // Dodges only in breaks; both sides of enemies and both dodge directions are used.
        var breaks = song.Sections.Where(s => s.Kind == SectionKind.Break).ToList();
        // The end of a section is exclusive: one starting at slot 32 with 16 slots covers 32 to
        // 47. In a song without breaks any dodge fails here.
        for (var k = 0; k < payloads.Length; k++)
            if (payloads[k] is ChartPayload.DodgeLeft or ChartPayload.DodgeRight)
                Assert.Contains(breaks, s => k >= s.StartSlot && k < s.StartSlot + s.SlotCount);
        if (breaks.Count > 0)
        {
            Assert.Contains(payloads, p => p == ChartPayload.DodgeLeft);
            Assert.Contains(payloads, p => p == ChartPayload.DodgeRight);
        }
        // These two note ranges are the two sides an enemy can come from.
        Assert.Contains(payloads, p => p is >= 60 and <= 64);
        Assert.Contains(payloads, p => p is >= 67 and <= 71);

        // A readable density: between one tap every two seconds and three a second.
        var tapsPerSecond = taps.Count / song.LengthSeconds;
        Assert.InRange(tapsPerSecond, 0.5, 3);
    }

    [Fact]
    public void Faster_songs_ask_for_more_taps_per_second()
    {
        var bySpeed = Enumerable.Range(0, BuiltInSongs.All.Count).Select(RenderedSongs.Get).OrderBy(s => s.Bpm).ToList();
        var rates = bySpeed.Select(s => s.Events.Count(e => e.IsTap) / s.LengthSeconds).ToList();
        // With an odd number of songs the middle one is in neither half: of seven, the slowest
        // three are compared with the fastest three.
        var half = rates.Count / 2;

        Assert.True(rates.Skip(rates.Count - half).Average() > rates.Take(half).Average() * 1.1,
            "taps per second by tempo: " + string.Join(", ", rates.Select(r => r.ToString("F2"))));
    }

    [Theory]
    [MemberData(nameof(RenderedSongs.Indices), MemberType = typeof(RenderedSongs))]
    public void Taps_land_on_onsets_heard_in_the_audio(int index)
    {
        var song = RenderedSongs.Get(index);
        var onsets = OnsetDetector.Detect(song.Stereo, 2, song.SampleRate);
        // At 44100 Hz this is 661 samples.
        var tolerance = (int)(0.015 * song.SampleRate);
        var taps = song.Events.Where(e => e.IsTap).ToList();

        var matched = taps.Count(t => NearestDistance(onsets, t.StartSample) <= tolerance);

        Assert.True(matched >= 0.9 * taps.Count, $"{matched} of {taps.Count} taps are within 15 ms of an onset ({onsets.Count} onsets found)");
        // Control: the same taps moved by three sixteenths mostly miss, so the match is not luck
        // of a detector that fires everywhere.
        var shift = (int)(song.SlotSamples * 0.375);
        var shifted = taps.Count(t => NearestDistance(onsets, t.StartSample + shift) <= tolerance);
        Assert.True(shifted < 0.3 * taps.Count, $"{shifted} of {taps.Count} shifted taps also hit an onset");
    }

    /// <summary>
    /// Gives the distance from a sample to the closest entry of a list that must be in ascending
    /// order. An empty list gives int.MaxValue, which no tolerance accepts.
    /// </summary>
    private static int NearestDistance(List<int> sorted, int sample)
    {
        var i = sorted.BinarySearch(sample);
        if (i >= 0) return 0;
        // A miss returns the complement of the index of the first larger entry. For 130 in [100,
        // 200] that index is 1, so the distances are 70 and 30 and the result is 30.
        i = ~i;
        var best = int.MaxValue;
        if (i < sorted.Count) best = sorted[i] - sample;
        if (i > 0) best = Math.Min(best, sample - sorted[i - 1]);
        return best;
    }
}
