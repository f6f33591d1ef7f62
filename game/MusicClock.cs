using Engine.Music;

namespace Game;

/// <summary>Where the program reads the music clock for its report: the scene's beat clock while its music plays.</summary>
internal static class MusicClock
{
    public static double? Seconds()
    {
        if (BeatClock.Default is not { Player: { IsPlaying: true, LoadedMap: { } map } } clock) return null;
        return clock.CurrentSampleTime / (double)map.SampleRate;
    }
}
