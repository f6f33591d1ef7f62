using Engine.Music;
using Game.Tests.Fixtures;
using Game.Core;
using Game.Screens;

namespace Game.Tests.Play;

[Collection("Game")]
public sealed class PlayControllerTests : IDisposable
{
    private readonly HudScene _scene = new();
    public void Dispose() => _scene.Dispose();

    private const int Delta = 22050;
    private const int Event = 2 * Delta; // the first tap event, after two empty beats

    /// <summary>A song at 44.1 kHz with Δ = 22050 (h = 7350): two empty beats, then dodges to the right.</summary>
    private SongSetup StartWideSong(int taps = 3)
    {
        var payloads = new List<int?> { null, null };
        for (var i = 0; i < taps; i++) payloads.Add(65);
        var song = TestSongs.Make(Delta, payloads, id: 21);
        _scene.Controller.InitializeGameplay(song);
        _scene.Gui.StartGame();
        _scene.Host.Step();
        return song;
    }

    // |----------(s-Δ)----(s-h)-----s-----(s+h)----(s+Δ)----|
    //   ignored        miss    on beat  off beat   miss
    [Theory]
    [InlineData(-7000, "Good", 0, 0, 1, 0)]      // inside (s − h, s): an on-beat hit, 7000 > the Great window
    [InlineData(0, "Perfect! x1", 1, 0, 0, 0)]   // exactly at the event: an off-beat hit, d = 0
    [InlineData(2205, "Perfect! x1", 1, 0, 0, 0)] // the Perfect window is h × 0.3 = 2205 samples
    [InlineData(2206, "Great", 0, 1, 0, 0)]
    [InlineData(-4410, "Great", 0, 1, 0, 0)]     // the Great window is h × 0.6 = 4410
    [InlineData(7350, "Missed!", 0, 0, 0, 1)]    // s + h is no longer a hit
    [InlineData(-7350, "Missed!", 0, 0, 0, 1)]   // s − h is not a hit either, but it lies after s − Δ
    public void Taps_are_graded_by_their_distance_in_samples(int offset, string message, int perfect, int great, int good, int misses)
    {
        StartWideSong();
        _scene.Controller.OnFingerDownAt(Event + offset);
        var tally = _scene.Controller.CurrentAccuracy;
        Assert.Equal((perfect, great, good, misses), (tally.PerfectHits, tally.GreatHits, tally.GoodHits, tally.Misses));
        Assert.Equal(message, ShotText());
        Assert.Equal(3, _scene.Controller.CurrentHitPoints); // a missed dodge costs no hitpoint
    }

    [Theory]
    [InlineData(-Delta)]
    [InlineData(-Delta - 1000)]
    public void A_tap_a_whole_beat_slot_early_is_ignored(int offset)
    {
        StartWideSong();
        var next = _scene.Controller.NextEvent;
        _scene.Controller.OnFingerDownAt(Event + offset);
        Assert.Same(next, _scene.Controller.NextEvent);
        Assert.Equal(0, _scene.Controller.CurrentAccuracy.Misses);
    }

    [Fact]
    public void Taps_are_ignored_while_the_music_stands_still()
    {
        _scene.Controller.InitializeGameplay(TestSongs.Make(Delta, [null, null, 65]));
        _scene.Controller.OnFingerDownAt(Event);
        Assert.Equal(0, _scene.Controller.CurrentAccuracy.PerfectHits);
        Assert.NotNull(_scene.Controller.NextEvent);
    }

    [Fact]
    public void Perfect_messages_count_up_and_the_score_adds_the_points()
    {
        StartWideSong(taps: 3);
        _scene.Controller.OnFingerDownAt(Event);
        Assert.Equal("Perfect! x1", ShotText());
        _scene.Controller.OnFingerDownAt(Event + Delta);
        Assert.Equal("Perfect! x2", ShotText());
        _scene.Controller.OnFingerDownAt(Event + 2 * Delta - 3000); // Great
        Assert.Equal("Great", ShotText());
        Assert.Equal(3u + 3 + 2, _scene.Controller.CurrentScore);
        Assert.Null(_scene.Controller.NextEvent);
    }

