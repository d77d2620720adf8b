using System.Numerics;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// The one shader of the 3D pass: a sun (diffuse and a soft highlight) over a sky/ground ambient
/// term, so that every face of a box has its own shade and colours stay readable.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float emission;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toSun = normalize(-sunDirection);
            vec3 toEye = normalize(viewPosition - fragPosition);
            float diffuse = max(dot(n, toSun), 0.0);
            float highlight = pow(max(dot(n, normalize(toSun + toEye)), 0.0), 48.0) * 0.22;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * fragColor;
            vec3 lit = base.rgb * (ambient + sunColor * diffuse) + sunColor * highlight;
            lit = mix(lit, base.rgb, emission);
            float distance = length(viewPosition - fragPosition);
            float clear = exp(-pow(fogDensity * distance, 2.0));
            finalColor = vec4(mix(fogColor, lit, clear), base.a);
        }
        """;

    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _skyColor;
    private readonly int _groundColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogDensity;
    private readonly int _emission;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _sunDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "sunColor");
        _skyColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "skyColor");
        _groundColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "groundColor");
        _viewPosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogDensity");
        _emission = Raylib_cs.Raylib.GetShaderLocation(Shader, "emission");
        SetFog(Color.Black, 0f);
        SetEmission(0f);
    }

    public Shader Shader { get; }

    /// <summary>Where the camera is this frame (the highlight follows the eye).</summary>
    public void SetViewPosition(Vector3 position) => SetVector(_viewPosition, position);

    /// <summary>
    /// The sun and the ambient light. Ambient comes from above a little brighter and slightly blue,
    /// from below a little darker and warm, which keeps faces that the sun misses apart.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        SetVector(_sunDirection, direction);
        SetVector(_sunColor, color * (1f - 0.6f * ambient));
        SetVector(_skyColor, color * new Vector3(1.25f, 1.3f, 1.45f) * ambient);
        SetVector(_groundColor, color * new Vector3(0.75f, 0.65f, 0.62f) * ambient);
    }

    /// <summary>How much of an object's colour shows unlit (glowing markers), 0..1.</summary>
    public void SetEmission(float emission) =>
        Raylib_cs.Raylib.SetShaderValue(Shader, _emission, Math.Clamp(emission, 0f, 1f), ShaderUniformDataType.Float);

    /// <summary>Far surfaces fade into the background colour, so the scene has no hard horizon.</summary>
    public void SetFog(Color color, float density)
    {
        SetVector(_fogColor, new Vector3(color.R / 255f, color.G / 255f, color.B / 255f));
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogDensity, density, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);

    private void SetVector(int location, Vector3 value) =>
        Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
}
