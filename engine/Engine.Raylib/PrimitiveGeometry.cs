using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// Geometry (position and normal per vertex, in the engine's local space) for the primitive meshes, built once per
/// shape, size and level of detail, as triangle lists (wound any way) and as indexed vertices (wound outward, so
/// the backend can skip the far side of closed opaque shapes). Round shapes come in several levels: far away, a
/// few pixels wide, fewer slices and rings look the same.
/// </summary>
internal static class PrimitiveGeometry
{
    public readonly record struct Vertex(Vector3 Position, Vector3 Normal);

    /// <summary>Each corner the triangles share stored once; three indices per triangle.</summary>
    public sealed record Indexed(Vector3[] Positions, Vector3[] Normals, ushort[] Indices);

    /// <summary>
    /// Slices around and rings from pole to pole (even, so a capsule can split at its equator) per level, with the
    /// largest outline radius in pixels at which each stays within half a pixel of a true circle: the chord error
    /// is r·(1 − cos(π / slices)).
    /// </summary>
    private static readonly (int Slices, int Rings, float MaxRadiusPixels)[] Levels =
        [(20, 12, float.PositiveInfinity), (14, 8, 19.9f), (10, 6, 10.2f), (6, 4, 3.7f), (4, 2, 1.7f)];
    public const int FullDetail = 0;
    private static readonly Dictionary<(Mesh, int), Vertex[]> Cache = new();
    private static readonly Dictionary<(Mesh, int), Indexed> IndexedCache = new();

    /// <summary>Whether the shape is tessellated, so that <see cref="For"/>'s detail level means something.</summary>
    public static bool IsRound(PrimitiveType type) => type is PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Cone or PrimitiveType.Capsule or PrimitiveType.Disc;

    /// <param name="detail"><see cref="FullDetail"/> up to <see cref="CoarsestDetail"/>; flat shapes ignore it.</param>
    public static Vertex[] For(Mesh mesh, int detail = FullDetail)
    {
        if (!IsRound(mesh.Type)) detail = FullDetail;
        if (Cache.TryGetValue((mesh, detail), out var v)) return v;
        var s = mesh.Size;
        var (slices, rings, _) = Levels[detail];
        v = mesh.Type switch
        {
            PrimitiveType.Cube => Box(s),
            PrimitiveType.Sphere => Sphere(s, slices, rings),
            PrimitiveType.Cylinder => Cylinder(s, 1f, slices),
            PrimitiveType.Cone => Cylinder(s, 0f, slices),
            PrimitiveType.Capsule => Capsule(s, slices, rings),
            PrimitiveType.Plane => Quad(new Vector3(-s.X / 2, 0, s.Z / 2), new Vector3(s.X, 0, 0), new Vector3(0, 0, -s.Z), Vector3.UnitY),
            PrimitiveType.Disc => Disc(s, slices),
            PrimitiveType.Quad => Quad(new Vector3(-s.X / 2, s.Y / 2, 0), new Vector3(s.X, 0, 0), new Vector3(0, -s.Y, 0), -Vector3.UnitZ),
            _ => throw new ArgumentOutOfRangeException(nameof(mesh), mesh.Type, "no geometry for this primitive"),
        };
        Cache[(mesh, detail)] = v;
        return v;
    }

    /// <summary>Whether the shape encloses its inside, so that faces turned away from the eye can be skipped.</summary>
    public static bool IsClosed(PrimitiveType type) => type is not (PrimitiveType.Plane or PrimitiveType.Quad or PrimitiveType.Disc);

    /// <summary>
    /// The mesh as indexed vertices (16-bit indices: no primitive has 65536 corners), each triangle wound so that
    /// (b − a) × (c − a) points the way its vertex normals do: outward on the closed shapes.
    /// </summary>
    public static Indexed IndexedFor(Mesh mesh, int detail = FullDetail)
    {
        if (!IsRound(mesh.Type)) detail = FullDetail;
        if (IndexedCache.TryGetValue((mesh, detail), out var known)) return known;
        var triangles = For(mesh, detail);
        var seen = new Dictionary<Vertex, ushort>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new ushort[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var v = triangles[i];
            if (!seen.TryGetValue(v, out var index))
            {
                index = checked((ushort)seen.Count);
                seen[v] = index;
                positions.Add(v.Position);
                normals.Add(v.Normal);
            }
            indices[i] = index;
        }
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            var facing = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            if (Vector3.Dot(facing, a.Normal + b.Normal + c.Normal) < 0) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
        var result = new Indexed(positions.ToArray(), normals.ToArray(), indices);
        IndexedCache[(mesh, detail)] = result;
        return result;
    }

    /// <summary>The coarsest level at which a round shape whose outline radius covers <paramref name="radiusPixels"/> on screen looks round.</summary>
    public static int DetailFor(float radiusPixels)
    {
        var level = FullDetail;
        while (level + 1 < Levels.Length && radiusPixels <= Levels[level + 1].MaxRadiusPixels) level++;
        return level;
    }

    private static Vertex[] Box(Vector3 s)
    {
        var h = s / 2;
        var list = new List<Vertex>(36);
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            var c = n * h;
            var a = u * h; var b = w * h;
            AddQuad(list, c - a - b, c + a - b, c + a + b, c - a + b, n);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return list.ToArray();
    }

