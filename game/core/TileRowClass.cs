using Engine;

namespace Game;

/// <summary>One beat slot of a tile: column 0 left enemy, 1 obstacle dodged right, 2 obstacle dodged left, 3 right enemy.</summary>
public sealed class TileRowClass
{
    public const int ColumnCount = 4;

    public GameObject?[] obstacles = new GameObject?[ColumnCount];

    /// <summary>Column a payload activates, or −1 for a payload that leaves the row empty.</summary>
    public static int ColumnOf(int payload) => payload switch
    {
        >= 60 and <= 64 => 0,
        65 => 1,
        66 => 2,
        >= 67 and <= 71 => 3,
        _ => -1,
    };
}
