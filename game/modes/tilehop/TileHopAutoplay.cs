using System.Numerics;
using Engine;

namespace Game.Modes.TileHop;

/// <summary>
/// Plays the tile-hop mode by itself: presses once to start, then keeps the ball on the line from the tile it left to
/// the tile it flies to, by how far the flight has come forward. The flight's forward move runs on the game clock, so
/// the ball is over the next tile's centre exactly when it lands, whatever the frame rate.
/// </summary>
public sealed class TileHopAutoplay : Component, ITileHopPilot
{
    /// <summary>Seconds before the start press, so the first frames show the ready lane.</summary>
    public float startDelay = 0.5f;
    /// <summary>Steer beside the tile after this many tiles (the command line's --autoplay-fail-once), so a run shows a fall; null never.</summary>
    public int? fallAfter;

    private int _targets;

    private TileController? _target;
    private Vector3 _from;

    protected override void Start() => _ = PressToStart();

    private async GameTask PressToStart()
    {
        await WaitSeconds(startDelay);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        InputSystem.PushPointer(PointerEventKind.Down, centre.X, centre.Y, InputClock.Now);
        await WaitFrames(1);
        InputSystem.PushPointer(PointerEventKind.Up, centre.X, centre.Y, InputClock.Now);
    }

    public float SteerX(PlayerController ball)
    {
        var tiles = GameController.Instance.listTilesActive;
        var position = ball.Transform.Position;
        if (tiles.Count == 0) return position.X;
        var target = tiles[0];
        if (!ReferenceEquals(target, _target))
        {
            _from = _target?.spawnPosition ?? position;
            _target = target;
            _targets++;
        }
        if (_targets > fallAfter) return target.spawnPosition.X + 3;
        var flight = ball.Flight;
        if (flight is not { IsActive: true } || flight.Duration <= 0) return position.X;
        // Where the flight will be after this frame's tween step: the landing is judged right after it.
        var progress = Math.Clamp((float)((flight.Elapsed + Time.DeltaTime) / flight.Duration), 0f, 1f);
        var eased = progress * progress * (3 - 2 * progress);
        return _from.X + (target.spawnPosition.X - _from.X) * eased;
    }
}
