using System.Numerics;
using Engine;

namespace Game.Modes.TileHop;

/// <summary>
/// Plays the tile-hop mode by itself: presses once to start, then keeps the ball on the line from the tile it left to
/// the tile it flies to, by how far the flight has come forward. The flight's forward move runs on the game clock, so
/// the ball is over the next tile's centre when it lands, whatever the frame rate; at each landing it is set on the
/// centre, so a long frame (or several landings in one) cannot put it off.
/// </summary>
public sealed class TileHopAutoplay : Component, ITileHopPilot
{
    /// <summary>Seconds before the start press, so the first frames show the ready lane.</summary>
    public float startDelay = 0.5f;
    /// <summary>Steer beside the tile after this many tiles (the command line's --autoplay-fail-once), so a run shows a fall; null never.</summary>
    public int? fallAfter;

    // Landings judged in this run, the start tile's first: counted at the landings themselves, not per frame, so
    // two landings in one long frame count as two.
    private int _landings;
    private Vector3? _from;

    protected override void Start() => _ = PressToStart();

    private async GameTask PressToStart()
    {
        await WaitSeconds(startDelay);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        InputSystem.PushPointer(PointerEventKind.Down, centre.X, centre.Y, InputClock.Now);
        await WaitFrames(1);
        InputSystem.PushPointer(PointerEventKind.Up, centre.X, centre.Y, InputClock.Now);
    }

    // The tile flown to is landing number _landings; past fallAfter the ball goes beside it.
    private float Aim(TileController tile) => _landings > fallAfter ? tile.spawnPosition.X + 3 : tile.spawnPosition.X;

    public void BeforeLanding(PlayerController ball)
    {
        var game = GameController.Instance;
        var tiles = game.listTilesActive;
        if (tiles.Count == 0) return;
        var tile = tiles[0];
        // The start tile of a first pass: a new run (a replay starts over).
        if (game.loopCount == 0 && tile.noteData.nodeID == 0) _landings = 0;
        ball.Transform.Position = ball.Transform.Position with { X = Aim(tile) };
        _from = tile.spawnPosition;
        _landings++;
    }

    public float SteerX(PlayerController ball)
    {
        var tiles = GameController.Instance.listTilesActive;
        var position = ball.Transform.Position;
        if (tiles.Count == 0) return position.X;
        var target = tiles[0];
        if (_landings > fallAfter) return Aim(target);
        var flight = ball.Flight;
        if (flight is not { IsActive: true } || flight.Duration <= 0) return position.X;
        var from = _from ?? position;
        // Where the flight will be after this frame's tween step: the landing is judged right after it.
        var progress = Math.Clamp((float)((flight.Elapsed + Time.DeltaTime) / flight.Duration), 0f, 1f);
        var eased = progress * progress * (3 - 2 * progress);
        return from.X + (target.spawnPosition.X - from.X) * eased;
    }
}
