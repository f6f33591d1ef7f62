using Composer;

namespace Game.Core;

/// <summary>Values every part of the game shares.</summary>
public static class Constants
{
    /// <summary>Event ID of the timeline track whose events drive play.</summary>
    public static string KoreographyEventToListen = "MidiNote";

    /// <summary>Tap grades. A hit's grade is its points minus one, so the values are fixed.</summary>
    public enum HitAccuracy
    {
        Good = 0,
        Great = 1,
        Perfect = 2,
        Missed = 3,
    }

    // The payload codes are the chart writer's own list; these names are the game's view of it.
    /// <summary>Payload of the gun-loading cue.</summary>
    public const int LoadingCuePayload = ChartPayload.LoadingCue;
    /// <summary>Events with this payload or above are tap events.</summary>
    public const int FirstTapPayload = ChartPayload.FirstTap;
    /// <summary>Enemy payloads {60..64, 67..71} as a mask over payload − 60.</summary>
    public const int EnemyMask = ChartPayload.EnemyMask;
    public const int LeftEnemyMask = ChartPayload.LeftEnemyMask;
    public const int RightEnemyMask = ChartPayload.RightEnemyMask;
    public const int DodgeRightPayload = ChartPayload.DodgeRight;
    public const int DodgeLeftPayload = ChartPayload.DodgeLeft;

    public static bool IsEnemy(int payload) => ChartPayload.IsEnemy(payload);
    public static bool IsLeftEnemy(int payload) => ChartPayload.IsLeftEnemy(payload);
    public static bool IsRightEnemy(int payload) => ChartPayload.IsRightEnemy(payload);
}
