using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The GPU programs for the 3D pass (<see cref="SceneBatch"/> vertices). Vertices with a normal are lit, per vertex,
/// in the engine's world space, as the CPU did before: ambient plus each directional light's lambert term, times
/// the colour, capped at white. Vertices without one (unlit, emissive, lines, particles) keep their colour. The sky
/// has a program of its own: the colour is the bottom of a vertical gradient to <c>skyTop</c>, with bright bands
/// drifting upward; sky vertices carry their height on the quad (0 at the bottom edge, 1 at the top) in the
/// normal's X. With fog on, everything but the sky fades to the fog colour with its depth in front of the eye.
/// <para>
/// A software rasteriser runs the vertex program on the drawing thread and evaluates every branch for every
/// vertex, and it reads a uniform array at a loop's index lane by lane. So each light count and fog setting gets a
/// program of its own, compiled on first use, with the lights unrolled at fixed indices and no branch on the sky.
/// Its threads then fill the pixels, where each interpolated value and each operation is paid per pixel of a large
/// window: the sky's bands are worked out per vertex (the batch cuts the sky into thin strips, so the bands stay
/// smooth), and the fog from one value per vertex, the depth along the view, which is exact when interpolated
/// (unlike the distance to the eye), clamped per pixel.
/// </para>
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    public const int MaxLights = 8;

    private const string SkyVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec3 skyTop;
        uniform float skyPhase;
        out vec4 shade;
        void main()
        {
            float skyV = vertexNormal.x;
            vec3 gradient = mix(vertexColor.rgb, skyTop, skyV);
            float band = 1.0 + 0.25 * max(0.0, sin(6.28318531 * (3.0 * skyV - skyPhase)));
            shade = vec4(gradient * band, vertexColor.a);
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragmentSource = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main() { finalColor = shade; }
        """;

    /// <summary>The lit program's vertex stage for <paramref name="lights"/> lights, with or without fog.</summary>
    internal static string VertexSource(int lights, bool fog)
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine("#version 330");
        s.AppendLine("layout(location = 0) in vec3 vertexPosition;");
        s.AppendLine("layout(location = 2) in vec3 vertexNormal;");
        s.AppendLine("layout(location = 3) in vec4 vertexColor;");
        s.AppendLine("uniform mat4 viewProjection;");
        s.AppendLine("uniform vec3 ambient;");
        if (lights > 0)
        {
            s.AppendLine($"uniform vec3 lightDirection[{lights}];");
            s.AppendLine($"uniform vec3 lightColor[{lights}];");
        }
        if (fog)
        {
            s.AppendLine("uniform vec4 fogPlane; // the view direction and its offset: depth in front of the eye");
            s.AppendLine("uniform vec2 fog; // start, 1 / (end - start)");
        }
        s.AppendLine("out vec4 shade;");
        if (fog) s.AppendLine("out float fogAmount;");
        s.AppendLine("void main()");
        s.AppendLine("{");
        s.AppendLine("    vec3 light = ambient;");
        if (lights > 0)
        {
            // A zero normal gives no number here; the select below drops it.
            s.AppendLine("    vec3 n = normalize(vertexNormal);");
            for (var i = 0; i < lights; i++)
                s.AppendLine($"    light += lightColor[{i}] * max(0.0, dot(n, -lightDirection[{i}]));");
        }
        s.AppendLine("    vec3 lit = min(vec3(1.0), vertexColor.rgb * light);");
        s.AppendLine("    shade = vec4(dot(vertexNormal, vertexNormal) > 0.0 ? lit : vertexColor.rgb, vertexColor.a);");
        // Unclamped, so that it interpolates exactly across a large floor; the fragment clamps it.
        if (fog) s.AppendLine("    fogAmount = (dot(fogPlane.xyz, vertexPosition) + fogPlane.w - fog.x) * fog.y;");
        s.AppendLine("    gl_Position = viewProjection * vec4(vertexPosition, 1.0);");
        s.AppendLine("}");
        return s.ToString();
    }

    /// <summary>The lit program's fragment stage, with or without fog.</summary>
    internal static string FragmentSource(bool fog) => fog
        ? """
          #version 330
          in vec4 shade;
          in float fogAmount;
          uniform vec3 fogColor;
          out vec4 finalColor;
          void main()
          {
              finalColor = vec4(mix(shade.rgb, fogColor, clamp(fogAmount, 0.0, 1.0)), shade.a);
          }
          """
        : PlainFragmentSource;

    private sealed class Program
    {
        public required Shader Shader;
        public int ViewProjection, Ambient, LightDirection, LightColor, FogPlane, Fog, FogColor, SkyTop, SkyPhase;
    }

    private readonly Program?[] _lit = new Program?[(MaxLights + 1) * 2];
    private readonly Program _sky;
    private Program? _current;
    private Matrix4x4 _viewProjection;

    public SceneShader()
    {
        _sky = Load(SkyVertexSource, PlainFragmentSource);
        _sky.SkyTop = Rl.GetShaderLocation(_sky.Shader, "skyTop");
        _sky.SkyPhase = Rl.GetShaderLocation(_sky.Shader, "skyPhase");
    }

    private static Program Load(string vertex, string fragment)
    {
        var shader = Rl.LoadShaderFromMemory(vertex, fragment);
        if (!Rl.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 is needed); see the log above");
        int Loc(string name) => Rl.GetShaderLocation(shader, name);
        return new Program
        {
            Shader = shader,
            ViewProjection = Loc("viewProjection"),
            Ambient = Loc("ambient"),
            LightDirection = Loc("lightDirection"),
            LightColor = Loc("lightColor"),
            FogPlane = Loc("fogPlane"),
            Fog = Loc("fog"),
            FogColor = Loc("fogColor"),
        };
    }

    private Program Lit(int lights, bool fog)
    {
        var key = lights * 2 + (fog ? 1 : 0);
        return _lit[key] ??= Load(VertexSource(lights, fog), FragmentSource(fog));
    }

    /// <summary>Binds the lit program for the frame's camera and lighting (directions in the engine's world space; up to <see cref="MaxLights"/> lights count).</summary>
    /// <param name="viewProjection">Row-vector matrix from raylib's world space to clip space.</param>
    /// <param name="eye">The camera in raylib's world space, for fog.</param>
    /// <param name="forward">The camera's view direction in raylib's world space (unit length), for fog.</param>
    /// <param name="fog">Fog colour, start and end distance; null for none.</param>
    public void Begin(Matrix4x4 viewProjection, Vector3 ambient, ReadOnlySpan<(Vector3 Direction, Vector3 Color)> lights,
        Vector3 eye = default, Vector3 forward = default, (Vector3 Color, float Start, float End)? fog = null)
    {
        var count = Math.Min(lights.Length, MaxLights);
        var program = _current = Lit(count, fog != null);
        // GLSL multiplies column vectors: hand it the transpose.
        _viewProjection = Matrix4x4.Transpose(viewProjection);
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.SetUniformMatrix(program.ViewProjection, _viewProjection);
        Rlgl.SetUniform(program.Ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        if (count > 0)
        {
            var directions = stackalloc Vector3[count];
            var colors = stackalloc Vector3[count];
            for (var i = 0; i < count; i++) (directions[i], colors[i]) = lights[i];
            Rlgl.SetUniform(program.LightDirection, directions, (int)ShaderUniformDataType.Vec3, count);
            Rlgl.SetUniform(program.LightColor, colors, (int)ShaderUniformDataType.Vec3, count);
        }
        if (fog is { } f)
        {
            var range = new Vector2(f.Start, 1f / MathF.Max(f.End - f.Start, 0.001f));
            var color = f.Color;
            var plane = new Vector4(forward, -Vector3.Dot(forward, eye));
            Rlgl.SetUniform(program.FogPlane, &plane, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(program.Fog, &range, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.SetUniform(program.FogColor, &color, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>The sky's program with the given look (for the next draws), or back to the lit one.</summary>
    public void SetSky(SkyLook? look)
    {
        if (look is not { } l)
        {
            if (_current != null) Rlgl.EnableShader(_current.Shader.Id);
            return;
        }
        var (top, phase) = (l.Top, l.Phase);
        Rlgl.EnableShader(_sky.Shader.Id);
        Rlgl.SetUniformMatrix(_sky.ViewProjection, _viewProjection);
        Rlgl.SetUniform(_sky.SkyTop, &top, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_sky.SkyPhase, &phase, (int)ShaderUniformDataType.Float, 1);
    }

    public void End()
    {
        Rlgl.DisableShader();
        _current = null;
    }

    public void Dispose()
    {
        Rl.UnloadShader(_sky.Shader);
        foreach (var p in _lit)
            if (p != null) Rl.UnloadShader(p.Shader);
    }
}

/// <summary>A sky's top colour and how far its bands have drifted (in band periods).</summary>
internal readonly record struct SkyLook(Vector3 Top, float Phase);
