using System.Numerics;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// The shader meshes are drawn with: a directional light, ambient light and emission. One variant takes
/// colour and glow as uniforms (a part drawn alone); the batch variant takes them per vertex, so many
/// parts of different colours share one draw.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef BATCH
        in vec4 vertexColor;
        in vec4 vertexTangent;
        out vec4 fragColor;
        out vec3 fragEmission;
        #endif
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef BATCH
            fragColor = vertexColor;
            fragEmission = vertexTangent.xyz;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Half-wrapped diffuse: the side away from the light keeps some shape instead of going flat.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #ifdef BATCH
        in vec4 fragColor;
        in vec3 fragEmission;
        #else
        uniform vec3 emission;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef BATCH
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 glow = fragEmission;
        #else
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 glow = emission;
        #endif
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            float wrap = 0.15 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec3 lit = texel.rgb * (ambient + lightColor * (d * 0.85 + wrap)) + glow;
            finalColor = vec4(lit, texel.a);
        }
        """;

    private readonly int _lightDirLoc, _lightColorLoc, _ambientLoc, _emissionLoc;
    private Vector3 _lastEmission = new(float.NaN);

    public LitShader(bool batch = false)
    {
        string define = batch ? "#define BATCH\n" : "";
        Shader = Raylib.LoadShaderFromMemory(WithDefine(Vertex, define), WithDefine(Fragment, define));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        _lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        _emissionLoc = batch ? -1 : Raylib.GetShaderLocation(Shader, "emission");
    }

    public Shader Shader { get; }

    // The define goes after the version line, which must come first.
    private static string WithDefine(string source, string define)
    {
        int end = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return source[..end] + define + source[end..];
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDirLoc, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetEmission(Vector3 emission)
    {
        if (_emissionLoc < 0 || emission == _lastEmission) return;
        _lastEmission = emission;
        Raylib.SetShaderValue(Shader, _emissionLoc, emission, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
