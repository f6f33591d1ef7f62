using Engine;

namespace Game.Core;

/// <summary>The rows of a tile piece, row 0 being its first beat slot.</summary>
public sealed class EnemiesAndObstaclesScript : Component
{
    public TileRowClass[] rows = [];

    public IReadOnlyList<TileRowClass> Rows => rows;
}
