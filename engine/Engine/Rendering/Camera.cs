using System.Numerics;
using Engine.MathUtil;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward axis.
/// <para>
/// Conventions: world space is left-handed, X right, Y up, Z forward (the camera looks down +Z of its own space).
/// Matrices use System.Numerics' row-vector form (<c>clip = v * View * Projection</c>). The projection maps
/// view-space depth near..far to NDC z 0..1 with NDC x/y in -1..1 (y up). A right-handed backend (OpenGL, Raylib)
/// converts by mirroring Z: negate the z of every position and direction (equivalently, conjugate each model
/// matrix with Scale(1, 1, -1)) and build its camera from the mirrored position, target and up.
/// </para>
/// Screen points are pixels from the top-left corner of the window, Y downwards, plus depth.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Among several cameras, the lowest depth is drawn first.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Screen.Aspect;

    public const string MainCameraTag = "MainCamera";

    /// <summary>The first active camera tagged "MainCamera", else the first active camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var all = GameObject.FindObjectsOfType<Camera>();
            foreach (var c in all) if (c.GameObject.Tag == MainCameraTag) return c;
            return all.Count > 0 ? all[0] : null;
        }
    }

    /// <summary>World to view space: translation then inverse rotation (scale of the camera's transform is ignored).</summary>
    public Matrix4x4 ViewMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Left-handed perspective: view z in [near, far] maps to NDC z in [0, 1].</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var n = NearClipPlane; var f = FarClipPlane;
            var yScale = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
            var xScale = yScale / Aspect;
            return new Matrix4x4(
                xScale, 0, 0, 0,
                0, yScale, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Pixel position (origin top-left) and, in Z, the distance in front of the camera along its forward axis.
    /// Z ≤ 0 means the point is behind the camera; X and Y are then not meaningful.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var depth = view.Z;
        var yScale = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        var xScale = yScale / Aspect;
        // Points exactly on the camera plane project to infinity; keep them finite.
        var w = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var ndcX = view.X * xScale / w;
        var ndcY = view.Y * yScale / w;
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (1f - ndcY) * 0.5f * Screen.Height, depth);
    }

    /// <summary>True when the point is in front of the camera and inside the screen.</summary>
    public bool IsOnScreen(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        return p.Z > 0 && p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height;
    }

    /// <summary>The world point at pixel (x, y) and the given distance (Z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ViewDirection(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = ViewDirection(screen);
        var origin = Transform.Position + Vector3.Transform(dir * NearClipPlane, Transform.Rotation);
        return new Ray(origin, Vector3.Transform(dir, Transform.Rotation));
    }

    /// <summary>View-space direction through a pixel, scaled so its z is 1.</summary>
    private Vector3 ViewDirection(Vector2 screen)
    {
        var ndcX = screen.X / Screen.Width * 2f - 1f;
        var ndcY = 1f - screen.Y / Screen.Height * 2f;
        var t = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        return new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
    }
}
