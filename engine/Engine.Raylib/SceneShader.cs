using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The GPU program for the 3D pass (<see cref="SceneBatch"/> vertices). Vertices with a normal are lit, per vertex,
/// in the engine's world space, as the CPU did before: ambient plus each directional light's lambert term, times
/// the colour, capped at white. Vertices without one (unlit, emissive, lines, particles) keep their colour. In sky
/// mode the colour is the bottom of a vertical gradient to <c>skyTop</c>, with bright bands drifting upward; sky
/// vertices carry their height on the quad (0 at the bottom edge, 1 at the top) in the normal's X. With fog on,
/// everything but the sky fades to the fog colour with its distance from the eye, worked out per pixel.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    public const int MaxLights = 8;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDirection[8];
        uniform vec3 lightColor[8];
        uniform int sky;
        out vec4 shade;
        out float skyV;
        out vec3 worldPosition;
        void main()
        {
            skyV = 0.0;
            worldPosition = vertexPosition;
            if (sky != 0)
            {
                shade = vertexColor;
                skyV = vertexNormal.x;
            }
            else if (dot(vertexNormal, vertexNormal) > 0.0)
            {
                vec3 n = normalize(vertexNormal);
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++) light += lightColor[i] * max(0.0, dot(n, -lightDirection[i]));
                shade = vec4(min(vec3(1.0), vertexColor.rgb * light), vertexColor.a);
            }
            else shade = vertexColor;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 shade;
        in float skyV;
        in vec3 worldPosition;
        uniform int sky;
        uniform vec3 skyTop;
        uniform float skyPhase;
        uniform vec3 eye;
        uniform vec4 fog; // start, end, on
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            if (sky != 0)
            {
                vec3 gradient = mix(shade.rgb, skyTop, skyV);
                float band = 1.0 + 0.25 * max(0.0, sin(6.28318531 * (3.0 * skyV - skyPhase)));
                finalColor = vec4(gradient * band, shade.a);
            }
            else if (fog.z > 0.0)
            {
                float f = clamp((length(worldPosition - eye) - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
                finalColor = vec4(mix(shade.rgb, fogColor, f), shade.a);
            }
            else finalColor = shade;
        }
        """;

    private readonly Shader _shader;
    private readonly int _viewProjection, _ambient, _lightCount, _lightDirection, _lightColor;
    private readonly int _sky, _skyTop, _skyPhase, _eye, _fog, _fogColor;

    public SceneShader()
    {
        _shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 is needed); see the log above");
        int Loc(string name) => Rl.GetShaderLocation(_shader, name);
        _viewProjection = Loc("viewProjection");
        _ambient = Loc("ambient");
        _lightCount = Loc("lightCount");
        _lightDirection = Loc("lightDirection");
        _lightColor = Loc("lightColor");
        _sky = Loc("sky");
        _skyTop = Loc("skyTop");
        _skyPhase = Loc("skyPhase");
        _eye = Loc("eye");
        _fog = Loc("fog");
        _fogColor = Loc("fogColor");
    }

    /// <summary>Binds the program with the frame's camera and lighting (directions in the engine's world space; up to <see cref="MaxLights"/> lights count).</summary>
    /// <param name="viewProjection">Row-vector matrix from raylib's world space to clip space.</param>
    /// <param name="eye">The camera in raylib's world space, for fog.</param>
    /// <param name="fog">Fog colour, start and end distance; null for none.</param>
    public void Begin(Matrix4x4 viewProjection, Vector3 ambient, ReadOnlySpan<(Vector3 Direction, Vector3 Color)> lights,
        Vector3 eye = default, (Vector3 Color, float Start, float End)? fog = null)
    {
        Rlgl.EnableShader(_shader.Id);
        // GLSL multiplies column vectors: hand it the transpose.
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(viewProjection));
        var count = Math.Min(lights.Length, MaxLights);
        var directions = stackalloc Vector3[MaxLights];
        var colors = stackalloc Vector3[MaxLights];
        for (var i = 0; i < MaxLights; i++) { directions[i] = Vector3.UnitY; colors[i] = Vector3.Zero; }
        for (var i = 0; i < count; i++) (directions[i], colors[i]) = lights[i];
        Rlgl.SetUniform(_ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_lightCount, &count, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_lightDirection, directions, (int)ShaderUniformDataType.Vec3, MaxLights);
        Rlgl.SetUniform(_lightColor, colors, (int)ShaderUniformDataType.Vec3, MaxLights);
        var fogRange = fog is { } f ? new Vector4(f.Start, f.End, 1, 0) : Vector4.Zero;
        var fogColor = fog?.Color ?? Vector3.Zero;
        Rlgl.SetUniform(_eye, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fog, &fogRange, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_fogColor, &fogColor, (int)ShaderUniformDataType.Vec3, 1);
        SetSky(null);
    }

    /// <summary>Sky mode on with the given look (for the next draws), or off.</summary>
    public void SetSky(SkyLook? look)
    {
        var flag = look != null ? 1 : 0;
        var (top, phase) = look is { } l ? (l.Top, l.Phase) : (Vector3.Zero, 0f);
        Rlgl.SetUniform(_sky, &flag, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_skyTop, &top, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_skyPhase, &phase, (int)ShaderUniformDataType.Float, 1);
    }

    public void End() => Rlgl.DisableShader();

    public void Dispose() => Rl.UnloadShader(_shader);
}

/// <summary>A sky's top colour and how far its bands have drifted (in band periods).</summary>
internal readonly record struct SkyLook(Vector3 Top, float Phase);
