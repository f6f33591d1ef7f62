using Engine.Audio;

namespace Engine.Music;

/// <summary>
/// Plays the audio of one <see cref="BeatMap"/> through an <see cref="IMusicTransport"/> and keeps a
/// <see cref="Music.BeatClock"/> following it.
/// </summary>
/// <remarks>
/// The player owns the bottom of the clock stack: the transport's heard sample (<see cref="TransportClock"/>),
/// smoothed by an <see cref="InterpolatingClock"/> on <see cref="Timer"/> unless the transport is smooth already; the clock adds its offset and the frame's
/// frozen reading on top. The transport and the timer come from <see cref="TransportFactory"/> and
/// <see cref="TimerFactory"/> unless set before the first load. Destroying the player stops its music.
/// </remarks>
public sealed class MusicPlayer : Component
{
    private static readonly Func<IMusicTransport> DefaultTransportFactory = () => new Audio.MixerMusicTransport();
    private static readonly Func<IMonotonicTimer> DefaultTimerFactory = () => new StopwatchTimer();

    private IMusicTransport? _transport;
    private IMonotonicTimer? _timer;
    private TransportClock? _source;
    private InterpolatingClock? _playback;

    static MusicPlayer() => Runtime.Resetting += ResetStatics;

    /// <summary>
    /// Makes the transport of each new player. The audio system sets it to the mixer's transport when it starts;
    /// until then players get a silent transport that never moves.
    /// </summary>
    public static Func<IMusicTransport> TransportFactory { get; set; } = DefaultTransportFactory;

    /// <summary>Makes the interpolation timer of each new player (the performance counter unless a test replaces it).</summary>
    public static Func<IMonotonicTimer> TimerFactory { get; set; } = DefaultTimerFactory;

    private static void ResetStatics()
    {
        TransportFactory = DefaultTransportFactory;
        TimerFactory = DefaultTimerFactory;
    }

    /// <summary>The playback transport. Can be replaced only before a map is loaded.</summary>
    public IMusicTransport Transport
    {
        get => _transport ??= TransportFactory();
        set
        {
            RefuseWhileLoaded(nameof(Transport));
            _transport = value;
            _source = null; _playback = null;
        }
    }

    /// <summary>Timer of the interpolating clock. Can be replaced only before a map is loaded.</summary>
    public IMonotonicTimer Timer
    {
        get => _timer ??= TimerFactory();
        set
        {
            RefuseWhileLoaded(nameof(Timer));
            _timer = value;
            _playback = null;
        }
    }

    /// <summary>The clock that follows this player; the scene's <see cref="BeatClock.Default"/> when none is set at load.</summary>
    public BeatClock? BeatClock { get; set; }

    public BeatMap? LoadedMap { get; private set; }

    public bool IsPlaying => LoadedMap != null && Transport.IsPlaying;

    /// <summary>The loaded song played to its end (not paused, not stopped before it).</summary>
    public bool HasEnded => LoadedMap != null && Transport.HasEnded;

    /// <summary>
    /// The heard sample (no offset, not frozen per frame): the transport's own reading when it already moves
    /// smoothly (the sound devices smooth their playheads themselves), else smoothed between its steps by an
    /// <see cref="InterpolatingClock"/>; so there is one smoothing layer either way.
    /// </summary>
    public IClock PlaybackClock
    {
        get
        {
            _source ??= new TransportClock(Transport, LoadedMap?.SampleRate ?? 44100);
            _playback ??= new InterpolatingClock(_source, Timer);
            return Transport.IsSmooth ? _source : _playback;
        }
    }

    /// <summary>
    /// Loads the map's audio, puts playback at <paramref name="startSample"/> and makes the clock follow this player
    /// at once (its reading, tempo and <see cref="BeatClock.BeatMapAt"/> reflect the new map on return).
    /// </summary>
    public void Load(BeatMap map, int startSample, bool autoPlay)
    {
        var transport = Transport;
        transport.Pause();
        var previous = LoadedMap?.Audio;
        transport.Load(map.Audio);
        if (previous != null && previous != map.Audio) previous.Release();
        LoadedMap = map;
        _ = PlaybackClock;
        _source!.Rate = map.SampleRate;
        transport.Seek(Clamp(startSample, map.Audio));
        _playback!.Resync();
        var clock = BeatClock is { IsDestroyed: false } c ? c : Music.BeatClock.Default;
        BeatClock = clock;
        clock?.Follow(this, map);
        if (autoPlay) Play();
    }

    public void Play() { if (LoadedMap != null) Transport.Play(); }

    /// <summary>
    /// Pauses and lets go of the decoded music of the loaded map (a clip opened from its file's header; see
    /// <see cref="AudioClip.Release"/>), for when its run is over. Playing it again decodes it again.
    /// </summary>
    public void ReleaseAudio()
    {
        if (LoadedMap == null) return;
        Transport.Pause();
        LoadedMap.Audio.Release();
    }

    /// <summary>
    /// Plays a one-shot on the music's own sample <paramref name="sample"/>, so a sound meant for a beat lands on it
    /// however late the frame asks; at once if playback has passed it. Null when the music cannot carry it (nothing
    /// loaded, not playing, past the end, or a transport that cannot): the caller then plays it itself.
    /// </summary>
    public ScheduledSound? PlayAtSample(AudioClip clip, int sample, float volume = 1)
        => LoadedMap == null ? null : Transport.PlayAtSample(clip, sample, volume);

    /// <summary>Stops playback where it is; <see cref="Play"/> resumes from the same sample.</summary>
    public void Pause() { if (LoadedMap != null) Transport.Pause(); }

    /// <summary>
    /// Moves playback to a sample (clamped to the clip) without changing whether it plays. The clock jumps with it
    /// and fires none of the events it jumped over.
    /// </summary>
    public void Seek(int sample)
    {
        if (LoadedMap == null) return;
        Transport.Seek(Clamp(sample, LoadedMap.Audio));
        _playback!.Resync();
        if (BeatClock is { IsDestroyed: false } clock && clock.Player == this) clock.Resync();
    }

    protected internal override void OnDestroy()
    {
        if (_transport == null) return;
        _transport.Pause();
        _transport.Load(null);
        if (BeatClock is { } clock && clock.Player == this) clock.Unfollow();
        LoadedMap = null;
    }

    private static int Clamp(int sample, AudioClip clip) => Math.Clamp(sample, 0, clip.SampleCount);

    private void RefuseWhileLoaded(string what)
    {
        if (LoadedMap != null) throw new InvalidOperationException($"{what} of a music player must be set before a map is loaded");
    }
}
