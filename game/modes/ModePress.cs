using Engine;
using Engine.Music;

namespace Game;

/// <summary>Works out the music sample a press happened at, from its timestamp, as the main mode's tap input does.</summary>
public static class ModePress
{
    /// <summary>The live clock reading less the time since the press; null while no music plays.</summary>
    public static int? SampleAt(MusicPlayer player, BeatClock clock, long timestampTicks)
    {
        if (player.LoadedMap == null || !player.IsPlaying) return null;
        var playback = player.PlaybackClock;
        var live = playback.CurrentTime + clock.OffsetSeconds * playback.Rate;
        var ago = Math.Max(0, InputClock.TicksToSeconds(InputClock.Now - timestampTicks));
        return (int)Math.Round(Math.Max(0, live - ago * playback.Rate));
    }
}
