using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Material = Engine.Rendering.Material;

namespace Engine.Raylib;

/// <summary>
/// Draws the frame's 3D drawables. The engine's world is left-handed (X right, Y up, Z forward); raylib's is
/// right-handed, so every position handed to raylib has its Z negated (<see cref="ToRaylib"/>), and the camera is
/// built from the mirrored eye, target and up. Shading is computed on the CPU per vertex: ambient plus each
/// directional light (a default key light when the scene has none) times the base colour; unlit and emissive
/// materials take the colour as it is, a dissolving one fades out, a sky blends its two colours from top to bottom.
/// </summary>
internal static class SceneDrawer
{
    private static readonly int SkyColor2Id = Rendering.Shader.PropertyToID("_SkyColor2");
    private static readonly (Vector3 Direction, Vector3 Color)[] DefaultLights = [(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)), new Vector3(0.75f))];

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static void Draw(RenderFrame frame)
    {
        if (frame.Camera is not { } camera) return;
        var cameraTransform = camera.Transform;
        var eye = cameraTransform.Position;
        var view = new Camera3D
        {
            Position = ToRaylib(eye),
            Target = ToRaylib(eye + cameraTransform.Forward),
            Up = ToRaylib(cameraTransform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        Rl.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());

        var lights = frame.Lights.Count == 0
            ? DefaultLights
            : frame.Lights.Where(l => l.IsActiveAndEnabled).Select(l => (Vector3.Normalize(l.Transform.Forward), ToVector(l.Color) * l.Intensity)).ToArray();
        var ambient = ToVector(frame.Ambient);

        foreach (var d in frame.Drawables)
        {
            switch (d.Kind)
            {
                case DrawableKind.Mesh when d.Mesh != null:
                    DrawMesh(d, lights, ambient);
                    break;
                case DrawableKind.Line when d.Line is { } line:
                    DrawLine(line, d.Material, eye);
                    break;
                case DrawableKind.Particles when d.Particles is { } particles:
                    DrawParticles(particles, d.World, cameraTransform);
                    break;
            }
        }

        Rlgl.SetTexture(0);
        Rl.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);

    private static void DrawMesh(in Drawable d, (Vector3 Direction, Vector3 Color)[] lights, Vector3 ambient)
    {
        var m = d.Material;
        var vertices = PrimitiveGeometry.For(d.Mesh!);
        var world = d.World;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var baseColor = m.Color;
        var alpha = baseColor.A;
        if (m.Shader == ShaderKind.Dissolve) alpha *= 1f - Math.Clamp(m.GetFloat(Material.DissolveValueId), 0f, 1f);
        if (alpha <= 0) return;
        var flat = m.Shader switch
        {
            ShaderKind.Unlit => ToVector(baseColor),
            ShaderKind.Emissive => Vector3.Min(Vector3.One, ToVector(baseColor) + ToVector(m.GetColor(Material.EmissionColorId))),
            _ => (Vector3?)null,
        };
        var sky2 = m.Shader == ShaderKind.Sky ? ToVector(m.HasProperty(SkyColor2Id) ? m.GetColor(SkyColor2Id) : baseColor) : default;
        var top = d.Mesh!.Size.Y / 2;

        Rlgl.CheckRenderBatchLimit(vertices.Length);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var v in vertices)
        {
            Vector3 rgb;
            if (flat is { } f) rgb = f;
            else if (m.Shader == ShaderKind.Sky)
            {
                var t = top > 0 ? Math.Clamp(0.5f - v.Position.Y / (2 * top), 0f, 1f) : 0.5f;
                rgb = Vector3.Lerp(ToVector(baseColor), sky2, t);
            }
            else
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(v.Normal, normalMatrix));
                var light = ambient;
                foreach (var (dir, color) in lights) light += color * Math.Max(0f, Vector3.Dot(n, -dir));
                rgb = Vector3.Min(Vector3.One, ToVector(baseColor) * light);
            }
            Color4(rgb, alpha);
            var p = ToRaylib(Vector3.Transform(v.Position, world));
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }

    /// <summary>A flat beam of the line's width, turned to face the eye.</summary>
    private static void DrawLine(LineRenderer line, Material material, Vector3 eye)
    {
        var a = line.WorldStart;
        var b = line.WorldEnd;
        var along = b - a;
        if (along.LengthSquared() < 1e-12f) return;
        var side = Vector3.Cross(along, eye - (a + b) / 2);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
        side = Vector3.Normalize(side) * (line.Width / 2);
        var c = line.Color * material.Color;
        Quad(a - side, a + side, b + side, b - side, c);
    }

    private static void DrawParticles(ParticleSystem system, Matrix4x4 world, Transform camera)
    {
        var right = camera.Right;
        var up = camera.Up;
        var particles = system.Particles;
        Rlgl.CheckRenderBatchLimit(particles.Length * 6);
        foreach (var p in particles)
        {
            var centre = Vector3.Transform(p.Position, world);
            var half = p.Size / 2;
            var angle = p.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            Quad(centre - r + u, centre + r + u, centre + r - u, centre - r - u, p.Color);
        }
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (color.A <= 0) return;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Color4(new Vector3(color.R, color.G, color.B), color.A);
        foreach (var v in (ReadOnlySpan<Vector3>)[a, b, c, a, c, d])
        {
            var p = ToRaylib(v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }

    private static void Color4(Vector3 rgb, float a)
        => Rlgl.Color4ub(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), ToByte(a));

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
