namespace Composer;

/// <summary>
/// The payload vocabulary of chart events (MIDI note numbers): the one list the chart writer and the game both
/// read, so a chart always asks for what the game does.
/// </summary>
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

    /// <summary>Enemy payloads {60..64, 67..71} as a bit mask over payload − 60; the left group alone, the right alone.</summary>
    public const int EnemyMask = 0xF9F;
    public const int LeftEnemyMask = 0x1F;
    public const int RightEnemyMask = 0xF80;

    /// <summary>Tap events are every payload from 60 up, including those above the lane's (72 and up).</summary>
    public static bool IsTap(int payload) => payload >= FirstTap;
    public static bool IsLeftEnemy(int payload) => payload is >= FirstLeft and <= LastLeft;
    public static bool IsRightEnemy(int payload) => payload is >= FirstRight and <= LastRight;
    public static bool IsEnemy(int payload) => payload is >= FirstTap and <= LastRight && (EnemyMask & (1 << (payload - FirstTap))) != 0;
    public static bool IsDodge(int payload) => payload is DodgeRight or DodgeLeft;

    public static int Left(int pair) => FirstLeft + pair;
    public static int Right(int pair) => LastRight - pair;

    // The prototype modes (tap rhythm, gesture, dance-and-gun) read four notes of a chart, C, D, E and F above
    // middle C; ModeSongs folds the main mode's payloads onto them. C and F are shots (a miss lets an enemy attack).
    public const int ModeC = 60;
    public const int ModeD = 62;
    public const int ModeE = 64;
    public const int ModeF = 65;

    public static bool IsModeNote(int payload) => payload is ModeC or ModeD or ModeE or ModeF;
    public static bool IsModeShot(int payload) => payload is ModeC or ModeF;

    /// <summary>Gun clip index (0..4) of an enemy payload, or −1 for any other payload.</summary>
    public static int PairOf(int payload) => payload switch
    {
        >= FirstLeft and <= LastLeft => payload - FirstLeft,
        >= FirstRight and <= LastRight => LastRight - payload,
        _ => -1,
    };
}
