using Engine.Audio;

namespace Engine.Music;

/// <summary>
/// A playback transport for tests: nothing sounds, and the heard sample is whatever the test sets. It owns a
/// <see cref="ManualTimer"/> for the clock's interpolation, so that real time never leaks into a test.
/// </summary>
public sealed class ManualMusicTransport : IMusicTransport
{
    public AudioClip? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>The sample "heard" now; set it freely (a jump, a jitter, a stall).</summary>
    public double HeardSample { get; set; }
    public ManualTimer Timer { get; } = new();

    public void Load(AudioClip? clip)
    {
        DropWaiting();
        Clip = clip;
        IsPlaying = false;
        HeardSample = 0;
    }

    public void Play() { if (Clip != null) IsPlaying = true; }

    public bool HasEnded => Clip != null && !IsPlaying && HeardSample >= Clip.SampleCount;

    public void Pause()
    {
        IsPlaying = false;
        DropWaiting();
    }

    public void Seek(int sample)
    {
        DropWaiting();
        HeardSample = sample;
    }

    private readonly List<Scheduled> _scheduled = new();

    /// <summary>A sound tied to the music, and whether it was dropped before playback reached it.</summary>
    public sealed record Scheduled(AudioClip Clip, int Sample)
    {
        public bool Dropped { get; internal set; }
    }

    /// <summary>Every sound tied to the music so far, in the order asked.</summary>
    public IReadOnlyList<Scheduled> ScheduledSounds => _scheduled;

    public ScheduledSound? PlayAtSample(AudioClip clip, int sample, float volume)
    {
        if (Clip == null || !IsPlaying || sample >= Clip.SampleCount) return null;
        var entry = new Scheduled(clip, sample);
        _scheduled.Add(entry);
        return new ScheduledSound(clip, sample, () => entry.Dropped);
    }

    // As on the mixer, a pause or seek cancels what has not started yet.
    private void DropWaiting()
    {
        foreach (var s in _scheduled)
            if (s.Sample > HeardSample) s.Dropped = true;
    }

    /// <summary>
    /// What a device does: while playing, plays <paramref name="samples"/> more and lets their duration pass on the
    /// timer; at the end of the clip it stops.
    /// </summary>
    public void Advance(int samples)
    {
        if (!IsPlaying || Clip == null) return;
        var played = Math.Min(samples, Math.Max(0, Clip.SampleCount - HeardSample));
        HeardSample += played;
        Timer.Advance(played / Clip.SampleRate);
        if (HeardSample >= Clip.SampleCount) IsPlaying = false;
    }

    /// <summary>Makes every music player created from now on use this transport and its timer. Returns this transport.</summary>
    public ManualMusicTransport Install()
    {
        MusicPlayer.TransportFactory = () => this;
        MusicPlayer.TimerFactory = () => Timer;
        return this;
    }
}
