namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// The two GLSL 330 programs the 3D pass draws with. Neither samples a texture: in software GL a texture
/// fetch per fragment is most of what raylib's default shader costs. Attribute and uniform names are the
/// ones raylib binds by itself (vertexPosition, vertexNormal, vertexColor, mvp, matNormal, colDiffuse);
/// <c>colDiffuse</c> carries the draw's tint, <c>flash</c> how far the colour is pushed towards white
/// (0 none, 1 all white) for the damage flash.
/// </summary>
public static class ShaderSources
{
    /// <summary>Uniform name of the white-flash amount.</summary>
    public const string FlashUniform = "flash";

    /// <summary>Uniform name of the light's direction (the way the light travels, normalised) in the lit program.</summary>
    public const string LightDirectionUniform = "lightDirection";

    /// <summary>Vertex colours as they are (their light is baked in).</summary>
    public const string UnlitVertex = """
        #version 330 core
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Vertex colours lit from the world normal with the mesher's formula, so a model that turns looks like
    /// a baked one standing still: colour × (0.45 + 0.55·max(0, n·−L)).
    /// </summary>
    public const string LitVertex = """
        #version 330 core
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 lightDirection;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float light = 0.45 + 0.55 * max(0.0, dot(n, -lightDirection));
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Shared by both programs: tint, then the white flash.</summary>
    public const string Fragment = """
        #version 330 core
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float flash;
        out vec4 finalColor;
        void main()
        {
            vec4 color = fragColor * colDiffuse;
            finalColor = vec4(mix(color.rgb, vec3(1.0), clamp(flash, 0.0, 1.0)), color.a);
        }
        """;
}
