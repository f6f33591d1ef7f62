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
    /// <summary>The clip played to its end and the end has been heard; a pause or a stop by the player is not an end.</summary>
    bool HasEnded { get; }
    /// <summary>Whether <see cref="HeardSample"/> already moves smoothly while playing (no stepping once per device buffer).</summary>
    bool IsSmooth => false;

    /// <summary>
    /// Starts <paramref name="clip"/> when playback reaches clip sample <paramref name="sample"/>, at once if it
    /// already has. Null when this transport cannot tie sounds to the music (or it is not playing).
    /// </summary>
    ScheduledSound? PlayAtSample(AudioClip clip, int sample, float volume) => null;
}
