using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Builds the lane of the main mode: the level builder with its tile templates, the spawning zone, and the
/// enemy, obstacle and shot templates.
/// </summary>
public static class LaneBuilder
{
    public const float RowSpacing = 2.498f;
    public static readonly float[] ColumnX = [-3f, -0.6f, 0.6f, 3f];

    public static Prefab EnemyPrefab { get; } = new("Enemy", BuildEnemy);
    public static Prefab[] TilePrefabs { get; } =
    [
        new("Tile A", p => BuildTile("Tile A", p)),
        new("Tile B", p => BuildTile("Tile B", p)),
        new("Tile C", p => BuildTile("Tile C", p)),
    ];
    public static Prefab FirstTilePrefab { get; } = new("First tile", BuildFirstTile);

    /// <summary>Builds the level builder (lane origin at world 0) and the spawning zone under <paramref name="world"/>.</summary>
    public static LevelController Build(Transform world)
    {
        var lane = new GameObject("Lane", world);
        var level = GameObject.Create<LevelController>("LevelController", world);
        level.tiles = TilePrefabs;
        level.tileSpawnPointZero = lane.Transform;
        level.firstTile = FirstTilePrefab;
        GameObject.Create<SpawningZoneScript>("SpawningZone", world);
        return level;
    }

    private static GameObject BuildTile(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        var tile = go.AddComponent<TileScript>();
        var rows = go.AddComponent<EnemiesAndObstaclesScript>();
        tile.enemiesAndObstacles = rows;
        rows.rows = new TileRowClass[LevelController.RowsPerTile];
        for (var r = 0; r < rows.rows.Length; r++)
        {
            var row = new GameObject($"Row {r}", go.Transform);
            row.Transform.LocalPosition = new Vector3(0, 0, r * RowSpacing);
            var slots = new TileRowClass();
            for (var c = 0; c < TileRowClass.ColumnCount; c++)
            {
                var slot = c is 0 or 3 ? EnemyPrefab.Instantiate(row.Transform) : new GameObject($"Obstacle {c}", row.Transform);
                slot.Transform.LocalPosition = new Vector3(ColumnX[c], 0, 0);
                slots.obstacles[c] = slot;
            }
            rows.rows[r] = slots;
        }
        return go;
    }

    private static GameObject BuildFirstTile(Transform? parent) => new("First tile", parent);

    private static GameObject BuildEnemy(Transform? parent)
    {
        var go = new GameObject("Enemy", parent);
        go.AddComponent<EnemyController>();
        return go;
    }
}
