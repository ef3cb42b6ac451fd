namespace Kartal.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the scene: one directional light, ambient light and linear distance fog. The light is worked
/// out per vertex, which for flat-shaded low-poly meshes looks the same as per pixel and keeps the per-pixel work
/// small (it matters on software renderers); the fog is per pixel, since a ground of a few big triangles would
/// otherwise take the fog of its far corners.
/// </summary>
internal static class SceneShaders
{
    private const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform int unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragPosition;
        void Shade(vec3 worldPosition, vec3 worldNormal)
        {
            fragLight = unlit != 0 ? vec3(1.0) : ambientColor + sunColor * max(dot(normalize(worldNormal), -sunDirection), 0.0);
            fragPosition = worldPosition;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float fog = 0.0;
            if (fogOn != 0)
                fog = clamp((length(fragPosition - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(baseColor.rgb * fragLight, fogColor, fog), baseColor.a);
        }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            Shade(vec3(matModel * vec4(vertexPosition, 1.0)), vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same look for meshes drawn many times in one call; each copy brings its own model matrix.</summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            Shade(vec3(instanceTransform * vec4(vertexPosition, 1.0)), mat3(transpose(inverse(instanceTransform))) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;
}
