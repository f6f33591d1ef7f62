/*
 * Pins down how LevelController turns a song's events into tiles, obstacles and queued enemies,
 * and how the tiles then move with the music. The constructor builds an empty level with a seeded
 * random source; each test makes a map, and Build loads it into the song before the level is laid
 * out against that song's clock. The helpers Tile, ActiveSlots and PlaceOf read the finished lane
 * back as tile, row and column. Other tests cover the spawning zone's size, unloading, and the
 * maps and templates from which no lane can be laid out.
 */
using System.Numerics;
using Engine;
using Engine.Music;
using Game.Scenes;
using Game.Core;

namespace Game.Tests.Lane;

/// <summary>
/// The lane as the level builder lays it out from a song's first track. Songs here run at 44100 Hz with one beat
/// slot Δ = 22050 samples (120 bpm), so a tile covers 88200 samples.
/// </summary>
[Collection("Game")]
public sealed class LaneLevelTests : IDisposable
{
    private const int Rate = 44100;
    private const int Delta = 22050;
    /// <summary>
    /// Field initializers run before the constructor body, so the song and its host exist before
    /// the first GameObject is created.
    /// </summary>
    private readonly LaneSong _song = new();
    private readonly LevelController _level;

    public LaneLevelTests()
    {
        _level = LaneBuilder.Build(new GameObject("world").Transform);
        _level.Random = new Random(7);
    }

    public void Dispose() => _song.Dispose();

    private void Build(BeatMap map)
    {
        _song.Load(map);
        // The level receives its own list of the events, so changes it makes to that list cannot
        // reach the map.
        _level.InitializeLevel(map, _song.Clock, 0.1f, new List<BeatEvent>(map.Tracks[0].Events));
    }

    private TileScript Tile(int i) => _level.TileTransforms[i].GameObject.GetComponent<TileScript>()!;

    /// <summary>The active slots of a tile as "row:column" pairs.</summary>
    private string ActiveSlots(int tile)
    {
        var rows = Tile(tile).enemiesAndObstacles.Rows;
        var active = new List<string>();
        // The slot objects exist on each tile whether used or not; the layout shows in which of
        // them are active.
        for (var r = 0; r < rows.Count; r++)
            for (var c = 0; c < 4; c++)
                if (rows[r].obstacles[c]!.ActiveSelf) active.Add($"{r}:{c}");
        return string.Join(" ", active);
    }

    /// <summary>(tile index, row, column) of an enemy on the lane.</summary>
    private (int Tile, int Row, int Column) PlaceOf(EnemyController enemy)
    {
        for (var t = 0; t < _level.TileTransforms.Count; t++)
        {
            var rows = Tile(t).enemiesAndObstacles.Rows;
            for (var r = 0; r < rows.Count; r++)
            {
                var c = Array.IndexOf(rows[r].obstacles, enemy.GameObject);
                if (c >= 0) return (t, r, c);
            }
        }
        // An enemy found on no tile gives -1 three times, which matches no expected place and so
        // fails the comparison.
        return (-1, -1, -1);
    }

    [Fact]
    public void Tile_times_reach_ten_to_eleven_tiles_past_the_audio()
    {
        // L = 441000 / 88200 + 10 = 15: i runs 0..14, so 16 times.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i * 88200), LevelController.TileTimes(441000, Delta));
        // L = 10.5 → i runs 0..10, 12 times; the last is 11 tiles after 0 and 10.5 tiles after the audio.
        Assert.Equal(12, LevelController.TileTimes(44100, Delta).Count);
    }

    [Fact]
    public void Eight_events_fill_two_tiles_and_queue_the_enemies_in_event_order()
    {
        // Event i goes to row i % 4 of tile i / 4, and its payload picks the column: 60 gives 0,
        // 65 gives 1, 66 gives 2, 67 and 71 give 3. A 57 leaves its row empty.
        Build(LaneSong.Slots(441000, 120, Rate, Delta, 60, 57, 65, 67, 66, 57, 57, 71));

        Assert.Equal(16, _level.TileTransforms.Count);
        Assert.Equal("0:0 2:1 3:3", ActiveSlots(0));
        Assert.Equal("0:2 3:3", ActiveSlots(1));
        for (var t = 2; t < 16; t++) Assert.Equal("", ActiveSlots(t));

        // 65 and 66 switch on an object at 2:1 and 0:2, but neither is queued, so five active
        // slots yield three enemies.
        var expected = new[] { (0, 0, 0), (0, 3, 3), (1, 3, 3) };
        Assert.Equal(expected, _level.EnemyControllersQueue.Select(PlaceOf));
        Assert.Equal(expected, _level.EnemyControllersMarkerQueue.Select(PlaceOf));
        // Taking an enemy from the marker queue must leave the other queue whole: they hold the
        // same enemies but are used up separately.
        _level.EnemyControllersMarkerQueue.Dequeue();
        Assert.Equal(3, _level.EnemyControllersQueue.Count);
        Assert.Contains("Tiles spawned: 16 Enemies in level: 3", _song.Host.LogLines(LogType.Log));
    }

