using System.Numerics;
using Engine;
using Engine.Music;

namespace Game.Core;

/// <summary>
/// Lays out the lane of a run before the music starts: one tile per four beat slots (plus ten spare tiles past the
/// end of the audio), each event of the first track switching on the enemy or obstacle of one column in its slot,
/// and the enemies queued in event order for the play controller.
/// </summary>
public sealed class LevelController : Singleton<LevelController>
{
    public const int RowsPerTile = 4;
    /// <summary>Tiles wait here until their first update places them, far ahead of the spawning zone.</summary>
    public static readonly Vector3 UnplacedTilePosition = new(0, 0, 1000);
    public static readonly Vector3 FirstTileOffset = new(0, 0, -10);

    public Prefab[] tiles = [];
    public Transform tileSpawnPointZero = null!;
    public Prefab firstTile = null!;
    /// <summary>The dancer the lane's enemies face and shoot at (handed in by the scene's builder).</summary>
    public DancerController? dancer;
    private Queue<EnemyController> _enemyControllersQueue = new();
    private Queue<EnemyController> _enemyControllersMarkerQueue = new();
    private List<Transform> _tileTransforms = new();

    public const int DefaultRandomSeed = 1;

    /// <summary>
    /// Where each lane's layout seed comes from: seeded, so a scene lays out the same lanes unless it is replaced.
    /// </summary>
    public Random Random { get; set; } = new(DefaultRandomSeed);

    /// <summary>
    /// While set, every lane is laid out from this seed instead of one drawn from <see cref="Random"/>: a watched
    /// replay shows the recorded run's tiles, also after a seek back restarts the level.
    /// </summary>
    public int? FixedLayoutSeed { get; set; }

    /// <summary>The seed the current lane's templates were chosen with (a replay keeps it).</summary>
    public int LayoutSeed { get; private set; }

    private Random _layout = new(DefaultRandomSeed);

    public Queue<EnemyController> EnemyControllersQueue => _enemyControllersQueue;
    public Queue<EnemyController> EnemyControllersMarkerQueue => _enemyControllersMarkerQueue;
    public IReadOnlyList<Transform> TileTransforms => _tileTransforms;

    public void InitializeLevel(BeatMap trackKoreography, BeatClock koreographer, float delay, List<BeatEvent> koreoEvents)
    {
        if (tiles.Length == 0 || tileSpawnPointZero == null)
        {
            Debug.LogError("Level: the level builder has no tile templates or no lane origin; no lane is built");
            return;
        }
        LayoutSeed = FixedLayoutSeed ?? Random.Next();
        _layout = new Random(LayoutSeed);
        var events = new Queue<BeatEvent>(koreoEvents);
        var firstTrack = trackKoreography.Tracks.Count > 0 ? trackKoreography.Tracks[0].Events : [];
        var delta = firstTrack.Count > 1 ? firstTrack[1].StartSample : 0;
        if (delta <= 0)
        {
            // Without a beat slot length the tile times never advance; a lane cannot be laid out.
            Debug.LogError($"Level: {trackKoreography} has no beat slot length (its first track needs a second event after sample 0); no lane is built");
            return;
        }

        var tileTimes = TileTimes(trackKoreography.Audio.SampleCount, delta);
        var tileLength = RowsPerTile * delta;
        var enemies = new List<EnemyController>();
        var previous = -1;
        var tileCount = 0;
        var nextTime = 0;
        var extended = false;

        while (events.Count > 0)
        {
            int t;
            if (nextTime < tileTimes.Count) t = tileTimes[nextTime++];
            else
            {
                // More events than beat slots: keep extending the lane so every enemy event still has its enemy.
                if (!extended) Debug.LogWarning($"Level: {trackKoreography} has more events than the lane has beat slots; the last ones go on extra tiles");
                extended = true;
                t = tileTimes[^1] + tileLength * (nextTime++ - tileTimes.Count + 1);
            }
            var rows = EmptyRows();
            for (var r = 0; r < RowsPerTile && events.Count > 0; r++)
            {
                var ev = events.Dequeue();
                var column = ev.HasIntPayload ? TileRowClass.ColumnOf(ev.IntPayload) : -1;
                if (column >= 0) rows[r][column] = true;
            }
            enemies.AddRange(PlaceTile(rows, t, trackKoreography, koreographer, delay, ref previous));
            tileCount++;
        }
        while (nextTime < tileTimes.Count)
        {
            PlaceTile(EmptyRows(), tileTimes[nextTime++], trackKoreography, koreographer, delay, ref previous);
            tileCount++;
        }

        if (_tileTransforms.Count > 0)
        {
            var start = firstTile.Instantiate(_tileTransforms[0]);
            start.Transform.LocalPosition = FirstTileOffset;
        }

        _enemyControllersMarkerQueue = new Queue<EnemyController>(enemies);
        _enemyControllersQueue = new Queue<EnemyController>(enemies);
        Debug.Log("Tiles spawned: " + tileCount + " Enemies in level: " + enemies.Count);
    }

    /// <summary>
    /// Tile times 0, 4Δ, 8Δ, … up to at least ten and less than eleven tile lengths past the end of the audio,
    /// with the limit taken in single precision.
    /// </summary>
    public static List<int> TileTimes(int sampleCount, int delta)
    {
        var times = new List<int> { 0 };
        var limit = sampleCount / (delta * 4.0f) + 10.0f;
        for (var i = 0; (float)i < limit; i++) times.Add(times[i] + 4 * delta);
        return times;
    }

    private List<EnemyController> PlaceTile(List<List<bool>> rows, int tileTime, BeatMap map, BeatClock clock, float delay, ref int previous)
    {
        var k = PickTemplate(previous);
        var tile = tiles[k].Instantiate(tileSpawnPointZero);
        tile.Transform.LocalPosition = UnplacedTilePosition;
        var script = tile.GetComponent<TileScript>()!;
        var enemies = script.SetupTile(rows, tileTime, map, clock, delay);
        foreach (var enemy in tile.GetComponentsInChildren<EnemyController>(true)) (enemy.dancer, enemy.level) = (dancer, this);
        _tileTransforms.Add(tile.Transform);
        previous = k;
        return enemies;
    }

    private int PickTemplate(int previous)
    {
        var k = _layout.Next(tiles.Length);
        if (tiles.Length > 1)
            while (k == previous) k = _layout.Next(tiles.Length);
        return k;
    }

    private static List<List<bool>> EmptyRows()
    {
        var rows = new List<List<bool>>(RowsPerTile);
        for (var r = 0; r < RowsPerTile; r++) rows.Add(new List<bool>(new bool[TileRowClass.ColumnCount]));
        return rows;
    }

    public void UnloadLevel()
    {
        _enemyControllersQueue.Clear();
        _enemyControllersMarkerQueue.Clear();
        foreach (var t in _tileTransforms) GameObject.Destroy(t.GameObject);
        _tileTransforms = new List<Transform>();
    }

    /// <summary>The first placed tile; shots live under it so they travel with the lane.</summary>
    public Transform GetFirstTileTransform() => _tileTransforms.Count > 0 ? _tileTransforms[0] : tileSpawnPointZero;
}