    private static Vertex[] Quad(Vector3 corner, Vector3 across, Vector3 down, Vector3 normal)
    {
        var list = new List<Vertex>(6);
        AddQuad(list, corner, corner + across, corner + across + down, corner + down, normal);
        return list.ToArray();
    }

    private static void AddQuad(List<Vertex> list, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        list.Add(new(a, n)); list.Add(new(b, n)); list.Add(new(c, n));
        list.Add(new(a, n)); list.Add(new(c, n)); list.Add(new(d, n));
    }

    /// <summary>An ellipsoid filling the box <paramref name="s"/>.</summary>
    private static Vertex[] Sphere(Vector3 s, int slices, int rings)
    {
        var h = s / 2;
        Vector3 Unit(int ring, int slice)
        {
            var theta = MathF.PI * ring / rings;
            var phi = 2 * MathF.PI * slice / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        Vertex V(int ring, int slice)
        {
            var u = Unit(ring, slice);
            return new Vertex(u * h, Vector3.Normalize(u / Vector3.Max(h, new Vector3(1e-6f))));
        }
        var list = new List<Vertex>(rings * slices * 6);
        for (var r = 0; r < rings; r++)
            for (var sl = 0; sl < slices; sl++)
            {
                var a = V(r, sl); var b = V(r, sl + 1); var c = V(r + 1, sl + 1); var d = V(r + 1, sl);
                list.Add(a); list.Add(b); list.Add(c);
                list.Add(a); list.Add(c); list.Add(d);
            }
        return list.ToArray();
    }

    /// <summary>Along Y, filling the box; <paramref name="topScale"/> 0 makes a cone with its apex up.</summary>
    private static Vertex[] Cylinder(Vector3 s, float topScale, int slices)
    {
        var h = s / 2;
        var list = new List<Vertex>(slices * 12);
        Vector3 Rim(int i, float y, float scale)
        {
            var phi = 2 * MathF.PI * i / slices;
            return new Vector3(MathF.Cos(phi) * h.X * scale, y, MathF.Sin(phi) * h.Z * scale);
        }
        var slope = topScale < 1 ? h.X / s.Y : 0;
        for (var i = 0; i < slices; i++)
        {
            var b0 = Rim(i, -h.Y, 1); var b1 = Rim(i + 1, -h.Y, 1);
            var t0 = Rim(i, h.Y, topScale); var t1 = Rim(i + 1, h.Y, topScale);
            Vector3 N(int k)
            {
                var phi = 2 * MathF.PI * k / slices;
                return Vector3.Normalize(new Vector3(MathF.Cos(phi) / Math.Max(h.X, 1e-6f), slope / Math.Max(h.Y, 1e-6f), MathF.Sin(phi) / Math.Max(h.Z, 1e-6f)));
            }
            list.Add(new(b0, N(i))); list.Add(new(b1, N(i + 1))); list.Add(new(t1, N(i + 1)));
            list.Add(new(b0, N(i))); list.Add(new(t1, N(i + 1))); list.Add(new(t0, N(i)));
            list.Add(new(new Vector3(0, -h.Y, 0), -Vector3.UnitY)); list.Add(new(b1, -Vector3.UnitY)); list.Add(new(b0, -Vector3.UnitY));
            if (topScale > 0)
            {
                list.Add(new(new Vector3(0, h.Y, 0), Vector3.UnitY)); list.Add(new(t0, Vector3.UnitY)); list.Add(new(t1, Vector3.UnitY));
            }
        }
        return list.ToArray();
    }

    /// <summary>A fan in XZ facing +Y, filling the box's X and Z: one layer where a flat cylinder shows two caps.</summary>
    private static Vertex[] Disc(Vector3 s, int slices)
    {
        var h = s / 2;
        Vector3 Rim(int i)
        {
            // The last edge ends on the first corner itself, so the indexed fan closes without a sliver.
            var phi = 2 * MathF.PI * (i % slices) / slices;
            return new Vector3(MathF.Cos(phi) * h.X, 0, MathF.Sin(phi) * h.Z);
        }
        var list = new List<Vertex>(slices * 3);
        for (var i = 0; i < slices; i++)
        {
            list.Add(new(Vector3.Zero, Vector3.UnitY)); list.Add(new(Rim(i + 1), Vector3.UnitY)); list.Add(new(Rim(i), Vector3.UnitY));
        }
        return list.ToArray();
    }

    /// <summary>A cylinder with round ends, filling the box (its radius from the narrower of X and Z).</summary>
    private static Vertex[] Capsule(Vector3 s, int slices, int rings)
    {
        var r = Math.Min(s.X, s.Z) / 2;
        var half = Math.Max(0, s.Y / 2 - r);
        var list = new List<Vertex>();
        Vertex V(int ring, int slice)
        {
            // Rings up to the equator sit on the top cap, the rest on the bottom one; the quads between the
            // equator and the next ring stretch over the straight part.
            var theta = MathF.PI * ring / rings;
            var phi = 2 * MathF.PI * slice / slices;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            var y = ring <= rings / 2 ? half : -half;
            return new Vertex(n * r + new Vector3(0, y, 0), n);
        }
        for (var ring = 0; ring < rings; ring++)
            for (var sl = 0; sl < slices; sl++)
            {
                var a = V(ring, sl); var b = V(ring, sl + 1); var c = V(ring + 1, sl + 1); var d = V(ring + 1, sl);
                list.Add(a); list.Add(b); list.Add(c);
                list.Add(a); list.Add(c); list.Add(d);
            }
        return list.ToArray();
    }
}
