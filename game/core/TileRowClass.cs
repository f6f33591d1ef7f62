using Composer;
using Engine;

namespace Game.Core;

/// <summary>One beat slot of a tile: column 0 left enemy, 1 obstacle dodged right, 2 obstacle dodged left, 3 right enemy.</summary>
public sealed class TileRowClass
{
    public const int ColumnCount = 4;

    public GameObject?[] obstacles = new GameObject?[ColumnCount];

    /// <summary>Column a payload activates, or −1 for a payload that leaves the row empty.</summary>
    public static int ColumnOf(int payload) => payload switch
    {
        >= ChartPayload.FirstLeft and <= ChartPayload.LastLeft => 0,
        ChartPayload.DodgeRight => 1,
        ChartPayload.DodgeLeft => 2,
        >= ChartPayload.FirstRight and <= ChartPayload.LastRight => 3,
        _ => -1,
    };
}
