/*
 * Holds the vertex and fragment stages of one shading program, joined by fragNormal and fragColor,
 * whose names and types must match in both.
 */
namespace Zorvik.App.Platform.Window;

/// <summary>GLSL 330 sources: a directional light, a sky/ground ambient, a soft highlight and rim.</summary>
internal static class LitShader
{
    /// <summary>
    /// Attribute and matrix names are the ones raylib looks up by default, so renaming them breaks
    /// the binding. The w of 0 keeps translation out of the normal.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// viewDir is not normalised here, so it must be unit length and point to the viewer; lightDir
    /// is the way the light travels. Back faces flip their normal to be lit too. lit blends from 0,
    /// the plain colour, to 1, full shading.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewDir;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 ambient = mix(vec3(0.30, 0.29, 0.35), vec3(0.47, 0.48, 0.54), 0.5 + 0.5 * n.y);
            vec3 h = normalize(l + viewDir);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * 0.28;
            float rim = pow(1.0 - max(dot(n, viewDir), 0.0), 3.0) * 0.12;
            vec3 shaded = base.rgb * (ambient + diffuse * vec3(0.60, 0.58, 0.55)) + vec3(spec + rim) * base.a;
            finalColor = vec4(mix(base.rgb, shaded, lit), base.a);
        }
        """;
}
