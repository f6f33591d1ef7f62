using Engine;
using Engine.Music;
using Engine.UI;

namespace Game.Core;

/// <summary>Shows how far the song has played, refreshed every few frames.</summary>
public sealed class LevelProgressionSliderScript : Singleton<LevelProgressionSliderScript>
{
    private BeatMap? _myKoreography;
    private MusicPlayer? _myMusicPlayer;
    private bool _sliderSetUp;
    public uint framesBeforeUpdate = 10;
    public Slider mySlider = null!;
    // Each set-up starts its own loop; a loop left over from an earlier run ends instead of running twice.
    private int _loopGeneration;

    public bool SliderSetUp => _sliderSetUp;
    public MusicPlayer? MusicPlayer => _myMusicPlayer;

    public void SetupSlider(BeatMap koreography, MusicPlayer musicPlayer)
    {
        _myKoreography = koreography;
        _myMusicPlayer = musicPlayer;
        mySlider.MaxValue = koreography.Audio.SampleCount;
        UpdateSlider();
        _sliderSetUp = true;
        _ = UpdateLoop(++_loopGeneration);
    }

    public void UnloadSlider() => _sliderSetUp = false;

    private void UpdateSlider()
    {
        if (_myKoreography != null) mySlider.Value = _myKoreography.LastProcessedSample;
    }

    private bool Running(int generation) => _sliderSetUp && generation == _loopGeneration;

    private async GameTask UpdateLoop(int generation)
    {
        while (Running(generation))
        {
            // At least one frame per refresh, so a setting of 0 cannot spin.
            var frames = Math.Max(1u, framesBeforeUpdate);
            for (var i = 0u; i < frames && Running(generation); i++) await WaitFrames(1);
            UpdateSlider();
        }
        if (generation == _loopGeneration) UpdateSlider();
    }
}
