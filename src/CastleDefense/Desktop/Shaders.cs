namespace CastleDefense.Desktop;

/// <summary>
/// GLSL 330 sources of the scene shader: Lambert diffuse from one directional light plus ambient,
/// vertex colours times the material colour, and emission blending towards the unlit colour, lit per vertex.
/// Two vertex stages feed one fragment stage: one for a single object (Raylib supplies the model and
/// normal matrices as uniforms) and one for instanced batches (the model matrix is a per-instance attribute).
/// The contact shadows have a pair of their own.
/// </summary>
internal static class Shaders
{
    private const string Version = "#version 330\n";

    // The light is worked out per vertex and the fragment stage only writes the colour it is handed: the scene's
    // meshes are low-poly forms whose light changes little across a face (flat faces not at all), and a software
    // GL sets up and interpolates one colour per triangle instead of a normal and a colour.
    private const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;     // the direction the light travels, unit length
        uniform vec3 lightColor;   // colour times intensity
        uniform vec3 ambient;
        uniform float emission;    // 0 lit, 1 fully self-lit
        vec4 Lit(vec3 normal, vec4 base)
        {
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            vec3 light = ambient + lightColor * diffuse;
            return vec4(base.rgb * mix(light, vec3(1.0), emission), base.a);
        }

        """;

    public const string SingleVertex = Version + Lighting + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = Lit(mat3(matNormal) * vertexNormal, vertexColor * colDiffuse);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = Version + Lighting + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            // Normals go through the inverse transpose of the model matrix; its cofactor matrix is the
            // same up to the determinant, whose sign keeps mirrored instances facing the right way.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cof[0]);
            fragColor = Lit(cof * vertexNormal * (det < 0.0 ? -1.0 : 1.0), vertexColor * colDiffuse);
            // Two matrix-vector products rather than a matrix product per vertex.
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>Contact shadows: one flat quad per shadow, the round soft disc drawn in it per pixel.</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragDisc;
        void main()
        {
            fragDisc = vertexPosition.xz;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 fragDisc;          // -1..1 across the quad; the disc's rim at 1
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // Darkest in the middle, two thirds as dark at 0.55 of the radius, clear at the rim.
            float r = length(fragDisc);
            float a = r < 0.55 ? mix(1.0, 0.6667, r / 0.55) : mix(0.6667, 0.0, clamp((r - 0.55) / 0.45, 0.0, 1.0));
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * a);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
