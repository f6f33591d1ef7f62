using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public sealed class SceneBatchTests
{
    private static readonly PrimitiveGeometry.Indexed Cube = PrimitiveGeometry.IndexedFor(Mesh.Create(PrimitiveType.Cube, Vector3.One));

    /// <summary>The outward normals of the batch's triangles (raylib draws counter-clockwise as the front).</summary>
    private static List<Vector3> FaceNormals(SceneBatch batch)
    {
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        var normals = new List<Vector3>();
        for (var i = 0; i < indices.Length; i += 3)
        {
            var (a, b, c) = (vertices[indices[i]].Position, vertices[indices[i + 1]].Position, vertices[indices[i + 2]].Position);
            normals.Add(Vector3.Normalize(Vector3.Cross(b - a, c - a)));
        }
        return normals;
    }

    public static TheoryData<Vector3, bool, int> Eyes => new()
    {
        // eye, model mirrored on X, triangles facing it: a face seen straight on, an edge, a corner
        { new Vector3(0, 0, 10), false, 2 },
        { new Vector3(0, 10, 10), false, 4 },
        { new Vector3(10, 10, 10), false, 6 },
        { new Vector3(0, 0, -10), true, 2 },
        { new Vector3(-10, 10, 10), true, 6 },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void A_culled_mesh_keeps_exactly_the_faces_turned_to_the_eye(Vector3 eye, bool mirrored, int expected)
    {
        var batch = new SceneBatch();
        batch.Clear(eye);
        var model = (mirrored ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(0.2f, -0.1f, 0.3f);
        batch.AddMesh(Cube, model, null, Vector4.One, cull: true);

        var normals = FaceNormals(batch);
        Assert.Equal(expected, normals.Count);
        Assert.Equal(expected * 3, batch.Segments.Sum(s => s.IndexCount));
        var centre = new Vector3(0.2f, -0.1f, 0.3f);
        // Each kept face points at the eye; none of the cube's far side is left.
        Assert.All(normals, n => Assert.True(Vector3.Dot(n, eye - centre) > 0, $"a face with normal {n} is turned away from {eye}"));
    }

    [Fact]
    public void An_unculled_mesh_keeps_every_face_and_a_culled_one_after_it_indexes_its_own_vertices()
    {
        var batch = new SceneBatch();
        batch.Clear(new Vector3(0, 0, 10));
        batch.AddMesh(Cube, Matrix4x4.Identity, null, Vector4.One, cull: false);
        batch.AddMesh(Cube, Matrix4x4.CreateTranslation(5, 0, 0), null, Vector4.One, cull: true);

        // From (0, 0, 10) the second cube shows its front and the side towards the eye.
        Assert.Equal(12 + 4, batch.TriangleCount);
        Assert.Equal([(false, 36), (true, 12)], batch.Segments.Select(s => (s.Cull, s.IndexCount)));
        // The second cube's triangles lie on the second cube.
        var second = batch.Segments[1];
        var vertices = batch.Vertices;
        for (var i = second.FirstIndex; i < second.FirstIndex + second.IndexCount; i++)
            Assert.InRange(vertices[second.FirstVertex + batch.Indices[i]].Position.X, 4.5f, 5.5f);
    }

    [Fact]
    public void Opaque_shapes_after_blended_ones_go_into_a_segment_drawn_without_blending()
    {
        var batch = new SceneBatch();
        batch.Clear(new Vector3(0, 0, 10));
        batch.Blend = false;
        batch.AddMesh(Cube, Matrix4x4.Identity, null, Vector4.One, cull: true);
        batch.AddMesh(Cube, Matrix4x4.CreateTranslation(0, 2, 0), null, Vector4.One, cull: true);
        batch.Blend = true;
        batch.AddMesh(Cube, Matrix4x4.CreateTranslation(0, 4, 0), null, Vector4.One, cull: true);
        Assert.Equal([false, true], batch.Segments.Select(s => s.Blend));

        // A new frame blends unless told otherwise.
        batch.Clear(new Vector3(0, 0, 10));
        batch.AddMesh(Cube, Matrix4x4.Identity, null, Vector4.One, cull: false);
        Assert.True(batch.Segments.Single().Blend);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sky_quad_is_cut_into_strips_that_tile_it_with_their_height_on_it(bool mirrored)
    {
        // The sky's bands are worked out per vertex, so the quad must reach the shader as thin strips whose
        // vertices carry their height on it; together the strips must cover the quad once, no more, no less.
        var size = new Vector3(440, 68, 0);
        var quad = PrimitiveGeometry.IndexedFor(Mesh.Create(PrimitiveType.Quad, size));
        var model = (mirrored ? Matrix4x4.CreateScale(1, 1, -1) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(0, 24, 130);
        var batch = new SceneBatch();
        batch.Clear(Vector3.Zero);
        batch.AddSky(quad, size.Y, model, Vector4.One, new SkyLook(Vector3.One, 0.25f));

        var segment = batch.Segments.Single();
        Assert.NotNull(segment.Sky);
        Assert.Equal(SceneBatch.SkyStrips * 2, batch.TriangleCount);
        var vertices = batch.Vertices;
        foreach (var v in vertices)
            Assert.Equal((v.Position.Y - 24) / size.Y + 0.5f, v.Normal.X, 1e-4f);
        Assert.Equal(0f, vertices.ToArray().Min(v => v.Normal.X), 1e-6f);
        Assert.Equal(1f, vertices.ToArray().Max(v => v.Normal.X), 1e-6f);

        var indices = batch.Indices;
        var area = 0f;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var (a, b, c) = (vertices[indices[i]].Position, vertices[indices[i + 1]].Position, vertices[indices[i + 2]].Position);
            var triangle = Vector3.Cross(b - a, c - a).Length() / 2;
            Assert.True(triangle > 1f, $"triangle {i / 3} is degenerate");
            area += triangle;
            // Each strip spans one step of height: none reaches across the bands.
            var span = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
            Assert.Equal(size.Y / SceneBatch.SkyStrips, span, 1e-3f);
        }
        Assert.Equal(size.X * size.Y, area, size.X * size.Y * 1e-4f);
    }
}
