using Engine.Audio;

namespace Engine.Music;

/// <summary>A one-shot waiting for the music to reach a clip sample (or already sounding from it).</summary>
public sealed class ScheduledSound
{
    private readonly Func<bool> _dropped;

    public ScheduledSound(AudioClip clip, int sample, Func<bool> dropped)
    {
        Clip = clip;
        Sample = sample;
        _dropped = dropped;
    }

    public AudioClip Clip { get; }

    /// <summary>The music's clip sample the sound starts on.</summary>
    public int Sample { get; }

    /// <summary>Cancelled before it sounded, by a pause, seek or reload of the music: start it again to hear it.</summary>
    public bool IsDropped => _dropped();
}
