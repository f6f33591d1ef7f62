namespace Game;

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

    /// <summary>Payload of the gun-loading cue.</summary>
    public const int LoadingCuePayload = 50;
    /// <summary>Events with this payload or above are tap events.</summary>
    public const int FirstTapPayload = 60;
    /// <summary>Enemy payloads {60..64, 67..71} as a mask over payload − 60.</summary>
    public const int EnemyMask = 0xF9F;
    public const int LeftEnemyMask = 0x1F;
    public const int RightEnemyMask = 0xF80;
    public const int DodgeRightPayload = 65;
    public const int DodgeLeftPayload = 66;

    public static bool IsEnemy(int payload) => payload is >= 60 and <= 71 && (EnemyMask & (1 << (payload - 60))) != 0;
    public static bool IsLeftEnemy(int payload) => payload is >= 60 and <= 64;
    public static bool IsRightEnemy(int payload) => payload is >= 67 and <= 71;
}
