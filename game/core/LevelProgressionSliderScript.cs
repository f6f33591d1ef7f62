using Engine;
using Engine.Music;

namespace Game;

public sealed class LevelProgressionSliderScript : Singleton<LevelProgressionSliderScript>
{
    public void SetupSlider(BeatMap koreography, MusicPlayer musicPlayer) { }
    public void UnloadSlider() { }
}
