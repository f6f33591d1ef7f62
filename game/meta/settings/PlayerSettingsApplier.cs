using Engine;
using Engine.Audio;
using Engine.Music;

namespace Game.Meta.Preferences;

/// <summary>
/// Keeps a scene's music and effects at the player's volumes. (The audio offset is the mixer's, set by
/// <see cref="PlayerPreferences"/>.)
/// </summary>
public sealed class PlayerSettingsApplier : Component
{
    /// <summary>The player's settings (handed in by the scene's builder).</summary>
    public PlayerPreferences preferences = null!;
    public MusicPlayer? music;
    /// <summary>Music played through a plain audio source (the tile-hop mode), when there is no music player.</summary>
    public AudioSource? musicSource;
    public AudioSource? effects;

    protected override void Update()
    {
        var s = preferences.Current;
        if (music?.Transport is MixerMusicTransport { Voice: { } voice } && voice.Volume != s.MusicVolume) voice.Volume = s.MusicVolume;
        if (musicSource != null && musicSource.Volume != s.MusicVolume) musicSource.Volume = s.MusicVolume;
        if (effects != null && effects.Volume != s.EffectsVolume) effects.Volume = s.EffectsVolume;
    }
}
