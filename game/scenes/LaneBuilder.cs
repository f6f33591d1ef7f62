/*
 * Defines the templates for the lane of the main mode and wires the controller that uses them.
 * Each public Prefab wraps a delegate that assembles a hierarchy of GameObjects, and Build, the
 * entry point, hands the tile templates to a LevelController and adds a trigger zone. The
 * templates nest: a tile instantiates enemies and obstacles into its rows, and an enemy holds the
 * template of its shot. The builders make their visible pieces through Part, except the beam,
 * which sets up its own renderer. Lane, obstacle and shot materials come from one cache keyed by
 * shader and colour, while each enemy creates its own.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.MathUtil;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;

namespace Game.Scenes;

/// <summary>
/// Builds the lane of the main mode: the level builder with its tile templates (lane origin at world 0), the
/// spawning zone ahead of the dancer, and the enemy, obstacle and shot templates.
/// </summary>
/// <remarks>
/// A tile's origin is its row 0; rows lie <see cref="RowSpacing"/> apart along +Z and its slab covers half a row
/// before row 0 to half a row after row 3. Columns stand at <see cref="ColumnX"/>. Enemies face −Z (the dancer)
/// and their figures are built facing their own +Z.
/// </remarks>
public static class LaneBuilder
{
    /// <summary>
    /// The base of all layout along Z. Four rows make a tile 4 × 2.498 = 9.992 long, reaching from
    /// −1.249 to 8.743 around its origin, so markers, slots and floor all move together when this
    /// changes.
    /// </summary>
    public const float RowSpacing = 2.498f;
    public const float LaneWidth = 8f;
    /// <summary>
    /// The index is the slot's column number in a row: 0 and 3 hold enemies, 1 and 2 obstacles.
    /// BuildTile reads one entry for each column below TileRowClass.ColumnCount, so the array must
    /// be at least that long.
    /// </summary>
    public static readonly float[] ColumnX = [-3f, -0.6f, 0.6f, 3f];
    // A pad is one disc with the alpha of two layers of 0.35 (a flat cylinder's caps seen through each other):
    // the same colour over anything behind it, for a quarter of the triangles.
    private const float PadAlpha = 1 - (1 - 0.35f) * (1 - 0.35f);
    /// <summary>Near face of the spawning zone on the lane.</summary>
    public const float SpawningZoneNearZ = 2f;

    private static readonly Color Slab = new(0.045f, 0.05f, 0.085f);
    private static readonly Color StartSlab = new(0.07f, 0.06f, 0.1f);
    private static readonly Color Cyan = new(0.1f, 0.95f, 1f);
    private static readonly Color Magenta = new(1f, 0.15f, 0.8f);
    private static readonly Color Violet = new(0.55f, 0.3f, 1f);
    private static readonly Color Amber = new(1f, 0.62f, 0.08f);
    private static readonly Color EnemySkin = new(0.42f, 0.04f, 0.07f);
    private static readonly Color EnemyArmour = new(0.12f, 0.1f, 0.12f);
    private static readonly Color EnemyEyes = new(1f, 0.2f, 0.05f);
    private static readonly Color GunMetal = new(0.2f, 0.21f, 0.24f);

    /// <summary>
    /// What differs between tile variants. Edge colours the side strips, the cross bars and, with
    /// its alpha replaced, the pads; Marker colours the row lines and the centre line.
    /// </summary>
    private sealed record TileLook(string Name, Color Edge, Color Marker, bool CentreLine, bool CrossBars);

    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay below the colours it copies
    /// and above TilePrefabs, which enumerates it. Moved below TilePrefabs, it would still be null
    /// when Select reads it.
    /// </summary>
    private static readonly TileLook[] Looks =
    [
        new("Tile A", Cyan, Cyan with { A = 0.55f }, false, false),
        new("Tile B", Magenta, Magenta with { A = 0.55f }, true, false),
        new("Tile C", Violet, Cyan with { A = 0.45f }, false, true),
    ];

    /// <summary>
    /// One template per look, in the order of Looks. The build delegates refer to EnemyPrefab, the
    /// obstacle templates and the Shared cache, which are all initialised further down, so they
    /// must not run before this class has finished initialising.
    /// </summary>
    public static Prefab[] TilePrefabs { get; } = Looks.Select(l => new Prefab(l.Name, p => BuildTile(l, p))).ToArray();
    public static Prefab FirstTilePrefab { get; } = new("First tile", BuildFirstTile);
    public static Prefab EnemyPrefab { get; } = new("Enemy", BuildEnemy);
    /// <summary>Obstacles by column: 1 is cleared by dodging right, 2 by dodging left.</summary>
    public static Prefab DodgeRightObstaclePrefab { get; } = new("Obstacle 1", p => BuildObstacle(p, 1));
    public static Prefab DodgeLeftObstaclePrefab { get; } = new("Obstacle 2", p => BuildObstacle(p, 2));
    /// <summary>The dancer's shot: a warm beam.</summary>
    public static Prefab DancerBulletPrefab { get; } = new("Dancer beam", BuildBeam);
    /// <summary>An enemy's shot: a glowing projectile thrown at the dancer.</summary>
    public static Prefab EnemyBulletPrefab { get; } = new("Enemy shot", BuildProjectile);

    /// <summary>Builds the level builder and the spawning zone under <paramref name="world"/>.</summary>
    public static LevelController Build(Transform world)
    {
        var lane = new GameObject("Lane", world);
        var level = GameObject.Create<LevelController>("LevelController", world);
        level.tiles = TilePrefabs;
        // The lane object keeps its default position under the world, so tile positions measured
        // from it start at the world transform's own origin.
        level.tileSpawnPointZero = lane.Transform;
        level.firstTile = FirstTilePrefab;

        var zoneObject = new GameObject("SpawningZone", world);
        zoneObject.Transform.LocalPosition = new Vector3(0, 0, SpawningZoneNearZ);
        var collider = zoneObject.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        var zone = zoneObject.AddComponent<SpawningZoneScript>();
        // The zone gets its collider before SetupCollider is called, so the reference is already
        // in place while that method runs.
        zone.myCollider = collider;
        zone.SetupCollider(110f);
        return level;
    }

    // ------------------------------------------------------------------ tiles

    private static GameObject BuildTile(TileLook look, Transform? parent)
    {
        var go = new GameObject(look.Name, parent);
        BuildFloor(go.Transform, Slab, look.Edge);
        var edge = Emissive(look.Edge);
        var marker = Emissive(look.Marker);
        // Takes the edge colour but replaces its alpha with PadAlpha, 1 − 0.65² = 0.5775, so one
        // disc is as opaque as two stacked layers of 0.35.
        var pad = Emissive(look.Edge with { A = PadAlpha });
        // Centred between rows 0 and 3 at 3.747 and 9.392 long, so it runs from −0.949 to 8.443
        // and stops short of both slab ends. Its top lies at 0.02, just under the row markers' top
        // at 0.022, which keeps the two faces from coinciding where they cross.
        if (look.CentreLine)
            Part("Centre line", go.Transform, PrimitiveType.Cube, new Vector3(0.06f, 0.02f, 4 * RowSpacing - 0.6f), marker, new Vector3(0, 0.01f, 1.5f * RowSpacing));

        var rowsScript = go.AddComponent<EnemiesAndObstaclesScript>();
        // The row count comes from LevelController, but the floor and the centre line are sized
        // for four rows with literal 4 and 1.5. A different RowsPerTile needs those changed as
        // well.
        rowsScript.rows = new TileRowClass[LevelController.RowsPerTile];
        for (var r = 0; r < rowsScript.rows.Length; r++)
        {
            var row = new GameObject($"Row {r}", go.Transform);
            // Row 0 sits on the tile's origin and row 3 at 7.494. Slots are children of the row,
            // so they need only an X offset.
            row.Transform.LocalPosition = new Vector3(0, 0, r * RowSpacing);
            // The line a slot crosses when it is due, with a pad under each enemy spot.
            Part("Marker", row.Transform, PrimitiveType.Cube, new Vector3(LaneWidth - 0.4f, 0.02f, 0.07f), marker, new Vector3(0, 0.012f, 0));
            if (look.CrossBars)
            {
                // The bars cover 1.45 to 2.15 on either side, which leaves them clear of the pads
                // that begin at 2.45.
                Part("Bar L", row.Transform, PrimitiveType.Cube, new Vector3(0.7f, 0.025f, 0.16f), edge, new Vector3(-1.8f, 0.014f, 0));
                Part("Bar R", row.Transform, PrimitiveType.Cube, new Vector3(0.7f, 0.025f, 0.16f), edge, new Vector3(1.8f, 0.014f, 0));
            }
            // Only the outer columns, where enemies stand, get pads. At height 0.025 the disc lies
            // just above the marker's top at 0.022, so the line does not cut through it.
            foreach (var x in new[] { ColumnX[0], ColumnX[3] })
                Part("Pad", row.Transform, PrimitiveType.Disc, new Vector3(1.1f, 0, 1.1f), pad, new Vector3(x, 0.025f, 0));

            var slots = new TileRowClass();
            for (var c = 0; c < TileRowClass.ColumnCount; c++)
            {
                // The default arm stands for column 2, the only value left below four columns. The
                // outer two spots take enemies and the inner two take the barrier that matches
                // their side.
                var template = c switch { 0 or 3 => EnemyPrefab, 1 => DodgeRightObstaclePrefab, _ => DodgeLeftObstaclePrefab };
                var slot = template.Instantiate(row.Transform);
                // Sets only the position. The half turn that BuildEnemy gives its root stays as it
                // is, so enemies keep facing the dancer.
                slot.Transform.LocalPosition = new Vector3(ColumnX[c], 0, 0);
                // The instance is stored under the same index that chose its template and its X,
                // so scripts that read obstacles[c] get the object standing in column c.
                slots.obstacles[c] = slot;
            }
            rowsScript.rows[r] = slots;
        }

        var tile = go.AddComponent<TileScript>();
        tile.enemiesAndObstacles = rowsScript;
        return go;
    }

    /// <summary>The slab of one tile length with neon strips along both edges.</summary>
    private static void BuildFloor(Transform tile, Color slab, Color edgeColor)
    {
        // The full pitch of a tile. Each piece below subtracts a little from it: the slab loses
        // 0.08, leaving a 0.04 gap at each end, which shows as a thin seam between tiles laid one
        // pitch apart.
        var length = 4 * RowSpacing;
        // Halfway between row 0 and row 3, (0 + 3) / 2 = 1.5 rows. The tile's origin is at row 0
        // and not at its centre, so each long piece has to be shifted by this much.
        var middle = 1.5f * RowSpacing;
        // The slab is 0.3 thick and centred at −0.15, which puts its top face at y = 0, the height
        // that markers, pads, enemies and obstacles are placed from.
        Part("Slab", tile, PrimitiveType.Cube, new Vector3(LaneWidth, 0.3f, length - 0.08f), Lit(slab), new Vector3(0, -0.15f, middle));
        var edge = Emissive(edgeColor);
        // The strip covers 3.84 to 3.96 from the centre, just inside the slab's edge at 4 and just
        // outside the row markers, which end at 3.8.
        Part("Edge L", tile, PrimitiveType.Cube, new Vector3(0.12f, 0.06f, length - 0.3f), edge, new Vector3(-LaneWidth / 2 + 0.1f, 0.03f, middle));
        Part("Edge R", tile, PrimitiveType.Cube, new Vector3(0.12f, 0.06f, length - 0.3f), edge, new Vector3(LaneWidth / 2 - 0.1f, 0.03f, middle));
        // A wide, faint band inside each edge strip, from 3.4 to 3.9. It is only 0.01 high, so the
        // markers crossing it rise above it.
        var glow = Emissive(edgeColor with { A = 0.25f });
        Part("Glow L", tile, PrimitiveType.Cube, new Vector3(0.5f, 0.01f, length - 0.3f), glow, new Vector3(-LaneWidth / 2 + 0.35f, 0.005f, middle));
        Part("Glow R", tile, PrimitiveType.Cube, new Vector3(0.5f, 0.01f, length - 0.3f), glow, new Vector3(LaneWidth / 2 - 0.35f, 0.005f, middle));
    }

    /// <summary>The starting piece under the dancer: a tile-long slab with amber chevrons pointing down the lane.</summary>
    private static GameObject BuildFirstTile(Transform? parent)
    {
        var go = new GameObject("First tile", parent);
        BuildFloor(go.Transform, StartSlab, Amber);
        var chevron = Emissive(Amber with { A = 0.6f });
        for (var i = 0; i < 3; i++)
        {
            // The chevrons sit at 5.5, 6.6 and 7.7. The tip of the last reaches about 8.1, still
            // on the slab, which ends near 8.7.
            var z = 5.5f + i * 1.1f;
            // Each chevron is two bars turned 35° in opposite directions about Y. Their inner ends
            // swing towards +Z and meet near x = 0, so the point faces down the lane; swapping the
            // signs would make it point back.
            Part("Chevron L", go.Transform, PrimitiveType.Cube, new Vector3(1.4f, 0.02f, 0.18f), chevron, new Vector3(-0.5f, 0.012f, z), new Vector3(0, -35, 0));
            Part("Chevron R", go.Transform, PrimitiveType.Cube, new Vector3(1.4f, 0.02f, 0.18f), chevron, new Vector3(0.5f, 0.012f, z), new Vector3(0, 35, 0));
        }
        return go;
    }

    /// <summary>A hazard barrier over the dancer's spot, with arrows pointing the way out.</summary>
    private static GameObject BuildObstacle(Transform? parent, int column)
    {
        var go = new GameObject($"Obstacle {column}", parent);
        // Column 1 stands left of the dancer's spot and column 2 right of it; either way the barrier covers the
        // centre, so only a dodge to the open side clears it.
        var open = column == 1 ? 1f : -1f;
        // Wide enough to cross the centre from either inner column. At x = −0.6 the panel spans
        // −1.55 to 0.35, and at 0.6 it spans −0.35 to 1.55. A width of 1.2 or less would no longer
        // reach past x = 0.
        var width = 1.9f;
        var frame = Lit(new Color(0.16f, 0.14f, 0.16f));
        var hazard = Emissive(Amber);
        var beam = Emissive(new Color(1f, 0.25f, 0.1f, 0.8f));
        Part("Post A", go.Transform, PrimitiveType.Cube, new Vector3(0.16f, 1.5f, 0.16f), frame, new Vector3(-width / 2, 0.75f, 0));
        Part("Post B", go.Transform, PrimitiveType.Cube, new Vector3(0.16f, 1.5f, 0.16f), frame, new Vector3(width / 2, 0.75f, 0));
        Part("Panel", go.Transform, PrimitiveType.Cube, new Vector3(width, 0.5f, 0.08f), hazard, new Vector3(0, 0.45f, 0));
        Part("Laser low", go.Transform, PrimitiveType.Cube, new Vector3(width, 0.05f, 0.05f), beam, new Vector3(0, 0.95f, 0));
        Part("Laser high", go.Transform, PrimitiveType.Cube, new Vector3(width, 0.05f, 0.05f), beam, new Vector3(0, 1.3f, 0));
        // Two dark chevrons on the panel point to the open side.
        var arrow = Lit(new Color(0.05f, 0.03f, 0.02f));
        for (var i = 0; i < 2; i++)
        {
            // Multiplying by open mirrors both spacing and order: the arrows stand at −0.2 and
            // 0.25 for column 1, and at 0.2 and −0.25 for column 2.
            var x = open * (i * 0.45f - 0.2f);
            // The upper bar slopes down towards the open side and the lower one slopes up, so they
            // meet in a point there. Shifted by −0.02, the bars stand 0.03 proud of the panel's
            // face at −0.04 and stay buried at the back, so only the dancer's side shows them.
            Part("Arrow up", go.Transform, PrimitiveType.Cube, new Vector3(0.3f, 0.07f, 0.1f), arrow, new Vector3(x, 0.53f, -0.02f), new Vector3(0, 0, -open * 40f));
            Part("Arrow down", go.Transform, PrimitiveType.Cube, new Vector3(0.3f, 0.07f, 0.1f), arrow, new Vector3(x, 0.37f, -0.02f), new Vector3(0, 0, open * 40f));
        }
        return go;
    }

    // ------------------------------------------------------------------ enemy

    private static GameObject BuildEnemy(Transform? parent)
    {
        var go = new GameObject("Enemy", parent);
        // Figures are built facing +Z; the enemy stands facing the dancer until it turns to it.
        go.Transform.LocalRotation = Mathf.FromEuler(0, 180, 0);

        // Fresh materials per enemy: each dissolves on its own.
        var skin = Dissolving(EnemySkin);
        // Each of the four materials is passed to several parts of this one enemy. A value set on
        // one therefore shows on all of those parts, and a full dissolve has to reach all four.
        var armour = Dissolving(EnemyArmour);
        var eyes = Dissolving(EnemyEyes);
        var metal = Dissolving(GunMetal);

        // Holds the visible body apart from the root, so moving the figure leaves the root's
        // collider and the missed-shot point where they are.
        var figure = new GameObject("Figure", go.Transform).Transform;
        Part("LegL", figure, PrimitiveType.Capsule, new Vector3(0.26f, 0.85f, 0.26f), armour, new Vector3(-0.17f, 0.42f, 0));
        Part("LegR", figure, PrimitiveType.Capsule, new Vector3(0.26f, 0.85f, 0.26f), armour, new Vector3(0.17f, 0.42f, 0));
        var body = Part("Body", figure, PrimitiveType.Capsule, new Vector3(0.72f, 1.05f, 0.5f), skin, new Vector3(0, 1.25f, 0));
        // Offsets under body are in plain units, because Part puts the size into the mesh and
        // leaves the transform unscaled. The same holds for the pieces on the head and the gun.
        Part("Plate", body.Transform, PrimitiveType.Cube, new Vector3(0.6f, 0.45f, 0.12f), armour, new Vector3(0, 0.12f, 0.22f));
        Part("Spike L", body.Transform, PrimitiveType.Cone, new Vector3(0.16f, 0.3f, 0.16f), armour, new Vector3(-0.3f, 0.5f, 0), new Vector3(0, 0, 30));
        Part("Spike R", body.Transform, PrimitiveType.Cone, new Vector3(0.16f, 0.3f, 0.16f), armour, new Vector3(0.3f, 0.5f, 0), new Vector3(0, 0, -30));
        var head = Part("Head", figure, PrimitiveType.Sphere, new Vector3(0.46f, 0.5f, 0.46f), skin, new Vector3(0, 2.02f, 0));
        Part("Visor", head.Transform, PrimitiveType.Cube, new Vector3(0.36f, 0.09f, 0.08f), eyes, new Vector3(0, 0.04f, 0.2f));
        Part("Horn L", head.Transform, PrimitiveType.Cone, new Vector3(0.09f, 0.3f, 0.09f), armour, new Vector3(-0.16f, 0.28f, 0), new Vector3(0, 0, 25));
        Part("Horn R", head.Transform, PrimitiveType.Cone, new Vector3(0.09f, 0.3f, 0.09f), armour, new Vector3(0.16f, 0.28f, 0), new Vector3(0, 0, -25));

        // Arms hang from the shoulder along −Y; the right hand carries the gun.
        var armL = new GameObject("ArmL", figure).Transform;
        // The arm object is an empty pivot at the shoulder, and the capsule hangs below it from
        // about 0.03 to −0.75. Rotating the pivot therefore swings the whole arm, and on the right
        // side the gun too.
        armL.LocalPosition = new Vector3(-0.46f, 1.62f, 0);
        Part("Upper L", armL, PrimitiveType.Capsule, new Vector3(0.2f, 0.78f, 0.2f), skin, new Vector3(0, -0.36f, 0));
        var armR = new GameObject("ArmR", figure).Transform;
        armR.LocalPosition = new Vector3(0.46f, 1.62f, 0);
        Part("Upper R", armR, PrimitiveType.Capsule, new Vector3(0.2f, 0.78f, 0.2f), skin, new Vector3(0, -0.36f, 0));
        var gun = Part("Gun", armR, PrimitiveType.Cube, new Vector3(0.13f, 0.55f, 0.2f), metal, new Vector3(0, -0.86f, 0.05f));
        Part("Grip", gun.Transform, PrimitiveType.Cube, new Vector3(0.1f, 0.12f, 0.2f), metal, new Vector3(0, 0.18f, -0.14f));
        Part("Barrel glow", gun.Transform, PrimitiveType.Cube, new Vector3(0.06f, 0.06f, 0.06f), eyes, new Vector3(0, -0.28f, 0));
        // The gun's long axis follows the arm, so its front end is the lower one at −0.275. The
        // muzzle lies slightly beyond that, where shots leave the gun clear of its mesh, and it
        // follows each turn of the arm.
        var muzzle = Point("Muzzle", gun.Transform, new Vector3(0, -0.3f, 0));

        var headAim = Point("HeadAim", head.Transform, Vector3.Zero);
        var bodyAim = Point("BodyAim", body.Transform, new Vector3(0, 0.1f, 0));
        // Repeats the position of the ArmL pivot, so the two must be changed together. The root's
        // half turn puts this shoulder on the world's +X side until the enemy turns.
        var shoulderAim = Point("ShoulderAim", figure, new Vector3(-0.46f, 1.62f, 0));
        var crosshairAim = Point("CrosshairAim", body.Transform, new Vector3(0, 0.25f, 0));
        // A miss flies past, above the shoulder.
        var missedAim = Point("MissedAim", go.Transform, new Vector3(1.3f, 2.7f, 0.4f));

        var headHit = Effect("HeadHitEffect", head.Transform, Vector3.Zero, new Color(1f, 0.9f, 0.4f), new Color(1f, 0.15f, 0f, 0f), 36, 5f, 0.22f, 0.5f);
        var hitEffect = Effect("HitEffect", body.Transform, Vector3.Zero, new Color(1f, 0.2f, 0.35f), new Color(0.35f, 0f, 0.5f, 0f), 70, 2.5f, 0.28f, 1.1f);
        // These override values for the death-like burst only after Effect has set its own cone of
        // 70, so they must come after that call. The upward gravity makes the particles drift up.
        hitEffect.ConeAngle = 180f;
        hitEffect.Gravity = new Vector3(0, 1.2f, 0);

        var collider = go.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        // The box spans −0.05 to 2.25 in height, from just under the floor to about the top of the
        // head at 2.27. It belongs to the root and does not follow the poses.
        collider.Center = new Vector3(0, 1.1f, 0);
        collider.Size = new Vector3(1.2f, 2.3f, 1.2f);

        go.AddComponent<ProceduralRig>();
        var animator = go.AddComponent<Animator>();
        EnemyPoses.AddStates(animator);

        // The controller is added as a finished instance, so its references are already set when
        // it joins the object. This has to come last, as it needs the points, effects and animator
        // made above.
        go.AddComponent(new EnemyController
        {
            myAnimator = animator,
            appearAnimationName = EnemyPoses.Appear,
            headAimPoint = headAim,
            bodyAimPoint = bodyAim,
            shoulderAimPoint = shoulderAim,
            missedAimPoint = missedAim,
            bodyMeshRenderer = body.GetComponent<MeshRenderer>()!,
            hitEffectParticleSystem = hitEffect,
            headHitParticleSystem = headHit,
            bulletPrefab = EnemyBulletPrefab,
            gunMuzzleTransform = muzzle,
            crosshairAimPoint = crosshairAim,
        });
        return go;
    }

    /// <summary>
    /// Makes a particle system that throws all its particles in a single burst. The speed, size and
    /// life given are upper limits, and the lower ones are derived below; a life of 0.5 gives
    /// particles lasting 0.3 to 0.5.
    /// </summary>
    private static ParticleSystem Effect(string name, Transform parent, Vector3 at, Color start, Color end, int count, float speed, float size, float life)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = 0.3f;
        ps.StartLifetime = new ParticleRange(life * 0.6f, life);
        ps.StartSpeed = new ParticleRange(speed * 0.5f, speed);
        ps.StartSize = new ParticleRange(size * 0.6f, size);
        ps.StartColor = start;
        ps.EndColor = end;
        ps.EndSizeMultiplier = 0.3f;
        ps.ConeAngle = 70f;
        ps.Direction = new Vector3(0, 0.4f, -1);
        ps.Bursts.Add(new ParticleBurst(0, count));
        return ps;
    }

    // ------------------------------------------------------------------ shots

    private static GameObject BuildBeam(Transform? parent)
    {
        var go = new GameObject("Dancer beam", parent);
        var renderer = go.AddComponent<MeshRenderer>();
        // A mesh of size one, so a scale put on the transform directly gives the beam's
        // dimensions.
        renderer.Mesh = Mesh.Create(PrimitiveType.Cylinder, Vector3.One);
        renderer.SharedMaterial = Emissive(new Color(1f, 0.85f, 0.4f));
        var beam = go.AddComponent<BulletScript>();
        beam.myTransform = go.Transform;
        beam.myRenderer = renderer;
        beam.dancerBulletColor = new Color(1f, 0.82f, 0.35f);
        beam.enemyBulletColor = new Color(1f, 0.12f, 0.18f);
        return go;
    }

    private static GameObject BuildProjectile(Transform? parent)
    {
        var go = new GameObject("Enemy shot", parent);
        // One of two alternative bodies for the shot. Both hang under the same root, so moving the
        // root carries whichever is shown.
        var orb = new GameObject("Orb", go.Transform);
        Part("Core", orb.Transform, PrimitiveType.Sphere, new Vector3(0.22f), Emissive(new Color(1f, 0.9f, 0.6f)), Vector3.Zero);
        Part("Halo", orb.Transform, PrimitiveType.Sphere, new Vector3(0.45f), Emissive(new Color(1f, 0.1f, 0.15f, 0.55f)), Vector3.Zero);
        var trail = new GameObject("Trail", orb.Transform).AddComponent<ParticleSystem>();
        trail.Looping = true;
        // Particles stay where they were emitted instead of moving with the orb, which is what
        // draws a trail behind it. At 70 a second and 0.15 to 0.3 seconds each, about 16 are alive
        // at once.
        trail.SimulationSpace = ParticleSimulationSpace.World;
        trail.RateOverTime = 70f;
        trail.StartLifetime = new ParticleRange(0.15f, 0.3f);
        trail.StartSpeed = new ParticleRange(0.1f, 0.4f);
        trail.StartSize = new ParticleRange(0.12f, 0.22f);
        trail.StartColor = new Color(1f, 0.3f, 0.1f, 0.9f);
        trail.EndColor = new Color(0.6f, 0f, 0.2f, 0f);
        trail.ConeAngle = 180f;
        trail.PlayOnAwake = true;
        // Both bodies start inactive, so the shot shows nothing until one of them is switched on.
        orb.SetActive(false);

        var shard = new GameObject("Shard", go.Transform);
        // The quarter turn about X lays the cone's long axis from Y onto Z, the direction of the
        // lane.
        Part("Blade", shard.Transform, PrimitiveType.Cone, new Vector3(0.18f, 0.6f, 0.18f), Emissive(new Color(1f, 0.25f, 0.1f)), Vector3.Zero, new Vector3(90, 0, 0));
        shard.SetActive(false);

        var projectile = go.AddComponent<ProjectileBulletScript>();
        projectile.myTransform = go.Transform;
        // The position in this array is what projectileIndex refers to: 0 is the orb and 1 the
        // shard. Reordering it changes which body the index below selects.
        projectile.bullets = [orb, shard];
        projectile.projectileIndex = 0;
        return go;
    }

    // ------------------------------------------------------------------ parts

    private static GameObject Part(string name, Transform parent, PrimitiveType type, Vector3 size, Material material, Vector3 at, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        // With no angles given, the rotation keeps its default. The angles are in degrees.
        if (euler is { } e) go.Transform.LocalRotation = Mathf.FromEuler(e);
        var r = go.AddComponent<MeshRenderer>();
        // The size is built into the mesh and the transform's scale is left alone, so children
        // attached to a part are neither stretched nor moved by its size.
        r.Mesh = Mesh.Create(type, size);
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// An empty marker that scripts can read a position from. It follows its parent, so the choice
    /// of parent decides which movement it takes part in.
    /// </summary>
    private static Transform Point(string name, Transform parent, Vector3 at)
    {
        var t = new GameObject(name, parent).Transform;
        t.LocalPosition = at;
        return t;
    }

    // Lane and obstacle pieces share their materials (nothing tints them); enemies get their own to dissolve.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(ShaderKind, Color), Material> Shared = new();

    private static Material Lit(Color c) => Shared.GetOrAdd((ShaderKind.Lit, c), k => new Material(k.Item1, k.Item2, "Lane"));
    /// <summary>
    /// Alpha is part of the key, so a see-through variant gets its own material. The obstacle panel
    /// and the first tile's edge strips both ask for Amber and receive the same instance, so
    /// changing it at run time would recolour both.
    /// </summary>
    private static Material Emissive(Color c) => Shared.GetOrAdd((ShaderKind.Emissive, c), k => new Material(k.Item1, k.Item2, "Lane"));

    /// <summary>
    /// Bypasses the cache on purpose: with a shared instance, one enemy dissolving would take every
    /// other enemy of that colour with it.
    /// </summary>
    private static Material Dissolving(Color c)
    {
        var m = new Material(ShaderKind.Dissolve, c, "Enemy");
        m.SetFloat(Material.DissolveValueName, 0f);
        return m;
    }
}
