using System.Numerics;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>
/// The shader meshes are drawn with: a directional light, ambient light and emission. One variant takes
/// colour and glow as uniforms (a part drawn alone); the batch variants take them per vertex, so many
/// parts of different colours share one draw, and light flat-faced parts per vertex.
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
        #ifdef FLAT
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        #else
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef FLAT
            // A flat face has one normal, so its light is the same at every pixel: worked out per corner.
            float d = max(dot(n, -lightDir), 0.0);
            float wrap = 0.15 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec4 c = colDiffuse * vertexColor;
            fragColor = vec4(c.rgb * (ambient + lightColor * (d * 0.85 + wrap)), c.a);
        #ifndef TEXTURED
            // Without a picture the glow adds on at the corners too: one value fewer to carry to each pixel.
            fragColor.rgb += vertexTangent.xyz;
        #endif
        #else
            fragNormal = n;
        #ifdef BATCH
            fragColor = vertexColor;
        #endif
        #endif
        #ifdef BATCH
            fragEmission = vertexTangent.xyz;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Half-wrapped diffuse: the side away from the light keeps some shape instead of going flat.
    // Parts without a picture skip the texture read, a large share of a software renderer's cost per pixel.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        #ifdef FLAT
        in vec4 fragColor;
        in vec3 fragEmission;
        void main()
        {
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * fragColor.rgb + fragEmission, texel.a * fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        #else
        in vec3 fragNormal;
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
        void main()
        {
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
        #else
            vec4 texel = colDiffuse;
        #endif
        #ifdef BATCH
            texel *= fragColor;
            vec3 glow = fragEmission;
        #else
            vec3 glow = emission;
        #endif
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            float wrap = 0.15 * (dot(n, -lightDir) * 0.5 + 0.5);
            vec3 lit = texel.rgb * (ambient + lightColor * (d * 0.85 + wrap)) + glow;
            finalColor = vec4(lit, texel.a);
        }
        #endif
        """;

    private readonly int _lightDirLoc, _lightColorLoc, _ambientLoc, _emissionLoc;
    private Vector3 _lastEmission = new(float.NaN);

    /// <param name="batch">Colour and glow per vertex (the batch) instead of uniforms.</param>
    /// <param name="flat">Light worked out per vertex: for parts whose faces are flat (boxes, quads), the same picture for less work.</param>
    /// <param name="textured">Reads the picture; without it the parts are drawn in their colour alone.</param>
    public LitShader(bool batch = false, bool flat = false, bool textured = true)
    {
        if (flat && !batch) throw new ArgumentException("flat lighting is a batch variant", nameof(flat));
        string define = (batch ? "#define BATCH\n" : "") + (flat ? "#define FLAT\n" : "") + (textured ? "#define TEXTURED\n" : "");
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
