using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Material = Engine.Rendering.Material;

namespace Engine.Raylib;

/// <summary>
/// Draws the frame's 3D drawables. The engine's world is left-handed (X right, Y up, Z forward); raylib's is
/// right-handed, so every position handed to raylib has its Z negated (<see cref="ToRaylib"/>), and the camera is
/// built from the mirrored eye, target and up. Everything goes into one <see cref="SceneBatch"/>, solid shapes
/// first, then the backdrops, then what blends (each in the list's order; see <see cref="Pass"/>), and is shaded
/// on the GPU by <see cref="SceneShader"/>.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly int SkyColor2Id = Rendering.Shader.PropertyToID("_SkyColor2");
    private static readonly (Vector3 Direction, Vector3 Color)[] DefaultLights = [(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)), new Vector3(0.75f))];
    // Conjugating a model matrix with this mirror turns it from the engine's handedness into raylib's.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly SceneBatch _batch = new();
    // Band phase of each sky material, advanced by its animation speed every frame it is drawn.
    private readonly ConditionalWeakTable<Material, SkyPhase> _skyPhase = new();
    private readonly List<(Vector3 Direction, Vector3 Color)> _lights = new();
    private SceneShader? _shader;
    private Pass[] _passes = new Pass[1024];

    /// <summary>What the last <see cref="Draw"/> sent to the rasteriser.</summary>
    public SceneDrawn Drawn { get; private set; }

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);


    // What Prepare made ready for Draw.
    private RenderFrame? _frame;
    private Camera3D _view;
    private (float Near, float Far) _clip;
    private Vector3 _eye, _forward;

    /// <summary>
    /// Builds the frame's vertices on the CPU, touching no GL state, so it can run while the rasteriser still fills
    /// the frame before. <see cref="Draw"/> then hands them over.
    /// </summary>
    public void Prepare(RenderFrame frame)
    {
        Drawn = default;
        _frame = null;
        if (frame.Camera is not { } camera) return;
        var cameraTransform = camera.Transform;
        var eye = cameraTransform.Position;
        _view = new Camera3D
        {
            Position = ToRaylib(eye),
            Target = ToRaylib(eye + cameraTransform.Forward),
            Up = ToRaylib(cameraTransform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        _clip = (camera.NearClipPlane, camera.FarClipPlane);
        _eye = ToRaylib(eye);
        _forward = ToRaylib(cameraTransform.Forward);

        // Screen pixels per world unit at distance 1, for picking how finely round shapes are drawn.
        var pixelsPerUnit = Rl.GetScreenHeight() / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _batch.Clear(_eye);
        // Index loops: the frame's lists are interfaces, whose enumerators would be garbage every frame.
        var drawables = frame.Drawables;
        if (_passes.Length < drawables.Count) _passes = new Pass[Math.Max(drawables.Count, _passes.Length * 2)];
        for (var i = 0; i < drawables.Count; i++) _passes[i] = PassOf(drawables[i]);
        for (var pass = Pass.Solid; pass <= Pass.Blended; pass++)
        {
            _batch.Blend = pass == Pass.Blended;
            for (var i = 0; i < drawables.Count; i++)
            {
                if (_passes[i] != pass) continue;
                var d = drawables[i];
                switch (d.Kind)
                {
                    case DrawableKind.Mesh when d.Mesh != null:
                        AddMesh(d, pixelsPerUnit);
                        break;
                    case DrawableKind.Line when d.Line is { } line:
                        AddLine(line, d.Material, eye);
                        break;
                    case DrawableKind.Particles when d.Particles is { } particles:
                        AddParticles(particles, d.World, cameraTransform);
                        break;
                }
            }
        }
        _frame = frame;
    }

    /// <summary>Draws what the last <see cref="Prepare"/> built (nothing when its frame had no camera).</summary>
    public void Draw()
    {
        Drawn = default;
        if (_frame is not { } frame) return;
        _frame = null;
        Rlgl.SetClipPlanes(_clip.Near, _clip.Far);
        Rl.BeginMode3D(_view);
        Rlgl.DisableBackfaceCulling();
        // Row-vector view-projection in raylib's space (rlgl hands out column-vector matrices).
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _shader ??= new SceneShader();
        Rlgl.DrawRenderBatchActive();
        _batch.Upload();
        var fog = frame.Fog is { } f ? (ToVector(f.Color), f.Start, f.End) : ((Vector3, float, float)?)null;
        _shader.Begin(viewProjection, ToVector(frame.Ambient), CollectionsMarshal.AsSpan(Lights(frame)), _eye, _forward, fog);
        var segments = _batch.Segments;
        for (var i = 0; i < segments.Count; i++)
        {
            var segment = segments[i];
            if (segment.Sky is { } sky) _shader.SetSky(sky);
            _batch.Draw(segment);
            if (segment.Sky != null) _shader.SetSky(null);
        }
        SceneBatch.EndDraws();
        _shader.End();
        Rlgl.EnableColorBlend();
        Drawn = new SceneDrawn(_batch.VertexCount, _batch.TriangleCount, segments.Count);
        Rl.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Solid shapes are drawn first and the flat backdrops (a floor, a sky) after them, so that the depth test drops
    /// the backdrop's pixels hidden behind the shapes before they are shaded; the order of opaque surfaces does not
    /// change the picture. Whatever blends (see-through, fading, beams, particles) comes last, in the list's order,
    /// over all of them.
    /// </summary>
    internal enum Pass { Solid, Backdrop, Blended }

    internal static Pass PassOf(in Drawable d)
    {
        if (d.Kind != DrawableKind.Mesh || d.Mesh is not { } mesh || d.Material.IsTransparent) return Pass.Blended;
        return PrimitiveGeometry.IsClosed(mesh.Type) ? Pass.Solid : Pass.Backdrop;
    }

    private List<(Vector3 Direction, Vector3 Color)> Lights(RenderFrame frame)
    {
        _lights.Clear();
        if (frame.Lights.Count == 0) _lights.AddRange(DefaultLights);
        for (var i = 0; i < frame.Lights.Count; i++)
        {
            var l = frame.Lights[i];
            if (l.IsActiveAndEnabled) _lights.Add((Vector3.Normalize(l.Transform.Forward), ToVector(l.Color) * l.Intensity));
        }
        return _lights;
    }

    private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);

    private void AddMesh(in Drawable d, float pixelsPerUnit)
    {
        var m = d.Material;
        var baseColor = m.Color;
        var alpha = baseColor.A;
        if (m.Shader == ShaderKind.Dissolve) alpha *= 1f - Math.Clamp(m.GetFloat(Material.DissolveValueId), 0f, 1f);
        if (alpha <= 0) return;
        var world = d.World;
        if (!Matrix4x4.Invert(world, out var inverse)) return; // squashed flat along some axis: nothing to see
        var mesh = d.Mesh!;
        var geometry = PrimitiveGeometry.IndexedFor(mesh, Detail(d, pixelsPerUnit));
        var model = world * Mirror;
        var rgb = ToVector(baseColor);
        // Blended faces show through each other, so only opaque closed shapes lose their far side.
        var cull = alpha >= 1f && !m.IsTransparent && PrimitiveGeometry.IsClosed(mesh.Type);
        switch (m.Shader)
        {
            case ShaderKind.Unlit:
                _batch.AddMesh(geometry, model, null, new Vector4(rgb, alpha), cull);
                break;
            case ShaderKind.Emissive:
                var glow = Vector3.Min(Vector3.One, rgb + ToVector(m.GetColor(Material.EmissionColorId)));
                _batch.AddMesh(geometry, model, null, new Vector4(glow, alpha), cull);
                break;
            case ShaderKind.Sky:
                var top = ToVector(m.HasProperty(SkyColor2Id) ? m.GetColor(SkyColor2Id) : baseColor);
                _batch.AddSky(geometry, mesh.Size.Y, model, new Vector4(rgb, alpha), new SkyLook(top, AdvanceSky(m)));
                break;
            default:
                // Normals go through the transpose of the inverse (row vectors), in the engine's own space.
                _batch.AddMesh(geometry, model, Matrix4x4.Transpose(inverse), new Vector4(rgb, alpha), cull);
                break;
        }
    }

    /// <summary>How finely to draw a round mesh: by the radius of its outline on screen, from its distance to the eye.</summary>
    private static int Detail(in Drawable d, float pixelsPerUnit)
    {
        var mesh = d.Mesh!;
        if (!PrimitiveGeometry.IsRound(mesh.Type)) return PrimitiveGeometry.FullDetail;
        var w = d.World;
        var scale = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
        var size = mesh.Size;
        var radius = (mesh.Type == PrimitiveType.Sphere ? MathF.Max(size.Y, MathF.Max(size.X, size.Z)) : MathF.Max(size.X, size.Z)) / 2 * scale;
        return PrimitiveGeometry.DetailFor(radius * pixelsPerUnit / MathF.Max(d.Distance, 1e-3f));
    }

    /// <summary>The sky's band phase for this frame, advanced once per frame however often the material is drawn.</summary>
    private float AdvanceSky(Material m)
    {
        var sky = _skyPhase.GetOrCreateValue(m);
        if (sky.Frame == Time.FrameCount) return sky.Phase;
        sky.Frame = Time.FrameCount;
        var phase = sky.Phase + m.GetFloat(Material.AnimationSpeedId) * Time.DeltaTime * 0.5f;
        // Kept in [0, 1) so it stays precise over a long session.
        sky.Phase = phase - MathF.Floor(phase);
        return sky.Phase;
    }

    private sealed class SkyPhase
    {
        public long Frame { get; set; } = -1;
        public float Phase { get; set; }
    }

    /// <summary>A flat beam of the line's width, turned to face the eye.</summary>
    private void AddLine(LineRenderer line, Material material, Vector3 eye)
    {
        var a = line.WorldStart;
        var b = line.WorldEnd;
        var along = b - a;
        if (along.LengthSquared() < 1e-12f) return;
        var side = Vector3.Cross(along, eye - (a + b) / 2);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
        side = Vector3.Normalize(side) * (line.Width / 2);
        AddQuad(a - side, a + side, b + side, b - side, line.Color * material.Color);
    }

    private void AddParticles(ParticleSystem system, Matrix4x4 world, Transform camera)
    {
        var right = camera.Right;
        var up = camera.Up;
        foreach (var p in system.Particles)
        {
            var centre = Vector3.Transform(p.Position, world);
            var half = p.Size / 2;
            var angle = p.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            AddQuad(centre - r + u, centre + r + u, centre + r - u, centre - r - u, p.Color);
        }
    }

    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (color.A <= 0) return;
        _batch.AddQuad(ToRaylib(a), ToRaylib(b), ToRaylib(c), ToRaylib(d), new Vector4(color.R, color.G, color.B, color.A));
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _shader?.Dispose();
        _shader = null;
        _batch.Dispose();
    }
}
