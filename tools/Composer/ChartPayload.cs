namespace Composer;

/// <summary>The payload vocabulary of chart events (MIDI note numbers).</summary>
public static class ChartPayload
{
    /// <summary>An empty beat: the slot asks for nothing.</summary>
    public const int Empty = 0;
    /// <summary>Gun-loading cue; not a tap.</summary>
    public const int LoadingCue = 50;
    public const int FirstTap = 60;
    /// <summary>Left enemies are 60 + pair, right enemies 71 − pair, pair 0..4.</summary>
    public const int FirstLeft = 60;
    public const int LastLeft = 64;
    public const int DodgeRight = 65;
    public const int DodgeLeft = 66;
    public const int FirstRight = 67;
    public const int LastRight = 71;

    public static int Left(int pair) => FirstLeft + pair;
    public static int Right(int pair) => LastRight - pair;

    /// <summary>Gun clip index (0..4) of an enemy payload, or −1 for any other payload.</summary>
    public static int PairOf(int payload) => payload switch
    {
        >= FirstLeft and <= LastLeft => payload - FirstLeft,
        >= FirstRight and <= LastRight => LastRight - payload,
        _ => -1,
    };
}
