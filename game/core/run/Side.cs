namespace Game.Core.Run;

/// <summary>The side an enemy stands on, or the way a dodge goes.</summary>
public enum Side
{
    Left,
    Right,
}
