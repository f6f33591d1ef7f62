/*
 * Phases of one run; a replay returns to Ready.
 */
namespace Game.Modes.TileHop;

public enum GameStage
{
    Ready = 0,
    /// <summary>
    /// The ball is steered only in this stage.
    /// </summary>
    Start = 1,
    Lose = 2,
    Win = 3,
}
