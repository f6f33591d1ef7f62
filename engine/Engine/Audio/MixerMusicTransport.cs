using Engine.Music;

namespace Engine.Audio;

/// <summary>
/// The music player's transport over one mixer voice. <see cref="HeardSample"/> maps the device's played frames
/// (less its latency and the player's <see cref="AudioSystem.OutputOffsetSeconds"/>) back to the clip through the voice's frame history, so it runs on only as the listener hears.
/// </summary>
public sealed class MixerMusicTransport : IMusicTransport
{
    private readonly Mixer? _mixer;
    private readonly IAudioDevice? _device;
    private AudioClip? _clip;
    private Voice? _voice;
    // After a seek the old audio still in the device's queue is not reported: the target holds until it is heard.
    private long _holdUntilFrame = long.MinValue;
    private double _holdSample;

    /// <summary>Null mixer or device means the ones <see cref="AudioSystem"/> has at the time of use.</summary>
    public MixerMusicTransport(Mixer? mixer = null, IAudioDevice? device = null)
    {
        _mixer = mixer;
        _device = device;
    }

    private Mixer CurrentMixer => _mixer ?? AudioSystem.Mixer;
    private IAudioDevice CurrentDevice => _device ?? AudioSystem.Device;

    public AudioClip? Clip => _clip;
    /// <summary>The voice now carrying the music, if any (one-shots can be tied to it).</summary>
    public Voice? Voice => _voice;

    public void Load(AudioClip? clip)
    {
        _voice?.Stop();
        _voice = null;
        _clip = clip;
        if (clip != null) _voice = CurrentMixer.Prepare(clip);
        Hold(0);
    }

    public void Play()
    {
        if (_clip == null) return;
        // Released after a run: decode again here rather than in the device's pull.
        _clip.Prepare();
        // A voice that played to its end is spent: start over from the beginning.
        if (_voice == null || _voice.IsFinished || _voice.Mixer != CurrentMixer)
        {
            _voice = CurrentMixer.Prepare(_clip);
            Hold(0);
        }
        _voice.Resume();
    }

    public void Pause() => _voice?.Pause();

    public void Seek(int sample)
    {
        if (_clip == null) return;
        if (_voice == null || _voice.IsFinished || _voice.Mixer != CurrentMixer) _voice = CurrentMixer.Prepare(_clip);
        _voice.Seek(sample);
        Hold(_voice.Position);
    }

    /// <summary>The music sounds: its voice plays and the mixer is not globally paused (the clock stands still while it is).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true } && !CurrentMixer.Paused;

    // A voice that played to its end is finished; the last of it is heard a device queue later.
    public bool HasEnded => _clip != null && _voice is { IsFinished: true } && HeardSample >= _clip.SampleCount - 1;

    public double HeardSample
    {
        get
        {
            if (_voice == null) return 0;
            var heard = AudioSystem.HeardOutputFrame(CurrentDevice);
            return heard < _holdUntilFrame ? _holdSample : _voice.ClipFrameAt(heard);
        }
    }

    public ScheduledSound? PlayAtSample(AudioClip clip, int sample, float volume)
    {
        if (_voice is not { } music) return null;
        var voice = CurrentMixer.PlayAtClipFrame(clip, music, sample, volume);
        if (voice.IsFinished) return null;
        // A voice that mixed even one frame has sounded; cancelled before that, it was dropped.
        return new ScheduledSound(clip, sample, () => voice.IsFinished && voice.Position == 0);
    }

    private void Hold(double sample)
    {
        _holdSample = sample;
        _holdUntilFrame = CurrentMixer.FramesMixed;
    }
}