    [Fact]
    public void An_event_left_without_a_tap_is_missed_a_whole_slot_after_it()
    {
        StartWideSong();
        _scene.SeekTo(Event + Delta); // not yet past s + Δ
        Assert.Equal(0, _scene.Controller.CurrentAccuracy.Misses);
        _scene.SeekTo(Event + Delta + 1);
        Assert.Equal(1, _scene.Controller.CurrentAccuracy.Misses);
        Assert.Equal("Missed!", ShotText());
    }

    [Theory]
    [InlineData(24u, 3u)]
    [InlineData(16u, 2u)]
    [InlineData(8u, 1u)]
    [InlineData(7u, 0u)]
    public void Stars_for_ten_tap_events(uint score, uint stars)
        => Assert.Equal(stars, CrosshairGameController.StarsFor(10, score, 0.2f));

    [Theory]
    [InlineData(0u, 9u, 0u)]
    [InlineData(0u, 10u, 5u)]
    [InlineData(1u, 0u, 10u)]
    [InlineData(2u, 0u, 15u)]
    [InlineData(3u, 0u, 20u)]
    [InlineData(4u, 99u, 0u)]
    public void Currency_by_stars(uint stars, uint score, uint currency)
        => Assert.Equal(currency, CrosshairGameController.GetEarnedCurrency(stars, score));

    [Fact]
    public void Continuing_restores_the_starting_hitpoints()
    {
        StartWideSong();
        _scene.Controller.startingHitPoints = 5;
        _scene.Fail();
        Assert.True(_scene.Controller.IsRunFailed);
        Assert.False(_scene.Player.IsPlaying);
        _scene.Controller.ContinueFromFail();
        Assert.Equal(5, _scene.Controller.CurrentHitPoints);
        Assert.True(_scene.Player.IsPlaying);
    }

    [Fact]
    public void Restarting_leaves_one_target_subscription()
    {
        StartWideSong(taps: 3);
        _scene.Controller.RestartLevel();
        _scene.Gui.StartGame();
        _scene.Host.Step();
        var before = _scene.Controller.PendingTargetCount; // the first target was taken at initialisation
        _scene.Transport.Advance(Event + 10); // playback passes the first tap event once
        _scene.Host.Step();
        Assert.Equal(before - 1, _scene.Controller.PendingTargetCount);
    }

    [Fact]
    public void A_new_song_uses_its_own_beat_slot()
    {
        _scene.StartRun(); // the fixture's song: Δ = 500
        Assert.Equal(HudScene.SampleDelta, _scene.Controller.GetSampleDelta());
        _scene.Controller.ExitGame();
        StartWideSong();
        Assert.Equal(Delta, _scene.Controller.GetSampleDelta());
        Assert.Equal(Delta / 3f, _scene.Controller.GetHittingDeltaInSamples());
    }

    [Fact]
    public void The_last_graded_event_finishes_the_run_two_seconds_later_and_pays_out()
    {
        StartWideSong(taps: 1);
        _scene.Controller.OnFingerDownAt(Event);
        _scene.Wait(1.75);
        Assert.Equal(0u, _scene.Data.Currency);
        _scene.Wait(0.5);
        // One tap event, one Perfect: 3 of 3 points is three stars and 20 currency.
        Assert.Equal(20u, _scene.Data.Currency);
        Assert.Equal(3u, _scene.Data.GetStarsForLevel(21));
        Assert.Equal(3u, _scene.Data.GetScoreForLevel(21));
    }

    [Fact]
    public void A_failure_on_the_last_event_prevails_over_the_finish()
    {
        StartWideSong(taps: 1);
        _scene.Controller.startingHitPoints = 1;
        _scene.Controller.ContinueFromFail(); // one hitpoint left
        _scene.Controller.OnFingerDownAt(Event + 7350); // a miss: the last event is graded
        _scene.Controller.ReduceHitPoints(); // and the run fails
        _scene.Wait(3);
        Assert.Equal(0u, _scene.Data.Currency); // no finish while failed
        _scene.Controller.ContinueFromFail();
        _scene.Wait(1.75);
        Assert.Equal(0u, _scene.Data.Currency);
        _scene.Wait(0.5); // two seconds after the continue
        Assert.Single(_scene.Data.SavedLevels);
    }

    private string ShotText() => ShotInfoScript.Instance!.myText.Value;
}
