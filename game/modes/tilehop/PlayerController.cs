using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Meta.Preferences;

namespace Game.Modes.TileHop;

/// <summary>
/// The ball: steered sideways by a horizontal drag (one world unit per 100 pixels) or by the arrow keys / A and D,
/// it flies from tile to tile so that it lands on the next note's time, and judges each landing.
/// </summary>
public sealed class PlayerController : Component
{
    private static PlayerController? _instance;

    /// <summary>The known instance, else the first one in the scene, else a new one on a new object.</summary>
    public static PlayerController Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false }) return _instance;
            _instance = GameObject.FindObjectOfType<PlayerController>() ?? new GameObject(nameof(PlayerController)).AddComponent<PlayerController>();
            return _instance;
        }
    }

    public Vector3 startPosion = new(0, 0.5f, 0);
    public Vector2 mousePosOMD;
    public Vector3 playerPosOMD;
    public Vector2 mousePosOM;
    public Vector3 targetPosition;

    /// <summary>How fast a held steering key moves the aim, in pixels of drag per second (clock-based, not per frame).</summary>
    public float keySteerPixelsPerSecond = 450;

    /// <summary>
    /// The ball steers itself onto the next tile instead of following the drag; set from the session's autoplay,
    /// which also hands in a <see cref="pilot"/> that lands it on the tile's centre at any frame rate.
    /// </summary>
    public bool autoPlay;

    /// <summary>When set, steers the ball instead of the pointer and keys (the command line's autoplay).</summary>
    public ITileHopPilot? pilot;

    /// <summary>Raised at each landing judgement with the sideways distance from the tile's centre.</summary>
    public event Action<float>? Landed;
    /// <summary>Raised when the ball leaves a tile for the next one, with that tile and the flight's seconds.</summary>
    public event Action<TileController, float>? FlightStarted;

    private bool _keySteering;
    private bool _pointerHeld;

    /// <summary>The running forward flight to the next tile, if any.</summary>
    public Tween? Flight { get; private set; }

    protected override void Awake() => _instance = this;

    /// <summary>A key that starts the run like the first press: Space, Enter or the player's <paramref name="tapKey"/>.</summary>
    internal static bool StartKeyDown(Key tapKey)
        => Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(tapKey);

    protected override void Update()
    {
        FollowPointer();
        if (!Input.GetMouseButton(0)) SteerByKeys();

        if (GameController.Instance.gameStage != GameStage.Start) return;
        if (pilot != null)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(pilot.SteerX(this), p.Y, p.Z);
            return;
        }
        var x = autoPlay ? targetPosition.X : playerPosOMD.X + (mousePosOM.X - mousePosOMD.X) / 100;
        var position = Transform.Position;
        targetPosition = new Vector3(x, position.Y, position.Z);
        Transform.Position = Vector3.Lerp(position, targetPosition, 0.2f);
    }

    // The drag follows the pointer's own events, so a press and release that reach the game in one frame (a quick
    // click, a touchpad tap) are a drag of the distance between them, and a release ends the drag where it was let go.
    private void FollowPointer()
    {
        var events = Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.IsPointer || e.PointerId != 0 || e.Button != 0) continue;
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    _pointerHeld = true;
                    _keySteering = false;
                    mousePosOMD = e.Position;
                    mousePosOM = e.Position;
                    playerPosOMD = SteeredTo();
                    break;
                case InputEventKind.PointerMove when _pointerHeld:
                    mousePosOM = e.Position;
                    break;
                case InputEventKind.PointerUp when _pointerHeld:
                    _pointerHeld = false;
                    mousePosOM = e.Position;
                    break;
            }
        }
    }

    // A new drag starts from where the last one sent the ball, not from where the ball is on its way there, so a
    // click while it still eases towards a drag's end leaves it going there.
    private Vector3 SteeredTo() => Transform.Position with { X = targetPosition.X };

    // Keys act as a drag: pressing one starts a drag from where the ball is steered to, holding it moves the drag at
    // a steady speed on the game clock, so the steering does not depend on the frame rate.
    private void SteerByKeys()
    {
        var direction = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1 : 0);
        if (direction == 0) return;
        if (!_keySteering)
        {
            _keySteering = true;
            playerPosOMD = SteeredTo();
            mousePosOMD = Vector2.Zero;
            mousePosOM = Vector2.Zero;
        }
        mousePosOM.X += direction * keySteerPixelsPerSecond * Time.DeltaTime;
    }

    public void ResetPlayerData()
    {
        Transform.Position = startPosion;
        targetPosition = startPosion;
        Tween.Kill(Transform);
    }

    public void OnGround()
    {
        var game = GameController.Instance;
        var tiles = game.listTilesActive;
        if (tiles.Count == 0) return;
        pilot?.BeforeLanding(this);
        var landing = tiles[0];
        var next = tiles.Count >= 2 ? tiles[1] : null;
        if (autoPlay && next != null) targetPosition.X = next.spawnPosition.X;

        var d = MathF.Abs(Transform.Position.X - landing.spawnPosition.X);
        Landed?.Invoke(d);
        if (d <= 1.5f)
        {
            game.PlayerGetScore(d <= 0.5f ? 5 : d <= 1.0f ? 3 : 1);
            landing.PlayHitEffect(d <= 0.5f);
            if (next != null) Jump(landing, next);
            else game.PlayerWin();
            landing.DoDisable();
            tiles.RemoveAt(0);
        }
        else
        {
            // The flight's last height tween may still run; the fall replaces it.
            Tween.Kill(Transform);
            var distance = GameConst.TILE_DISTANCE;
            Transform.MoveZTo(Transform.Position.Z + 3 * distance, 3).SetEase(Ease.OutQuad);
            Transform.MoveYTo(-3 * distance, 3).SetEase(Ease.OutQuad);
            game.PlayerDead();
        }
    }

    /// <summary>The flight to a tile whose note the music has already passed.</summary>
    private const float LateFlightSeconds = 1e-3f;

    public void Jump(TileController jumpFromTile, TileController jumpToTile)
    {
        Tween.Kill(Transform);
        var game = GameController.Instance;
        if (jumpToTile.noteData.timeAppear <= jumpFromTile.noteData.timeAppear)
        {
            // The last note's tile (the next one is the next pass's): the run is won and the ball stays on it (a flight
            // of no time would judge a landing on the next pass's first tile at once, and go on scoring or falling
            // after the win). The landing may come in the frame before the flight's last height step, so the ball is
            // set down on the tile here.
            Transform.Position = Transform.Position with { Y = startPosion.Y };
            game.PlayerWin();
            return;
        }
        // After a stalled frame the music may already be past the next note: the ball lands there at once, so that
        // landing is still judged (and the run goes on) rather than lost.
        var time = MathF.Max(jumpToTile.noteData.timeAppear - game.SongTime, LateFlightSeconds);
        Flight = Transform.MoveZTo(jumpToTile.spawnPosition.Z, time).SetEase(Ease.Linear).OnComplete(OnGround);
        FlightStarted?.Invoke(jumpToTile, time);
        var height = MathF.Max(MathF.Min(time * GameConst.JUMP_HEIGHT, GameConst.MAX_JUMP_HEIGHT), GameConst.MIN_JUMP_HEIGHT);
        Transform.MoveYTo(height, 0.4f * time).SetEase(Ease.OutQuad)
            .OnComplete(() => Transform.MoveYTo(0.5f, 0.6f * time).SetEase(Ease.InSine));
    }
}
