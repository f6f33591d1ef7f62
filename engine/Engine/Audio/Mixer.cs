namespace Engine.Audio;

/// <summary>
/// The one software mixer every sound goes through: 44.1 kHz stereo float. The device pulls blocks with
/// <see cref="Mix"/>, possibly from its own thread; everything else may be called from the game thread meanwhile.
/// Voices can be started at an exact output frame, or at the exact output frame where a music voice reaches a clip
/// frame, so a sound meant to land on a beat lands on it.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>Sums below this pass unchanged; above it they bend smoothly towards full scale.</summary>
    public const float LimiterKnee = 0.8f;

    internal readonly Lock SyncRoot = new();
    private readonly List<Voice> _voices = new();
    private long _framesMixed;
    private bool _paused;
    private float _masterVolume = 1;

    /// <summary>Output frames rendered so far, silent ones included.</summary>
    public long FramesMixed { get { lock (SyncRoot) return _framesMixed; } }

    /// <summary>Global pause: the output is silence and no voice advances, but <see cref="FramesMixed"/> does.</summary>
    public bool Paused
    {
        get { lock (SyncRoot) return _paused; }
        set
        {
            lock (SyncRoot)
            {
                if (_paused == value) return;
                _paused = value;
                // Mark where each voice stood so its frame history shows the gap.
                foreach (var v in _voices) v.MarkLocked();
            }
        }
    }

    public float MasterVolume
    {
        get { lock (SyncRoot) return _masterVolume; }
        set { lock (SyncRoot) _masterVolume = float.IsFinite(value) ? Math.Max(0, value) : 1; }
    }

    /// <summary>Voices that are playing, paused or waiting to start.</summary>
    public int VoiceCount
    {
        get
        {
            lock (SyncRoot)
            {
                var n = 0;
                foreach (var v in _voices) if (!v.DoneLocked) n++;
                return n;
            }
        }
    }

    internal long FramesMixedLocked => _framesMixed;
    internal bool PausedLocked => _paused;

    /// <summary>Starts a clip with the next mixed frame.</summary>
    public Voice Play(AudioClip clip, float volume = 1, bool loop = false)
    {
        clip.Prepare();
        lock (SyncRoot) return Add(new Voice(this, clip, volume, loop, _framesMixed, paused: false));
    }

    /// <summary>
    /// Starts a clip that keeps sounding while the mixer is <see cref="Paused"/>: a full-screen layer over a paused
    /// game (an ad, a system dialog) still has its own sound.
    /// </summary>
    public Voice PlayThroughPause(AudioClip clip, float volume = 1, bool loop = false)
    {
        lock (SyncRoot) return Add(new Voice(this, clip, volume, loop, _framesMixed, paused: false) { PlaysThroughPause = true });
    }

    /// <summary>A voice that stands paused at the clip's start until <see cref="Voice.Resume"/>.</summary>
    public Voice Prepare(AudioClip clip, float volume = 1, bool loop = false)
    {
        // Decoded here, on the caller's thread, never by the device pulling samples.
        clip.Prepare();
        lock (SyncRoot) return Add(new Voice(this, clip, volume, loop, _framesMixed, paused: true));
    }

    /// <summary>Starts a clip exactly at output frame <paramref name="outputFrame"/> (at once if that is past).</summary>
    public Voice PlayAtOutputFrame(AudioClip clip, long outputFrame, float volume = 1)
    {
        clip.Prepare();
        lock (SyncRoot) return Add(new Voice(this, clip, volume, false, outputFrame, paused: false));
    }

    /// <summary>
    /// Starts <paramref name="oneShot"/> at the output frame where <paramref name="music"/> plays clip frame
    /// <paramref name="musicClipFrame"/>; at once if the music is already past it. Pausing, seeking or stopping
    /// the music before then cancels it, as does music that is not playing now or that ends before the frame.
    /// </summary>
    public Voice PlayAtClipFrame(AudioClip oneShot, Voice music, long musicClipFrame, float volume = 1)
    {
        oneShot.Prepare();
        lock (SyncRoot)
        {
            var voice = new Voice(this, oneShot, volume, false, _framesMixed, paused: false);
            if (music.Mixer != this || !music.IsRunningOrWaitingLocked || musicClipFrame >= music.Clip.SampleCount)
            {
                voice.CancelLocked();
                return voice;
            }
            if (musicClipFrame > music.PositionLocked || !music.StartedLocked) music.AddDependentLocked(voice, musicClipFrame);
            return Add(voice);
        }
    }

    public void StopAll()
    {
        lock (SyncRoot)
        {
            foreach (var v in _voices) v.CancelLocked();
            _voices.Clear();
        }
    }

    private Voice Add(Voice v)
    {
        _voices.Add(v);
        return v;
    }

    /// <summary>Renders the next <c>interleavedStereo.Length / 2</c> frames.</summary>
    public void Mix(Span<float> interleavedStereo)
    {
        if (interleavedStereo.Length % Channels != 0) throw new ArgumentException("buffer must hold whole stereo frames", nameof(interleavedStereo));
        var frames = interleavedStereo.Length / Channels;
        interleavedStereo.Clear();
        lock (SyncRoot)
        {
            if (frames == 0) return;
            if (!_paused)
            {
                // Triggers first: a one-shot tied to music may start anywhere in this block, whatever the voice order.
                foreach (var v in _voices) v.ResolveTriggerLocked(frames);
                foreach (var v in _voices) v.MixLocked(interleavedStereo, frames);
                _voices.RemoveAll(static v => v.DoneLocked);
                Limit(interleavedStereo, _masterVolume);
            }
            else
            {
                var any = false;
                foreach (var v in _voices)
                {
                    if (!v.PlaysThroughPause) continue;
                    v.MixLocked(interleavedStereo, frames);
                    any = true;
                }
                if (any)
                {
                    _voices.RemoveAll(static v => v.DoneLocked);
                    Limit(interleavedStereo, _masterVolume);
                }
            }
            _framesMixed += frames;
        }
    }

    private static void Limit(Span<float> buffer, float master)
    {
        const float headroom = 1 - LimiterKnee;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i] * master;
            var a = Math.Abs(x);
            if (a > LimiterKnee) x = MathF.CopySign(LimiterKnee + headroom * MathF.Tanh((a - LimiterKnee) / headroom), x);
            buffer[i] = x;
        }
    }
}
