namespace Switchback.Desktop.Rendering;

/// <summary>The one lit shader every mesh is drawn with. Attribute and matrix names are Raylib's
/// defaults, so DrawMesh fills them in.</summary>
static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;      // start, end, on
        uniform vec3 emission;
        uniform int unlit;
        uniform int pointCount;
        uniform vec4 pointPositionRange[8];
        uniform vec3 pointColor[8];
        out vec4 finalColor;
        void main()
        {
            // engine UVs start at the bottom-left; textures are stored top row first
            vec4 tex = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
            vec4 base = tex * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                // a little more ambient from the sky than from the ground
                vec3 light = ambientColor * (0.8 + 0.2 * n.y);
                light += sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPositionRange[i].xyz - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / max(pointPositionRange[i].w, 0.001), 0.0, 1.0);
                    light += pointColor[i] * fall * fall * max(dot(n, d / max(dist, 0.0001)), 0.0);
                }
                rgb *= light;
            }
            rgb += emission;
            if (fogParams.z > 0.5)
            {
                float dist = length(fragPosition - cameraPosition);
                float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;
}
