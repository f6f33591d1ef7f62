/*
 * Checks the geometry produced for partly filled images. Bar fills must stay plain quads whose
 * bounds and texture rectangle are cropped together, while radial fills become a fan of triangles
 * around the image centre. Filled builds the image under test, the host's draw list supplies the
 * resulting item, and Area gives an independent check that the triangles cover the right share of
 * the square.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 200×200 image centred on a 1080×1920 window: rect (440, 860)–(640, 1060) in pixels.</summary>
[Collection("Engine")]
public sealed class FillGeometryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The meaning of origin depends on the method: 0 and 1 are left and right for horizontal,
    /// bottom and top for vertical, while radial uses 0 for bottom, 1 for right and 2 for top.
    /// </summary>
    private Image Filled(FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var img = Ui.Image("fill", Ui.Canvas(), Vector2.Zero, new(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        img.FillClockwise = clockwise;
        return img;
    }

    /// <summary>
    /// Columns after the amount are the pixel rectangle, then the UV rectangle. A quarter fill from
    /// the right keeps 50 of 200 pixels, so x is 640 − 50 = 590 and u starts at 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 440f, 860f, 50f, 200f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 590f, 860f, 50f, 200f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 440f, 960f, 200f, 100f, 0f, 0.5f, 1f, 0.5f)]   // from the bottom
    [InlineData(FillMethod.Vertical, 1, 0.5f, 440f, 860f, 200f, 100f, 0f, 0f, 1f, 0.5f)]     // from the top
    public void Bar_fill_crops_the_quad_and_its_texture(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u, float v, float du, float dv)
    {
        Filled(method, origin, amount);
        var item = Assert.Single(_host.DrawList());
        Assert.True(item.IsQuad);
        Ui.AssertRect(new Rect(x, y, w, h), item.Bounds);
        // UVs run from 0 to 1, so they need a much tighter tolerance than pixels.
        Ui.AssertRect(new Rect(u, v, du, dv), item.UvRect, 1e-4f);
        Assert.Equal(new Vector2(x + w / 2, y + h / 2), item.Center);
    }

    /// <summary>
    /// The fan needs a point at each corner it passes, or it would cut the corner off. An eighth of
    /// a turn from the right edge ends exactly on a corner.
    /// </summary>
    public static TheoryData<int, float, bool, float[]> RadialCases => new()
    {
        // origin, amount, clockwise, boundary points (x, y pairs) the fan passes through
        { 2, 0.25f, true, [540, 860, 640, 860, 640, 960] },                       // top, clockwise to the right
        { 2, 0.25f, false, [540, 860, 440, 860, 440, 960] },                      // top, counter-clockwise to the left
        { 0, 0.5f, true, [540, 1060, 440, 1060, 440, 860, 540, 860] },  // bottom, clockwise over the left side
        { 1, 0.125f, true, [640, 960, 640, 1060] },                               // right, down to the corner
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_sweeps_from_its_origin(int origin, float amount, bool clockwise, float[] points)
    {
        Filled(FillMethod.Radial360, origin, amount, clockwise);
        var item = Assert.Single(_host.DrawList());
        Assert.False(item.IsQuad);
        var centre = new Vector2(540, 960);
        var boundary = new List<Vector2>();
        // Vertices come in threes: centre, start, end. Each triangle must start where the previous
        // one ended, which rules out gaps and a reversed sweep.
        for (var i = 0; i < item.Vertices.Count; i += 3)
        {
            Assert.Equal(centre, item.Vertices[i].Position);
            if (boundary.Count == 0) boundary.Add(item.Vertices[i + 1].Position);
            Assert.Equal(boundary[^1], item.Vertices[i + 1].Position);
            boundary.Add(item.Vertices[i + 2].Position);
        }
        var expected = Enumerable.Range(0, points.Length / 2).Select(i => new Vector2(points[2 * i], points[2 * i + 1])).ToList();
        Assert.Equal(expected, boundary);
        // Share of turn equals share of area only because these sweeps are multiples of 45
        // degrees, each eighth covering 5,000 of the 40,000 square pixels. Other angles in a
        // square would not match.
        Assert.Equal(amount * 200 * 200, Area(item), 1);
    }

    [Fact]
    public void Full_and_empty_radial_fill()
    {
        var img = Filled(FillMethod.Radial360, 0, 1f);
        Assert.Equal(200 * 200, Area(Assert.Single(_host.DrawList())), 1);
        // An empty fill yields no draw item at all, rather than one without vertices.
        img.FillAmount = 0;
        Assert.Empty(_host.DrawList());
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
    }

    /// <summary>
    /// Sums half the cross product of two edges per triangle. The absolute value makes winding
    /// irrelevant, and overlapping triangles would count twice and push the sum too high.
    /// </summary>
    private static float Area(UIDrawItem item)
    {
        var sum = 0f;
        for (var i = 0; i < item.Vertices.Count; i += 3)
        {
            var a = item.Vertices[i].Position; var b = item.Vertices[i + 1].Position; var c = item.Vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }
}
