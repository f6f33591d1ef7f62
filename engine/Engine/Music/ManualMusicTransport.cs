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
        Clip = clip;
        IsPlaying = false;
        HeardSample = 0;
    }

    public void Play() { if (Clip != null) IsPlaying = true; }
    public void Pause() => IsPlaying = false;
    public void Seek(int sample) => HeardSample = sample;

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
