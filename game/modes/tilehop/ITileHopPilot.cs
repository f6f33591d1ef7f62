namespace Game.Modes.TileHop;

/// <summary>Something that steers the ball in place of the player.</summary>
public interface ITileHopPilot
{
    /// <summary>The ball's sideways place for this frame.</summary>
    float SteerX(PlayerController ball);
}
