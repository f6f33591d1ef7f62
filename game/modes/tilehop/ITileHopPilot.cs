namespace Game.Modes.TileHop;

/// <summary>Something that steers the ball in place of the player.</summary>
public interface ITileHopPilot
{
    /// <summary>The ball's sideways place for this frame.</summary>
    float SteerX(PlayerController ball);

    /// <summary>Just before a landing is judged: a replay puts the ball where it was judged in the recording.</summary>
    void BeforeLanding(PlayerController ball) { }
}
