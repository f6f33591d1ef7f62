using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The frame's 3D geometry in one stream: every mesh, beam and particle transformed on the CPU into raylib's world
/// space, appended in draw order, uploaded once and drawn in a few calls. llvmpipe spends several microseconds on
/// each draw call and as much on each instance of an instanced one, whatever its size; a thousand small meshes a
/// frame cost more that way than transforming their thirty thousand vertices here. Order within a call is the
/// order appended, so the list's far-to-near order for blended items holds. A new segment starts for the sky
/// (drawn in sky mode), where culling of far faces turns on or off, and before 16-bit indices would run out.
/// </summary>
internal sealed unsafe class SceneBatch : IDisposable
{
    /// <summary>Position in raylib's world space; normal in the engine's (zero for flat colour); colour as it is.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector4 Color);

    /// <param name="Cull">Faces turned away from the eye are skipped (closed opaque shapes only).</param>
    /// <param name="Blend">Mixed with what is behind by their alpha; off for opaque surfaces, whose pixels the
    /// rasteriser then writes without reading what was there (the same colours: alpha 1 blends to the source).</param>
    public readonly record struct Segment(int FirstVertex, int FirstIndex, int IndexCount, SkyLook? Sky, bool Cull, bool Blend = true);

    /// <summary>Whether what is added from now on blends (see <see cref="Segment.Blend"/>).</summary>
    public bool Blend { get; set; } = true;

    private const uint PositionSlot = 0;
    private const uint NormalSlot = 2;
    private const uint ColorSlot = 3;
    private const int MaxSegmentVertices = ushort.MaxValue + 1;

    private Vertex[] _vertices = new Vertex[4096];
    private ushort[] _indices = new ushort[8192];
    private int _vertexCount, _indexCount;
    private readonly List<Segment> _segments = new();
    private uint _vertexArray, _vertexBuffer, _indexBuffer;
    private int _vertexCapacity, _indexCapacity;
    private Vector3 _eye;

    public IReadOnlyList<Segment> Segments => _segments;
    public int VertexCount => _vertexCount;
    public int TriangleCount => _indexCount / 3;
    internal ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

    /// <param name="eye">The camera in raylib's world space, for dropping faces turned away from it.</param>
    public void Clear(Vector3 eye)
    {
        _eye = eye;
        Blend = true;
        _vertexCount = 0;
        _indexCount = 0;
        _segments.Clear();
    }

    /// <summary>Appends a mesh under <paramref name="model"/> (row-vector, local to raylib's world).</summary>
    /// <param name="normalMatrix">Turns local normals into the engine's world space; null draws flat colour.</param>
    /// <param name="cull">Skip the faces turned away from the eye (the mesh must be closed and opaque).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddMesh(PrimitiveGeometry.Indexed mesh, in Matrix4x4 model, in Matrix4x4? normalMatrix, Vector4 color, bool cull)
    {
        var positions = mesh.Positions;
        var baseIndex = Reserve(positions.Length, mesh.Indices.Length, null, cull);
        var vertices = _vertices.AsSpan(_vertexCount, positions.Length);
        if (normalMatrix is { } nm)
        {
            var normals = mesh.Normals;
            for (var i = 0; i < vertices.Length; i++)
                vertices[i] = new Vertex(Vector3.Transform(positions[i], model), Vector3.TransformNormal(normals[i], nm), color);
        }
        else
        {
            for (var i = 0; i < vertices.Length; i++)
                vertices[i] = new Vertex(Vector3.Transform(positions[i], model), Vector3.Zero, color);
        }
        // The mesh is wound outward in its own space; a mirroring model matrix turns that inward, and raylib
        // draws counter-clockwise (outward, seen from outside) faces as the front.
        var reverse = model.GetDeterminant() < 0;
        if (cull)
        {
            var count = AppendFacing(mesh.Indices, baseIndex, reverse, vertices);
            var last = _segments[^1];
            _segments[^1] = last with { IndexCount = last.IndexCount - (mesh.Indices.Length - count) };
        }
        else AppendIndices(mesh.Indices, baseIndex, reverse);
        _vertexCount += positions.Length;
    }

