using Engine;
using Engine.Audio;
using Engine.Music;
using Game.Meta.Preferences;

namespace Game.Scenes.Demo;

/// <summary>
/// Plays the metronome through the scene's music player (looping it) and, on each beat, schedules the click for the
/// next beat at that beat's exact sample of the music, so the mixer starts it on the beat whatever the frame rate.
/// </summary>
public sealed class DemoConductor : Component
{
    public double bpm = 120;
    public int beatsPerBar = 4;
    public int beats = 64;
    /// <summary>Seconds before the music starts, so the first frames (which load and compile code) are past.</summary>
    public float countIn = 0.5f;

    private MusicPlayer? _player;
    private BeatClock? _clock;
    private BeatMap? _map;
    private AudioClip? _click;
    private int _scheduledThrough = -1;

    public BeatMap? Map => _map;
    public BeatClock? Clock => _clock;
    public int SamplesPerBeat => Metronome.SamplesPerBeat(bpm);
    /// <summary>Beats the clock has passed; raised from the clock's update, possibly between frames.</summary>
    public event Action<BeatEvent>? Beat;

    protected override void Awake()
    {
        _clock = GameObject.AddComponent<BeatClock>();
        _player = GameObject.AddComponent<MusicPlayer>();
        _player.BeatClock = _clock;
        _click = Metronome.Click();
        _map = Metronome.Map(Metronome.Render(bpm, beats, beatsPerBar), bpm, beatsPerBar);
    }

    protected override void Start()
    {
        _clock!.Subscribe(Metronome.BeatEventId, this, OnBeat);
        _ = CountIn();
    }

    private async GameTask CountIn()
    {
        await WaitSeconds(countIn);
        PlayFromStart();
    }

    protected override void Update()
    {
        // The clip has ended: go round again.
        if (_player is { IsPlaying: false, LoadedMap: not null } && _clock!.CurrentSampleTime >= _map!.Audio.SampleCount - 1) PlayFromStart();
    }

    private void PlayFromStart()
    {
        _player!.Load(_map!, 0, autoPlay: true);
        _scheduledThrough = -1;
        ScheduleThrough(1);
    }

    private void OnBeat(BeatEvent e)
    {
        ScheduleThrough(e.StartSample / SamplesPerBeat + 1);
        Beat?.Invoke(e);
    }

    private void ScheduleThrough(int beat)
    {
        if (_player is not { } player) return;
        for (var k = _scheduledThrough + 1; k <= beat; k++)
            if (k * SamplesPerBeat < _map!.Audio.SampleCount) player.PlayAtSample(_click!, k * SamplesPerBeat, 0.8f);
        _scheduledThrough = Math.Max(_scheduledThrough, beat);
    }
}
