namespace Kingsmarch.Desktop.Rendering;

/// <summary>The one shader every mesh, sprite, ring and shadow is drawn with: instanced, lit or flat, with an optional arc cut.</summary>
/// <remarks>
/// Light is worked out per vertex: the figures are simple shapes, and software OpenGL pays per fragment. With
/// <c>instanceTint</c> on, each instance brings its own colour in its matrix's bottom row (unused by an affine
/// transform), so sprites of many tints (a battle's splats) go in one call.
/// </remarks>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform float instanceTint;
        out vec4 fragColor;
        out float fragAngle;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = colDiffuse;
            if (instanceTint > 0.5)
            {
                tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
                model[0][3] = 0.0;
                model[1][3] = 0.0;
                model[2][3] = 0.0;
                model[3][3] = 1.0;
            }
            vec3 n = normalize(mat3(model) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = tint.rgb * (ambientColor + lightColor * diffuse);
            fragColor = vec4(mix(lit, tint.rgb, unlit), tint.a);
            fragAngle = vertexTexCoord.x * 360.0;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The plain fragment shader; it never discards, so the depth test can run early.</summary>
    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in float fragAngle;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The ring fragment shader: draws only the arc.</summary>
    public const string RingFragment = """
        #version 330
        in vec4 fragColor;
        in float fragAngle;
        uniform float arc;
        out vec4 finalColor;
        void main()
        {
            // Rings store their angle in u; beyond the arc nothing is drawn.
            if (fragAngle > arc) discard;
            finalColor = fragColor;
        }
        """;
}
