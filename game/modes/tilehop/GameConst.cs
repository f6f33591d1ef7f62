namespace Game.Modes.TileHop;

/// <summary>Tuning of the tile-hop mode.</summary>
public static class GameConst
{
    /// <summary>When true the ball steers itself onto the next tile instead of following the drag.</summary>
    public static bool AUTO_PLAY = false;
    /// <summary>Jump apex height per second of jump time.</summary>
    public static float JUMP_HEIGHT = 6;
    public static float MAX_JUMP_HEIGHT = 6;
    public static float MIN_JUMP_HEIGHT = 3;
    /// <summary>Forward (z) world units per second of song time.</summary>
    public static float TILE_DISTANCE = 15;
    /// <summary>Sideways range of tile placement, and the sideways shift allowed per second between two tiles.</summary>
    public static float MAX_SPAWN_TILE_WIDTH_SPACE = 2.5f;
}
