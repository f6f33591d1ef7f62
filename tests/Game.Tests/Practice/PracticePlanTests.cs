using Engine.Music;
using Game.Core;
using Game.Core.Run;
using Game.Meta.Practice;
using Game.Tests.Fixtures;

namespace Game.Tests.Practice;

/// <summary>The practice's own song: the loop and its lead-in cut from the song and put on the stretched timeline.</summary>
public sealed class PracticePlanTests
{
    private const int Slot = 1000;

    // 24 slots: empty beats 0-1, then payloads; slot k holds payload 60 + k % 12 from slot 2 on (dodges and enemies).
    private static SongSetup Song() => TestSongs.Make(Slot, Enumerable.Range(0, 24).Select(k => k < 2 ? (int?)null : 60 + k % 12).ToList(), sampleRate: 8000);

    [Theory]
    [InlineData(0.5, 8, 16)]
    [InlineData(0.75, 8, 16)]
    [InlineData(1.25, 8, 16)]
    [InlineData(1.5, 2, 6)] // a lead-in cut short by the song's start
    public void The_loop_plays_on_a_timeline_stretched_by_the_speed_with_only_its_own_taps(double speed, int fromSlot, int toSlot)
    {
        var song = Song();
        var plan = new PracticePlan(speed, fromSlot, toSlot);
        var practice = plan.Build(song).Koreography;

        var lead = plan.LeadFromSlot;
        Assert.Equal(Math.Max(0, fromSlot - PracticePlan.LeadSlots), lead);
        // Audio from the lead-in's start to two slots past the loop, stretched.
        Assert.Equal((int)Math.Round((toSlot + 2 - lead) * Slot / speed), practice.Audio.SampleCount);
        var events = practice.Tracks[0].Events;
        // The run's beat slot (its second event) is the song's, stretched: the windows, shares of it, are the same in song time.
        Assert.Equal(0, events[0].StartSample);
        Assert.Equal((int)Math.Round(Slot / speed), PracticePlan.SlotSamples(practice));
        Assert.Equal((int)Math.Round(Slot / speed) / 3f, new Judge(PracticePlan.SlotSamples(practice), 3, 0.3f, 0.6f).HittingDelta, 0);

        // Tap events: exactly the loop's, each at its song sample from the lead-in, divided by the speed.
        var taps = events.Where(e => e.IntPayload >= Composer.ChartPayload.FirstTap).ToList();
        var expected = Enumerable.Range(fromSlot, toSlot - fromSlot).Where(k => k >= 2).ToList();
        Assert.Equal(expected.Select(k => (int)Math.Round((k - lead) * Slot / speed)), taps.Select(e => e.StartSample));
        Assert.Equal(expected.Select(k => 60 + k % 12), taps.Select(e => e.IntPayload));
        Assert.Equal(plan.LoopStartSample(song.Koreography), (int)Math.Round((fromSlot - lead) * Slot / speed));
        Assert.Equal(plan.LoopEndSample(song.Koreography), (int)Math.Round((toSlot - lead) * Slot / speed));
        Assert.Equal(120 * speed, practice.TempoAt(0), 6);
    }

    [Theory]
    [InlineData(0.49, 0.5)]
    [InlineData(0.77, 0.75)]
    [InlineData(1.5, 1.5)]
    [InlineData(2.0, 1.5)]
    public void A_speed_is_kept_to_its_steps_and_range(double asked, double kept) => Assert.Equal(kept, PracticePlan.ClampSpeed(asked));

    [Fact]
    public void Sections_and_density_cover_the_song_bar_by_bar()
    {
        var song = Song();
        var map = song.Koreography;
        // 24 slots of events plus 4 of audio: 28 slots, one section of 28 (sections are 32 slots), named by its bars
        // as the song names none.
        Assert.Equal([new PracticeSection("BARS 1-7", 0, 28)], PracticePlan.Sections(map));
        var density = PracticePlan.TapDensity(map);
        Assert.Equal(28, density.Length);
        Assert.Equal(22, density.Sum());
        Assert.Equal([0, 0, 1, 1], density.Take(4));
    }

    [Fact]
    public void A_practice_run_shows_the_hitpoints_going_but_never_fails()
    {
        var taps = Enumerable.Range(0, 6).Select(k => new BeatEvent(1000 + k * 500, 60)).Prepend(new BeatEvent(500)).Prepend(new BeatEvent(0));
        var run = new RunModel(taps, new Judge(500, 3, 0.3f, 0.6f)) { CanFail = false };
        var failed = false;
        var seen = new List<int>();
        run.Failed += () => failed = true;
        run.HitPointsChanged += seen.Add;
        run.Begin(3);
        run.Start();
        for (var now = 0; now < 6000; now += 100) run.Frame(now);
        Assert.False(failed);
        Assert.Equal(RunState.Finishing, run.State);
        Assert.Equal(6, run.Accuracy.Misses);
        Assert.Equal([3, 2, 1, 0], seen);
    }
}
