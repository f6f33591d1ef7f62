namespace Game.Modes.TileHop;

/// <summary>Tuning of the tile-hop mode.</summary>
public static class GameConst
{
    /// <summary>Jump apex height per second of jump time.</summary>
    public const float JUMP_HEIGHT = 6;
    public const float MAX_JUMP_HEIGHT = 6;
    public const float MIN_JUMP_HEIGHT = 3;
    /// <summary>Forward (z) world units per second of song time.</summary>
    public const float TILE_DISTANCE = 15;
    /// <summary>Sideways range of tile placement, and the sideways shift allowed per second between two tiles.</summary>
    public const float MAX_SPAWN_TILE_WIDTH_SPACE = 2.5f;
}
