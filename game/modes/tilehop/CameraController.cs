using System.Numerics;
using Engine;

namespace Game.Modes.TileHop;

/// <summary>Follows the ball forward at a fixed distance and sideways by a quarter of its x; stands still after a fall.</summary>
public sealed class CameraController : Component
{
    public Vector3 distance;
    /// <summary>A scenery strip that travels with the camera.</summary>
    public Transform? lineTheme;
    public Vector3 lineDistance;

    protected override void Start()
    {
        distance = Transform.Position - PlayerController.Instance.Transform.Position;
        if (lineTheme != null) lineDistance = lineTheme.Position - Transform.Position;
    }

    // After the ball and its tweens have moved this frame.
    protected override void LateUpdate()
    {
        var ball = PlayerController.Instance.Transform.Position;
        if (GameController.Instance.gameStage != GameStage.Lose)
            Transform.Position = new Vector3(ball.X * 0.25f, Transform.Position.Y, ball.Z + distance.Z);
        if (lineTheme != null)
        {
            var strip = lineTheme.Position;
            lineTheme.Position = new Vector3(strip.X, strip.Y, Transform.Position.Z + lineDistance.Z);
        }
    }
}
