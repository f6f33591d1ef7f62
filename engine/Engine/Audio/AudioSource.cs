namespace Engine.Audio;

/// <summary>
/// Plays a clip on its scene object through the global mixer, plus any number of one-shots. Disabling or destroying
/// the component stops all of its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(Voice Voice, float Scale)> _oneShots = new();
    private AudioClip? _clip;
    private Voice? _voice;
    private float _volume = 1;
    private bool _loop;
    // Where playback starts when there is no voice (time set while stopped).
    private long _pendingFrame;
    // After a start or a seek the audio still queued in the device is not reported: the new place holds until heard.
    private long _holdUntilFrame = long.MinValue;
    private double _holdFrame;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1; applies at once to the clip and to this source's one-shots.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            if (_voice != null) _voice.Volume = _volume;
            foreach (var (v, scale) in _oneShots) v.Volume = _volume * scale;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>Plays the clip when the component starts and each time it is enabled again.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The clip is playing: not paused, stopped or finished.</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Playback position in clip sample frames.</summary>
    public int TimeSamples
    {
        get => (int)Math.Min(CurrentFrame, int.MaxValue);
        set => SetFrame(value);
    }

    /// <summary>Playback position in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float Time
    {
        get => _clip == null ? 0 : (float)((double)CurrentFrame / _clip.SampleRate);
        set
        {
            if (_clip == null || !float.IsFinite(value)) return;
            SetFrame((long)Math.Round((double)value * _clip.SampleRate));
        }
    }

    /// <summary>
    /// Playback position in seconds as the listener hears it: the device's heard frame (its latency and the player's
    /// audio offset taken out, <see cref="AudioSystem.HeardOutputFrame"/>) mapped back to the clip. <see cref="Time"/>
    /// is where the mixer is, which runs ahead of the ear by the device's queue.
    /// </summary>
    public double HeardTime
    {
        get
        {
            if (_clip == null) return 0;
            if (_voice == null || _voice.IsFinished) return (double)CurrentFrame / _clip.SampleRate;
            var heard = AudioSystem.HeardOutputFrame(AudioSystem.Device);
            // Before the new place reaches the ear it is that far in the future: the reading runs up to it.
            var frame = heard < _holdUntilFrame
                ? _holdFrame - (_holdUntilFrame - heard) * ((double)_clip.SampleRate / Mixer.SampleRate)
                : _voice.ClipFrameAt(heard);
            return frame / _clip.SampleRate;
        }
    }

    /// <summary>The voice carrying the clip, for scheduling against it.</summary>
    public Voice? Voice => _voice is { IsFinished: false } ? _voice : null;

    /// <summary>Starts the clip from the current time (from the start if it is already playing or has finished).</summary>
    public void Play()
    {
        if (_clip == null) return;
        var from = _voice == null ? _pendingFrame : _voice.IsPlaying || _voice.IsFinished ? 0 : _voice.Position;
        StopMain();
        _voice = AudioSystem.Mixer.Prepare(_clip, _volume, _loop);
        if (from > 0) _voice.Seek(from);
        Hold(from);
        _voice.Resume();
    }

    public void Pause()
    {
        _voice?.Pause();
        foreach (var (v, _) in _oneShots) v.Pause();
    }

    public void UnPause()
    {
        _voice?.Resume();
        foreach (var (v, _) in _oneShots) v.Resume();
    }

    /// <summary>Stops the clip and the one-shots; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (v, _) in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (!IsActiveAndEnabled) return;
        Track(AudioSystem.Mixer.Play(clip, _volume * volumeScale), volumeScale);
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> exactly when <paramref name="music"/>'s clip reaches
    /// <paramref name="musicClipSample"/> (at once if it is past). False if the music is not playing; the sound is
    /// dropped if the music pauses or seeks first.
    /// </summary>
    public bool PlayOneShotAtClipSample(AudioClip oneShot, AudioSource music, int musicClipSample, float volumeScale = 1)
    {
        if (!IsActiveAndEnabled || music.Voice is not { } musicVoice) return false;
        var v = AudioSystem.Mixer.PlayAtClipFrame(oneShot, musicVoice, musicClipSample, _volume * volumeScale);
        if (v.IsFinished) return false;
        Track(v, volumeScale);
        return true;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && StartCalled) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    // A clip that played to its end stands at 0 again.
    private long CurrentFrame => _voice == null ? _pendingFrame : _voice.IsFinished ? 0 : _voice.Position;

    private void SetFrame(long frame)
    {
        if (_clip == null) return;
        frame = Math.Clamp(frame, 0, _clip.SampleCount);
        if (_voice != null && !_voice.IsFinished)
        {
            _voice.Seek(frame);
            Hold(frame);
        }
        else
        {
            _voice = null;
            _pendingFrame = frame;
        }
    }

    private void Hold(double frame)
    {
        _holdFrame = frame;
        _holdUntilFrame = AudioSystem.Mixer.FramesMixed;
    }

    private void StopMain()
    {
        _voice?.Stop();
        _voice = null;
        _pendingFrame = 0;
    }

    private void Track(Voice v, float scale)
    {
        _oneShots.RemoveAll(static o => o.Voice.IsFinished);
        _oneShots.Add((v, scale));
    }
}
