/*
 * Checks the camera's conversions between world space and pixels, and how the main camera is
 * chosen. Make creates a camera with a fixed field of view, and the tests compare projected points
 * with values worked out by hand or from the camera's own matrix. Screen points carry the depth in
 * Z, which is what lets ScreenToWorldPoint reverse WorldToScreenPoint. The window size given to
 * the host fixes the expected pixels.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

/// <summary>A camera at the origin looking along +Z with a 90° vertical field of view on a 1000×2000 window.</summary>
[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(1000, 2000);
    public void Dispose() => _host.Dispose();

    private static Camera Make(Vector3? position = null, Vector3? euler = null)
    {
        var cam = GameObject.Create<Camera>("cam");
        cam.FieldOfView = 90;
        cam.Transform.Position = position ?? Vector3.Zero;
        cam.Transform.EulerAngles = euler ?? Vector3.Zero;
        return cam;
    }

    /// <summary>
    /// With a 90° view the half-height equals the depth, and the half-width is half of that. At
    /// depth 10 the visible range is therefore -10 to 10 vertically and -5 to 5 horizontally, so
    /// (5, -10, 10) lands in the bottom right corner.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 500f, 1000f, 10f)]     // straight ahead: the centre
    [InlineData(0f, 10f, 10f, 500f, 0f, 10f)]       // 45° up: the top edge (Y grows downwards)
    [InlineData(5f, -10f, 10f, 1000f, 2000f, 10f)]  // right edge (aspect 0.5 halves the horizontal view), bottom edge
    [InlineData(-2.5f, 0f, 5f, 0f, 1000f, 5f)]      // left edge
    public void World_points_land_on_the_expected_pixel(float x, float y, float z, float px, float py, float depth)
    {
        var p = Make().WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, p.X, 2);
        Assert.Equal(py, p.Y, 2);
        Assert.Equal(depth, p.Z, 4);
    }

    [Fact]
    public void Points_behind_the_camera_are_flagged()
    {
        var cam = Make(new Vector3(0, 0, 10), new Vector3(0, 180, 0)); // turned round, looking along −Z
        Assert.Equal(10f, cam.WorldToScreenPoint(Vector3.Zero).Z, 4);
        Assert.Equal(500f, cam.WorldToScreenPoint(new Vector3(0, 0, 0)).X, 2);
        // The camera stands at z = 10 and looks towards smaller z, so z = 20 lies 10 units behind
        // it and the depth turns negative.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 20)).Z < 0);
        Assert.False(cam.IsOnScreen(new Vector3(0, 0, 20)));
        Assert.True(cam.IsOnScreen(Vector3.Zero));
    }

    [Fact]
    public void Matrices_ray_and_projection_agree()
    {
        var cam = Make(new Vector3(1, 2, -3), new Vector3(20, 30, 0));
        var world = new Vector3(4, 1, 8);
        var screen = cam.WorldToScreenPoint(world);

        // Repeats the projection by hand: divide by W, map -1..1 to 0..1 and scale by the window
        // size. Y is flipped because pixels count downwards, and depth must end up between 0 and
        // 1.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        Assert.Equal((clip.X / clip.W + 1) / 2 * 1000, screen.X, 2);
        Assert.Equal((1 - clip.Y / clip.W) / 2 * 2000, screen.Y, 2);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Walking the true distance along the ray reaches the point only if Direction has length
        // 1, so this checks the ray's length as well as its aim.
        var back = ray.Origin + ray.Direction * Vector3.Distance(ray.Origin, world);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"ray misses by {Vector3.Distance(world, back)}");
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera()
    {
        Assert.Null(Camera.Main);
        var first = Make();
        var tagged = Make();
        // Without a tag the first camera created is the fallback. The tag overrides that order,
        // but only while the tagged object is active.
        Assert.Same(first, Camera.Main);
        tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);
        tagged.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);
    }
}
