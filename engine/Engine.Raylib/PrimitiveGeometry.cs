using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// Triangle lists (position and normal per vertex, in the engine's local space) for the primitive meshes, built
/// once per shape and size. Winding is not relied on: the backend draws without back-face culling.
/// </summary>
internal static class PrimitiveGeometry
{
    public readonly record struct Vertex(Vector3 Position, Vector3 Normal);

    private const int Slices = 20;
    private const int Rings = 12;
    private static readonly Dictionary<Mesh, Vertex[]> Cache = new();

    public static Vertex[] For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var v)) return v;
        var s = mesh.Size;
        v = mesh.Type switch
        {
            PrimitiveType.Cube => Box(s),
            PrimitiveType.Sphere => Sphere(s),
            PrimitiveType.Cylinder => Cylinder(s, 1f),
            PrimitiveType.Cone => Cylinder(s, 0f),
            PrimitiveType.Capsule => Capsule(s),
            PrimitiveType.Plane => Quad(new Vector3(-s.X / 2, 0, s.Z / 2), new Vector3(s.X, 0, 0), new Vector3(0, 0, -s.Z), Vector3.UnitY),
            _ => Quad(new Vector3(-s.X / 2, s.Y / 2, 0), new Vector3(s.X, 0, 0), new Vector3(0, -s.Y, 0), -Vector3.UnitZ),
        };
        Cache[mesh] = v;
        return v;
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
    private static Vertex[] Sphere(Vector3 s)
    {
        var h = s / 2;
        Vector3 Unit(int ring, int slice)
        {
            var theta = MathF.PI * ring / Rings;
            var phi = 2 * MathF.PI * slice / Slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        Vertex V(int ring, int slice)
        {
            var u = Unit(ring, slice);
            return new Vertex(u * h, Vector3.Normalize(u / Vector3.Max(h, new Vector3(1e-6f))));
        }
        var list = new List<Vertex>(Rings * Slices * 6);
        for (var r = 0; r < Rings; r++)
            for (var sl = 0; sl < Slices; sl++)
            {
                var a = V(r, sl); var b = V(r, sl + 1); var c = V(r + 1, sl + 1); var d = V(r + 1, sl);
                list.Add(a); list.Add(b); list.Add(c);
                list.Add(a); list.Add(c); list.Add(d);
            }
        return list.ToArray();
    }

    /// <summary>Along Y, filling the box; <paramref name="topScale"/> 0 makes a cone with its apex up.</summary>
    private static Vertex[] Cylinder(Vector3 s, float topScale)
    {
        var h = s / 2;
        var list = new List<Vertex>(Slices * 12);
        Vector3 Rim(int i, float y, float scale)
        {
            var phi = 2 * MathF.PI * i / Slices;
            return new Vector3(MathF.Cos(phi) * h.X * scale, y, MathF.Sin(phi) * h.Z * scale);
        }
        var slope = topScale < 1 ? h.X / s.Y : 0;
        for (var i = 0; i < Slices; i++)
        {
            var b0 = Rim(i, -h.Y, 1); var b1 = Rim(i + 1, -h.Y, 1);
            var t0 = Rim(i, h.Y, topScale); var t1 = Rim(i + 1, h.Y, topScale);
            Vector3 N(int k)
            {
                var phi = 2 * MathF.PI * k / Slices;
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

    /// <summary>A cylinder with round ends, filling the box (its radius from the narrower of X and Z).</summary>
    private static Vertex[] Capsule(Vector3 s)
    {
        var r = Math.Min(s.X, s.Z) / 2;
        var half = Math.Max(0, s.Y / 2 - r);
        var list = new List<Vertex>();
        Vertex V(int ring, int slice)
        {
            // Rings up to the equator sit on the top cap, the rest on the bottom one; the quads between the
            // equator and the next ring stretch over the straight part.
            var theta = MathF.PI * ring / Rings;
            var phi = 2 * MathF.PI * slice / Slices;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            var y = ring <= Rings / 2 ? half : -half;
            return new Vertex(n * r + new Vector3(0, y, 0), n);
        }
        for (var ring = 0; ring < Rings; ring++)
            for (var sl = 0; sl < Slices; sl++)
            {
                var a = V(ring, sl); var b = V(ring, sl + 1); var c = V(ring + 1, sl + 1); var d = V(ring + 1, sl);
                list.Add(a); list.Add(b); list.Add(c);
                list.Add(a); list.Add(c); list.Add(d);
            }
        return list.ToArray();
    }
}
