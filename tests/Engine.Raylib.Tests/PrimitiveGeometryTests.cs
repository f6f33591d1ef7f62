using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public sealed class PrimitiveGeometryTests
{
    // A shape no wider than a pixel gets the coarsest level there is.
    private static readonly int Coarsest = PrimitiveGeometry.DetailFor(0);

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(PrimitiveGeometry.Indexed m)
    {
        for (var i = 0; i < m.Indices.Length; i += 3)
            yield return (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
    }

    private static int TriangleCount(PrimitiveType type, Vector3 size, int detail) =>
        PrimitiveGeometry.IndexedFor(Mesh.Create(type, size), detail).Indices.Length / 3;

    public static TheoryData<Vector3> DiscSizes => new()
    {
        // the lane's pad; an ellipse, wider than deep
        new Vector3(1.1f, 0, 1.1f),
        new Vector3(3f, 0, 0.8f),
    };

    [Theory]
    [MemberData(nameof(DiscSizes))]
    public void A_disc_lies_in_xz_facing_up_and_fills_its_box_within_the_chord_error(Vector3 size)
    {
        var disc = PrimitiveGeometry.IndexedFor(Mesh.Create(PrimitiveType.Disc, size));
        var h = size / 2;
        var triangles = Triangles(disc).ToList();
        var slices = triangles.Count;

        Assert.All(disc.Positions, p => Assert.Equal(0, p.Y));
        Assert.All(disc.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(h.X, disc.Positions.Max(p => p.X), 4);
        Assert.Equal(-h.X, disc.Positions.Min(p => p.X), 4);
        Assert.Equal(h.Z, disc.Positions.Max(p => p.Z), 4);
        Assert.Equal(-h.Z, disc.Positions.Min(p => p.Z), 4);

        // Scaled to a unit circle: every triangle is a slice from the centre to two neighbouring rim corners on
        // the circle, the slices go round once without gaps or overlaps, and the rim's edges stay within the chord
        // error of a true circle.
        static Vector2 Unit(Vector3 p, Vector3 h) => new(p.X / h.X, p.Z / h.Z);
        var chordError = 1 - MathF.Cos(MathF.PI / slices);
        var turned = 0f;
        foreach (var (a, b, c) in triangles)
        {
            Assert.Equal(Vector3.Zero, a);
            var (u, w) = (Unit(b, h), Unit(c, h));
            Assert.Equal(1, u.Length(), 4);
            Assert.Equal(1, w.Length(), 4);
            Assert.True(1 - ((u + w) / 2).Length() <= chordError + 1e-5f, $"the rim edge {b} to {c} strays more than the chord error from the outline");
            turned += MathF.Acos(Math.Clamp(Vector2.Dot(u, w), -1, 1));
        }
        Assert.Equal(2 * MathF.PI, turned, 3);
        Assert.True(slices >= 20, $"{slices} slices at full detail: a large disc would look polygonal");
    }

    [Theory]
    [MemberData(nameof(DiscSizes))]
    public void Every_level_of_a_disc_is_wound_to_face_up_with_a_quarter_of_a_flat_cylinders_triangles(Vector3 size)
    {
        var previous = int.MaxValue;
        for (var detail = PrimitiveGeometry.FullDetail; detail <= Coarsest; detail++)
        {
            var disc = PrimitiveGeometry.IndexedFor(Mesh.Create(PrimitiveType.Disc, size), detail);
            // raylib takes counter-clockwise as the front: the winding must agree with the +Y normals.
            Assert.All(Triangles(disc), t => Assert.True(Vector3.Cross(t.B - t.A, t.C - t.A).Y > 0, $"a triangle at level {detail} faces down"));

            var count = disc.Indices.Length / 3;
            Assert.True(count < previous, $"level {detail} has {count} triangles, no fewer than the level before");
            Assert.Equal(TriangleCount(PrimitiveType.Cylinder, size with { Y = 0.02f }, detail), 4 * count);
            previous = count;
        }
    }

    public static TheoryData<PrimitiveType> Types => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_primitive_type_has_geometry_of_its_own(PrimitiveType type) =>
        Assert.NotEmpty(PrimitiveGeometry.For(Mesh.Create(type, Vector3.One)));
}
