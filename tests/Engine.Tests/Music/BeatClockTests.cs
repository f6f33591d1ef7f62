using Engine.Audio;
using Engine.Music;
using Engine.Testing;

namespace Engine.Tests.Music;

/// <summary>
/// Every test plays this map (1000 samples per second, 10 s of audio; tempo 120, then 150 from sample 300):
/// <code>
/// sample    0     100    250  300   400        1000
/// MidiNote  M10   M11    M13  M14   M15        M16
///                 M12
/// Bass            B20         B21
/// </code>
/// A frame is "the device has played up to sample N, then the engine runs one frame". Timelines in the comments
/// mark frame ends with | and events with their payload.
/// </summary>
[Collection("Engine")]
public sealed class BeatClockTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ManualMusicTransport _transport = new ManualMusicTransport().Install();
    private readonly BeatClock _clock;
    private readonly MusicPlayer _player;
    private readonly BeatMap _map;
    private readonly List<string> _fired = new();

    public BeatClockTests()
    {
        var go = new GameObject("music");
        _clock = go.AddComponent<BeatClock>();
        _player = go.AddComponent<MusicPlayer>();
        var midi = new BeatTrack("MidiNote", [Ev(0, 10), Ev(100, 11), Ev(100, 12), Ev(250, 13), Ev(300, 14), Ev(400, 15), Ev(1000, 16)]);
        var bass = new BeatTrack("Bass", [Ev(100, 20), Ev(300, 21)]);
        _map = new BeatMap(new AudioClip("song", new float[10000], 1, 1000), 1000, [new(0, 120), new(300, 150)], [midi, bass]);
        Listen("MidiNote", this, "M");
        Listen("Bass", this, "B");
    }

    public void Dispose() => _host.Dispose();

    private static BeatEvent Ev(int start, int payload) => new(start, payload);

    private void Listen(string eventId, object owner, string label) => _clock.Subscribe(eventId, owner, e => _fired.Add(label + e.IntPayload));

    /// <summary>Plays up to <paramref name="heard"/> (if playing), runs a frame and returns what fired in it.</summary>
    private string Frame(int heard)
    {
        _fired.Clear();
        _transport.Advance(heard - (int)_transport.HeardSample);
        _host.Step();
        return string.Join(" ", _fired);
    }

    [Theory]
    // |0|1|100|          the load sample fires once playback moves on; two events on one sample; tracks interleave by start
    [InlineData(new[] { 0, 1, 100 }, new[] { "", "M10", "M11 M12 B20" })]
    // |99|100|101|250|   an event exactly at a frame's end fires in that frame and not again in the next
    [InlineData(new[] { 99, 100, 101, 250 }, new[] { "M10", "M11 M12 B20", "", "M13" })]
    // |1000|             one long frame delivers every event in start order
    [InlineData(new[] { 1000 }, new[] { "M10 M11 M12 B20 M13 M14 B21 M15 M16" })]
    public void Each_frame_fires_the_events_in_its_half_open_range(int[] frameEnds, string[] expected)
    {
        _player.Load(_map, 0, autoPlay: true);
        for (var i = 0; i < frameEnds.Length; i++)
        {
            Assert.Equal(expected[i], Frame(frameEnds[i]));
            Assert.Equal(frameEnds[i], _clock.CurrentSampleTime);
            Assert.Equal(frameEnds[i], _map.LastProcessedSample);
        }
    }

    [Fact]
    public void A_skip_ahead_fires_only_its_owners_events_once_and_a_seek_to_its_end_fires_none_again()
    {
        // |99 (paused)| skip 250: M11 M12 M13 to the owner, none to the others | seek 251, play |400|
        var owner = new object();
        var mine = new List<string>();
        _clock.Subscribe("MidiNote", owner, e => mine.Add("M" + e.IntPayload));
        _clock.Subscribe("Bass", owner, e => mine.Add("B" + e.IntPayload));
        _player.Load(_map, 0, autoPlay: true);
        Frame(99);
        _player.Pause();
        mine.Clear();
        _fired.Clear();

        _clock.SkipTo(250, owner);
        Assert.Equal(["M11", "M12", "B20", "M13"], mine);
        Assert.Empty(_fired);
        Assert.Equal(250, _clock.CurrentSampleTime);
        _clock.SkipTo(200, owner); // behind the reading: nothing
        Assert.Equal(250, _clock.CurrentSampleTime);

        mine.Clear();
        _player.Seek(251);
        _player.Play();
        Assert.Equal("M14 B21 M15", Frame(400));
        Assert.Equal(["M14", "B21", "M15"], mine);
    }

    [Fact]
    public void Load_puts_the_clock_at_the_start_sample_and_nothing_moves_until_play()
    {
        // |250 (loaded, not playing)|250|  play  |300|
        _player.Load(_map, 250, autoPlay: false);
        Assert.Same(_map, _clock.BeatMapAt(0));
        Assert.Null(_clock.BeatMapAt(1));
        Assert.Equal(250, _clock.CurrentSampleTime);
        Assert.Equal(120, _clock.CurrentBpm);
        Assert.False(_player.IsPlaying);
        Assert.Equal("", Frame(300));

        _player.Play();
        Assert.Equal("M13 M14 B21", Frame(300));
        Assert.Equal(150, _clock.CurrentBpm);
    }

    [Fact]
    public void Pause_holds_the_position_and_fires_nothing_while_time_passes()
    {
        // |150|  pause, 1 s of real time  |150|150|150|  play  |300|
        _player.Load(_map, 0, autoPlay: true);
        Assert.Equal("M10 M11 M12 B20", Frame(150));
        _player.Pause();
        _transport.Timer.Advance(1.0);
        for (var i = 0; i < 3; i++) Assert.Equal("", Frame(150));
        Assert.Equal(150, _clock.CurrentSampleTime);
        Assert.False(_player.IsPlaying);

        _player.Play();
        Assert.Equal("M13 M14 B21", Frame(300));
    }

    [Fact]
    public void Seek_jumps_without_firing_the_events_jumped_over()
    {
        // |50|  seek 350  |350|400|  seek back 250  |300|  pause, seek 900  |900|
        _player.Load(_map, 0, autoPlay: true);
        Assert.Equal("M10", Frame(50));

        _player.Seek(350);
        Assert.Equal(350, _clock.CurrentSampleTime);
        Assert.Equal("", Frame(350));
        Assert.Equal("M15", Frame(400));

        _player.Seek(250);
        Assert.Equal(250, _clock.CurrentSampleTime);
        Assert.Equal("M13 M14 B21", Frame(300));          // the event at the target fires once playback moves on

        _player.Pause();
        _player.Seek(900);
        Assert.Equal("", Frame(900));
        Assert.Equal(900, _clock.CurrentSampleTime);
        Assert.Equal(900, _map.LastProcessedSample);
    }

    [Fact]
    public void Between_frames_the_clock_fires_as_soon_as_the_interpolated_position_passes_an_event()
    {
        // |0|  device reports 90  → poll  → 20 ms pass, no report  → poll (interpolated 110)
        _player.Load(_map, 0, autoPlay: true);
        Frame(0);

        _fired.Clear();
        _transport.Advance(90);
        Runtime.PollBetweenFrames();
        Assert.Equal("M10", string.Join(" ", _fired));
        Assert.Equal(90, _clock.CurrentSampleTime);

        _fired.Clear();
        _transport.Timer.Advance(0.020);
        Runtime.PollBetweenFrames();
        Assert.Equal("M11 M12 B20", string.Join(" ", _fired));
        Assert.Equal(110, _clock.CurrentSampleTime);
        Assert.Equal(110, _map.LastProcessedSample);
    }

    [Fact]
    public void A_callback_that_unsubscribes_another_stops_it_at_once()
    {
        // |100|: a and b both listen; a drops b on M11, so b misses M11 (it was due after a) and M12
        _clock.UnsubscribeAll(this);
        object a = new(), b = new();
        _clock.Subscribe("MidiNote", a, e =>
        {
            _fired.Add("a" + e.IntPayload);
            if (e.IntPayload == 11) _clock.UnsubscribeAll(b);
        });
        Listen("MidiNote", b, "b");
        _player.Load(_map, 0, autoPlay: true);
        Assert.Equal("a10 b10 a11 a12", Frame(100));
    }

    [Fact]
    public void A_callback_that_subscribes_another_makes_it_hear_the_following_events()
    {
        // |100|250|: a adds c on M11; c hears M12 (same frame) and M13, never M11
        _clock.UnsubscribeAll(this);
        object a = new(), c = new();
        _clock.Subscribe("MidiNote", a, e =>
        {
            _fired.Add("a" + e.IntPayload);
            if (e.IntPayload == 11) Listen("MidiNote", c, "c");
        });
        _player.Load(_map, 0, autoPlay: true);
        Assert.Equal("a10 a11 a12 c12", Frame(100));
        Assert.Equal("a13 c13", Frame(250));
    }

    [Fact]
    public void UnsubscribeAll_removes_every_callback_of_that_owner_only_and_a_throwing_callback_is_logged()
    {
        // |100|: x listened on both tracks and left; bad throws on every event; y still hears everything
        _clock.UnsubscribeAll(this);
        object x = new(), y = new(), bad = new();
        Listen("MidiNote", x, "x");
        Listen("Bass", x, "x");
        _clock.Subscribe("MidiNote", bad, _ => throw new InvalidOperationException("boom"));
        Listen("MidiNote", y, "y");
        _clock.UnsubscribeAll(x);
        _player.Load(_map, 0, autoPlay: true);
        Assert.Equal("y10 y11 y12", Frame(100));
        Assert.Equal(3, _host.LogLines(LogType.Exception).Count(l => l.Contains("boom")));
    }
}
