using Engine.Audio;

namespace Engine.Music;

/// <summary>
/// What the music player needs from audio playback: one clip that plays, pauses and seeks, and the clip sample the
/// listener hears now. The mixer provides the real one; tests use a manual one.
/// </summary>
public interface IMusicTransport
{
    void Load(AudioClip? clip);
    void Play();
    void Pause();
    /// <summary>Moves playback to a clip sample frame.</summary>
    void Seek(int sample);
    bool IsPlaying { get; }
    /// <summary>Clip sample frame being heard now, as precisely as the device allows (latency-corrected).</summary>
    double HeardSample { get; }
}
