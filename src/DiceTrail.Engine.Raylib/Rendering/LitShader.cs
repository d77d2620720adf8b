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
            finalColor = vec4(lit, base.a);
        }
        """;

    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _skyColor;
    private readonly int _groundColor;
    private readonly int _viewPosition;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _sunDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "sunColor");
        _skyColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "skyColor");
        _groundColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "groundColor");
        _viewPosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPosition");

        SetVector(_sunDirection, Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f)));
        SetVector(_sunColor, new Vector3(0.78f, 0.74f, 0.66f));
        SetVector(_skyColor, new Vector3(0.46f, 0.50f, 0.60f));
        SetVector(_groundColor, new Vector3(0.26f, 0.22f, 0.22f));
    }

    public Shader Shader { get; }

    /// <summary>Where the camera is this frame (the highlight follows the eye).</summary>
    public void SetViewPosition(Vector3 position) => SetVector(_viewPosition, position);

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);

    private void SetVector(int location, Vector3 value) =>
        Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
}