    [Theory]
    [InlineData(50)]
    [InlineData(59)]
    [InlineData(72)]
    [InlineData(127)]
    [InlineData(null)]
    public void Events_outside_the_tap_payloads_leave_their_row_empty_but_use_it_up(int? payload)
    {
        // The 71 is event 1 and lands in row 1 of tile 0; the 66 is event 5 and lands in row 1 of
        // tile 1. Were the ignored payloads skipped without using up a row, both would move
        // forward.
        Build(LaneSong.Slots(441000, 120, Rate, Delta, payload, 71, payload, payload, payload, 66));

        Assert.Equal("1:3", ActiveSlots(0));
        Assert.Equal("1:2", ActiveSlots(1));
        Assert.Single(_level.EnemyControllersQueue);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_template_never_follows_itself_unless_it_is_the_only_one(int templates)
    {
        _level.tiles = LaneBuilder.TilePrefabs[..templates];
        Build(LaneSong.Slots(441000, 120, Rate, Delta, 60, 67));

        var names = _level.TileTransforms.Select(t => t.GameObject.Name).ToList();
        if (templates == 1) Assert.All(names, n => Assert.Equal("Tile A", n));
        else
            for (var i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);
        // Each template on offer has to turn up at least once among the 16 tiles. With two
        // templates this follows from the rule against repeats; with three it rests on the seed.
        Assert.Equal(templates, names.Distinct().Count());
    }

    [Fact]
    public void The_same_seed_lays_out_the_same_lane()
    {
        Build(LaneSong.Slots(441000, 120, Rate, Delta, 60, 67));
        var first = _level.TileTransforms.Select(t => t.GameObject.Name).ToList();
        _level.UnloadLevel();
        // The first build has drawn from the old random source, so a new one with the same seed is
        // needed to start from the same state.
        _level.Random = new Random(7);
        Build(LaneSong.Slots(441000, 120, Rate, Delta, 60, 67));

        Assert.Equal(first, _level.TileTransforms.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void A_fixed_layout_seed_lays_out_the_same_tiles_every_time_and_without_it_each_lane_draws_a_seed_of_its_own()
    {
        var map = LaneSong.Slots(441000, 120, Rate, Delta, 60, 67);
        List<string> Lay()
        {
            // On the first call there is no lane yet, so UnloadLevel has to work on an empty level
            // too.
            _level.UnloadLevel();
            Build(map);
            return _level.TileTransforms.Select(t => t.GameObject.Name).ToList();
        }
        var drawn = Lay();
        var firstSeed = _level.LayoutSeed;
        var redrawn = Lay();
        Assert.NotEqual(firstSeed, _level.LayoutSeed);
        Assert.NotEqual(drawn, redrawn);

        // Fixing the seed of the first lane must bring that lane back although other lanes have
        // been drawn since, and LayoutSeed must report the seed in use.
        _level.FixedLayoutSeed = firstSeed;
        Assert.Equal(drawn, Lay());
        Assert.Equal(drawn, Lay());
        Assert.Equal(firstSeed, _level.LayoutSeed);
    }

    [Theory]
    [InlineData(110, 4.58f)]
    [InlineData(140, 5.829204f)]
    public void Lane_speed_follows_the_tempo(double bpm, float speed)
    {
        // The slots stay 22050 samples apart at both tempos, so the speed can only come from the
        // map's bpm.
        Build(LaneSong.Slots(441000, bpm, Rate, Delta, 60, 67));

        // The expected value is worked out in double and narrowed once at the end, because this
        // comparison is exact: 110 / 10 / 2.4017 is about 4.58. The next check pins the literal
        // number.
        Assert.Equal((float)(bpm / 10.0 / 2.4017000198364258), Tile(0).speedMultiplier);
        Assert.Equal(speed, Tile(0).speedMultiplier, 0.0001f);
        Assert.All(_level.TileTransforms, t => Assert.Equal(Tile(0).speedMultiplier, t.GameObject.GetComponent<TileScript>()!.speedMultiplier));
    }

    [Theory]
    [InlineData(110f, 28f)]
    [InlineData(140f, 35.636364f)]
    public void The_spawning_zone_reaches_further_ahead_the_faster_the_song(float bpm, float depth)
    {
        var zone = SpawningZoneScript.Instance!;
        zone.SetupCollider(bpm);

        // The depth grows in proportion to the tempo from 28 units at 110 bpm: 28 * 140 / 110 =
        // 35.636364. The near face stays put, so the extra depth is gained on the far side.
        Assert.Equal(new Vector3(100, 200, depth), zone.myCollider.Size);
        Assert.True(zone.myCollider.IsTrigger);
        Assert.Equal(LaneBuilder.SpawningZoneNearZ, zone.myCollider.Bounds.Min.Z, 0.0001f);
    }

    [Fact]
    public void Tiles_wait_far_ahead_then_slide_with_the_clock_and_reach_the_origin_at_their_time_plus_the_delay()
    {
        // 0.1 s of delay is 4410 samples; at 120 bpm one unit of lane is 44100 / 4.9964 ≈ 8826 samples.
        Build(LaneSong.Slots(441000, 120, Rate, Delta, 60, 67));
        // Before the first frame each tile is parked at z 1000, whatever its time.
        Assert.All(_level.TileTransforms, t => Assert.Equal(new Vector3(0, 0, 1000), t.LocalPosition));
        Assert.Equal(4410, Tile(0).DelayInSamples);

        _song.FrameAt(0);
        _song.FrameAt(50000);
        var perUnit = Rate / Tile(0).speedMultiplier;
        Assert.Equal(50000, _song.Clock.CurrentSampleTime);
        // Z is the time left until the tile is due, in units of lane. At sample 50000 tile 0 is
        // 45590 samples past its time, at about -5.17, and tile 1 has 42610 to go, at about 4.83.
        Assert.Equal(-(50000 - 4410 - 0) / perUnit, _level.TileTransforms[0].LocalPosition.Z);
        Assert.Equal(-(50000 - 4410 - 88200) / perUnit, _level.TileTransforms[1].LocalPosition.Z);
        Assert.Equal(Vector2.Zero, new Vector2(_level.TileTransforms[1].LocalPosition.X, _level.TileTransforms[1].LocalPosition.Y));

        // At exactly its time plus the delay the remaining time is zero, so the tile stands at 0
        // without any rounding.
        _song.FrameAt(88200 + 4410);
        Assert.Equal(0f, _level.TileTransforms[1].LocalPosition.Z);
        // A tile length of travel is four rows of a tile.
        Assert.Equal(4 * LaneBuilder.RowSpacing, _level.TileTransforms[2].LocalPosition.Z - _level.TileTransforms[1].LocalPosition.Z, 0.01f);
    }

    [Fact]
    public void The_starting_piece_sits_in_front_of_the_first_tile_and_unloading_removes_the_whole_lane()
    {
        Build(LaneSong.Slots(441000, 120, Rate, Delta, 60, 67));
        var first = _level.TileTransforms[0];
        // The starting piece is a child of the first tile, so it slides along with it and is
        // removed with it.
        var start = first.Find("First tile");
        Assert.NotNull(start);
        Assert.Equal(new Vector3(0, 0, -10), start!.LocalPosition);
        Assert.Same(first, _level.GetFirstTileTransform());

        _level.UnloadLevel();
        // The checks run one frame after unloading, which gives the destroyed objects a frame to
        // leave their parent.
        _song.Host.Step();
        Assert.Empty(_level.TileTransforms);
        Assert.Empty(_level.EnemyControllersQueue);
        Assert.Empty(_level.EnemyControllersMarkerQueue);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal(0, _level.tileSpawnPointZero.ChildCount);
    }

    [Fact]
    public void More_events_than_beat_slots_extend_the_lane_so_every_enemy_event_keeps_its_enemy()
    {
        // 44100 samples give 12 tile times, 48 slots; 60 enemy events (Δ = 22050, then 10 apart) need 15 tiles.
        var events = new[] { (0, (int?)60) }.Concat(Enumerable.Range(0, 59).Select(i => (Delta + i * 10, (int?)67))).ToArray();
        // The slot length comes from the first two events (0 and 22050), so the crowding of the
        // later ones does not shorten the tiles.
        Build(LaneSong.Map(44100, 120, Rate, events));

        Assert.Equal(15, _level.TileTransforms.Count);
        Assert.Equal(60, _level.EnemyControllersQueue.Count);
        // The three added tiles carry on the same spacing of 88200 samples, and the extension is
        // reported by a single warning.
        Assert.Equal(14 * 88200, Tile(14).TileSampleTime);
        Assert.Single(_song.Host.LogLines(LogType.Warning));
    }

    [Theory]
    [InlineData(false, "beat slot length")]
    [InlineData(true, "no tile templates")]
    public void A_lane_that_cannot_be_laid_out_is_not_built_and_the_log_says_why(bool noTemplates, string reason)
    {
        if (noTemplates) _level.tiles = [];
        // Two events at sample 0 give a slot length of zero. Neither case throws: the level stays
        // empty and the reason goes to the error log.
        Build(noTemplates ? LaneSong.Slots(44100, 120, Rate, Delta, 60, 67) : LaneSong.Map(44100, 120, Rate, (0, 60), (0, 67)));

        Assert.Empty(_level.TileTransforms);
        Assert.Empty(_level.EnemyControllersQueue);
        Assert.Contains(_song.Host.LogLines(LogType.Error), l => l.Contains(reason));
    }
}
