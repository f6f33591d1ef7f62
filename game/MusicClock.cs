namespace Game;

/// <summary>Where the program reads the music clock for its report: the position of the music playing now, if any.</summary>
internal static class MusicClock
{
    public static double? Seconds() => null;
}