    /// <summary>
    /// Appends only the triangles that face the eye and returns how many indices that was. The rasteriser would
    /// drop the others too, but only after assembling and setting up each one, which costs it more than this test.
    /// A triangle faces the eye when the eye is on its front side: for a perspective view that is the same
    /// answer as its winding on screen.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AppendFacing(ReadOnlySpan<ushort> indices, int baseIndex, bool reverse, ReadOnlySpan<Vertex> vertices)
    {
        var target = _indices.AsSpan(_indexCount, indices.Length);
        var eye = _eye;
        var n = 0;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (reverse) (b, c) = (c, b);
            var pa = vertices[a].Position;
            var facing = Vector3.Dot(Vector3.Cross(vertices[b].Position - pa, vertices[c].Position - pa), eye - pa);
            if (facing <= 0) continue;
            target[n] = (ushort)(a + baseIndex);
            target[n + 1] = (ushort)(b + baseIndex);
            target[n + 2] = (ushort)(c + baseIndex);
            n += 3;
        }
        _indexCount += n;
        return n;
    }

    /// <summary>How many horizontal strips a sky quad is cut into: its bands are worked out per vertex, and at 48
    /// strips over its three bands the straight pieces stay within half a percent of brightness of the curve.</summary>
    public const int SkyStrips = 48;

    /// <summary>
    /// Appends a sky in its own segment; its vertices carry their height on the mesh (0 at the bottom, 1 at the top)
    /// for the shader. A quad is cut into <see cref="SkyStrips"/> strips from bottom to top.
    /// </summary>
    public void AddSky(PrimitiveGeometry.Indexed mesh, float height, in Matrix4x4 model, Vector4 bottom, SkyLook look)
    {
        var positions = mesh.Positions;
        if (positions.Length == 4 && height > 0)
        {
            AddSkyStrips(positions, height, model, bottom, look);
            return;
        }
        var baseIndex = Reserve(positions.Length, mesh.Indices.Length, look, false);
        for (var i = 0; i < positions.Length; i++)
        {
            var v = height > 0 ? Math.Clamp(0.5f + positions[i].Y / height, 0f, 1f) : 0.5f;
            _vertices[_vertexCount + i] = new Vertex(Vector3.Transform(positions[i], model), new Vector3(v, 0, 0), bottom);
        }
        AppendIndices(mesh.Indices, baseIndex, false);
        _vertexCount += positions.Length;
    }

    private void AddSkyStrips(Vector3[] corners, float height, in Matrix4x4 model, Vector4 bottom, SkyLook look)
    {
        // The quad's corners by side: below or above its middle, left or right of it.
        Vector3 bottomLeft = default, bottomRight = default, topLeft = default, topRight = default;
        foreach (var c in corners)
        {
            if (c.Y < 0) { if (c.X < 0) bottomLeft = c; else bottomRight = c; }
            else if (c.X < 0) topLeft = c;
            else topRight = c;
        }
        const int rows = SkyStrips + 1;
        var baseIndex = Reserve(rows * 2, SkyStrips * 6, look, false);
        for (var k = 0; k < rows; k++)
        {
            var t = k / (float)SkyStrips;
            var left = Vector3.Lerp(bottomLeft, topLeft, t);
            var right = Vector3.Lerp(bottomRight, topRight, t);
            var v = new Vector3(Math.Clamp(0.5f + left.Y / height, 0f, 1f), 0, 0);
            _vertices[_vertexCount + 2 * k] = new Vertex(Vector3.Transform(left, model), v, bottom);
            _vertices[_vertexCount + 2 * k + 1] = new Vertex(Vector3.Transform(right, model), v, bottom);
        }
        var target = _indices.AsSpan(_indexCount, SkyStrips * 6);
        for (var k = 0; k < SkyStrips; k++)
        {
            var a = (ushort)(baseIndex + 2 * k);
            target[6 * k] = a;
            target[6 * k + 1] = (ushort)(a + 1);
            target[6 * k + 2] = (ushort)(a + 3);
            target[6 * k + 3] = a;
            target[6 * k + 4] = (ushort)(a + 3);
            target[6 * k + 5] = (ushort)(a + 2);
        }
        _indexCount += SkyStrips * 6;
        _vertexCount += rows * 2;
    }

    /// <summary>Appends a flat-coloured quad a, b, c, d (already in raylib's world space).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 color)
    {
        var baseIndex = Reserve(4, 6, null, false);
        _vertices[_vertexCount] = new Vertex(a, Vector3.Zero, color);
        _vertices[_vertexCount + 1] = new Vertex(b, Vector3.Zero, color);
        _vertices[_vertexCount + 2] = new Vertex(c, Vector3.Zero, color);
        _vertices[_vertexCount + 3] = new Vertex(d, Vector3.Zero, color);
        ReadOnlySpan<ushort> corners = [0, 1, 2, 0, 2, 3];
        AppendIndices(corners, baseIndex, false);
        _vertexCount += 4;
    }

    /// <summary>Makes room and picks the segment; returns the segment-relative index of the first new vertex.</summary>
    private int Reserve(int vertices, int indices, SkyLook? sky, bool cull)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
        var needsNew = _segments.Count == 0
            || sky != null
            || _segments[^1].Sky != null
            || _segments[^1].Cull != cull
            || _segments[^1].Blend != Blend
            || _vertexCount + vertices - _segments[^1].FirstVertex > MaxSegmentVertices;
        if (needsNew) _segments.Add(new Segment(_vertexCount, _indexCount, 0, sky, cull, Blend));
        var last = _segments[^1];
        _segments[^1] = last with { IndexCount = last.IndexCount + indices };
        return _vertexCount - last.FirstVertex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendIndices(ReadOnlySpan<ushort> indices, int baseIndex, bool reverse)
    {
        var target = _indices.AsSpan(_indexCount, indices.Length);
        if (reverse)
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                target[i] = (ushort)(indices[i] + baseIndex);
                target[i + 1] = (ushort)(indices[i + 2] + baseIndex);
                target[i + 2] = (ushort)(indices[i + 1] + baseIndex);
            }
        }
        else
        {
            for (var i = 0; i < indices.Length; i++) target[i] = (ushort)(indices[i] + baseIndex);
        }
        _indexCount += indices.Length;
    }

    /// <summary>Sends the frame's vertices and indices to the GPU (growing the buffers when they are too small).</summary>
    public void Upload()
    {
        if (_vertexArray == 0)
        {
            _vertexArray = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vertexArray);
            Rlgl.EnableVertexAttribute(PositionSlot);
            Rlgl.EnableVertexAttribute(NormalSlot);
            Rlgl.EnableVertexAttribute(ColorSlot);
            Rlgl.DisableVertexArray();
        }
        if (_vertexCount == 0) return;
        // The element buffer binding belongs to the bound vertex array: keep ours bound while touching it.
        Rlgl.EnableVertexArray(_vertexArray);
        var vertexBytes = _vertexCount * sizeof(Vertex);
        if (vertexBytes > _vertexCapacity)
        {
            if (_vertexBuffer != 0) Rlgl.UnloadVertexBuffer(_vertexBuffer);
            _vertexCapacity = Math.Max(vertexBytes, _vertexCapacity * 2);
            _vertexBuffer = Rlgl.LoadVertexBuffer(null, _vertexCapacity, true);
        }
        var indexBytes = _indexCount * sizeof(ushort);
        if (indexBytes > _indexCapacity)
        {
            if (_indexBuffer != 0) Rlgl.UnloadVertexBuffer(_indexBuffer);
            _indexCapacity = Math.Max(indexBytes, _indexCapacity * 2);
            _indexBuffer = Rlgl.LoadVertexBufferElement(null, _indexCapacity, true);
        }
        fixed (Vertex* v = _vertices) Rlgl.UpdateVertexBuffer(_vertexBuffer, v, vertexBytes, 0);
        fixed (ushort* i = _indices) Rlgl.UpdateVertexBufferElements(_indexBuffer, i, indexBytes, 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// Draws a segment. What blends is depth-tested but leaves the depth alone: its layers all show, whatever order
    /// their triangles come in (a see-through shape's far cap, drawn after its near one, would otherwise be cut away
    /// along the near one's edges). Call <see cref="EndDraws"/> after the last segment.
    /// </summary>
    public void Draw(Segment segment)
    {
        if (segment.Blend)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
        if (segment.Cull) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_vertexArray);
        Rlgl.EnableVertexBuffer(_vertexBuffer);
        // GL 3.3 has no base-vertex draw in rlgl: point the attributes at the segment's first vertex instead.
        var start = segment.FirstVertex * sizeof(Vertex);
        Rlgl.SetVertexAttribute(PositionSlot, 3, Rlgl.FLOAT, false, sizeof(Vertex), start);
        Rlgl.SetVertexAttribute(NormalSlot, 3, Rlgl.FLOAT, false, sizeof(Vertex), start + 12);
        Rlgl.SetVertexAttribute(ColorSlot, 4, Rlgl.FLOAT, false, sizeof(Vertex), start + 24);
        Rlgl.DrawVertexArrayElements(segment.FirstIndex, segment.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Leaves the depth buffer writable again, as the rest of the frame expects.</summary>
    public static void EndDraws() => Rlgl.EnableDepthMask();

    public void Dispose()
    {
        if (_vertexBuffer != 0) Rlgl.UnloadVertexBuffer(_vertexBuffer);
        if (_indexBuffer != 0) Rlgl.UnloadVertexBuffer(_indexBuffer);
        if (_vertexArray != 0) Rlgl.UnloadVertexArray(_vertexArray);
        _vertexBuffer = _indexBuffer = _vertexArray = 0;
    }
}
