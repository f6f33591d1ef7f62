using Engine;
using Engine.Audio;
using Engine.Music;

namespace Game;

/// <summary>
/// Keeps a scene's music and effects at the player's volumes and its music clock at the player's audio offset. The
/// offset moves the clock's heard sample back (sound that reaches the ear later), so the markers and the grading
/// both follow it.
/// </summary>
public sealed class PlayerSettingsApplier : Component
{
    public MusicPlayer? music;
    public BeatClock? clock;
    public AudioSource? effects;

    protected override void Update()
    {
        var s = PlayerPreferences.Current;
        if (music?.Transport is MixerMusicTransport { Voice: { } voice } && voice.Volume != s.MusicVolume) voice.Volume = s.MusicVolume;
        if (effects != null && effects.Volume != s.EffectsVolume) effects.Volume = s.EffectsVolume;
        var offset = -s.OffsetMs / 1000.0;
        if (clock != null && clock.OffsetSeconds != offset) clock.OffsetSeconds = offset;
    }
}
