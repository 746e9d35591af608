namespace Switchback.Desktop.Rendering;

/// <summary>Which variant of the lit shader a draw needs.</summary>
[Flags]
public enum ShaderVariant
{
    Plain = 0,
    /// <summary>Samples the material's sprite.</summary>
    Textured = 1,
    /// <summary>Adds the point lights, per pixel.</summary>
    PointLights = 2,
    /// <summary>A merged static mesh in world space whose normals were replaced by its sun and ambient light
    /// (<see cref="Prelighting"/>): no model matrix, no lighting per vertex.</summary>
    Prelit = 4,
    /// <summary>A prelit mesh made by <see cref="Prelighting.ApplyFaceted"/>: colour and light come from each
    /// triangle's last corner.</summary>
    Faceted = 8,
    /// <summary>Sun and ambient per pixel, for meshes with smooth normals.</summary>
    PixelLight = 16,
}

/// <summary>
/// The lit shader every mesh is drawn with: directional sun, ambient (a little more from the sky than from the
/// ground), linear fog, material colour × tint × vertex colour, an optional sprite, unlit and emission, and
/// point lights where they reach. Software GL pays for every fragment-shader instruction and every
/// interpolated value on each of the 900k pixels, so the variants do as little per pixel as the mesh allows:
/// flat-shaded faces (nearly all the art) get their light per vertex, which is exact for a flat face, and the
/// plain variant only passes a colour through; smooth meshes get the sun per pixel; point lights, whose pools
/// are smaller than a ground triangle, are per pixel and only in draws within a light's reach.
/// Attribute and matrix names are Raylib's defaults, so DrawMesh fills them in.
/// </summary>
public static class Shaders
{
    public const int MaxPointLights = 8;

    public static bool Valid(ShaderVariant v) =>
        !(v.HasFlag(ShaderVariant.Prelit) && (v.HasFlag(ShaderVariant.PointLights) || v.HasFlag(ShaderVariant.PixelLight)))
        && !(v.HasFlag(ShaderVariant.Faceted) && (!v.HasFlag(ShaderVariant.Prelit) || v.HasFlag(ShaderVariant.Textured)));

    public static string Vertex(ShaderVariant v) => Defines(v) + VertexBody;
    public static string Fragment(ShaderVariant v) => Defines(v) + FragmentBody;

    static string Defines(ShaderVariant v)
    {
        if (!Valid(v)) throw new ArgumentException($"no such shader variant: {v}", nameof(v));
        var s = "#version 330\n";
        if (v.HasFlag(ShaderVariant.Textured)) s += "#define TEXTURED\n";
        if (v.HasFlag(ShaderVariant.PointLights)) s += "#define POINT_LIGHTS\n";
        if (v.HasFlag(ShaderVariant.Prelit)) s += "#define PRELIT\n";
        if (v.HasFlag(ShaderVariant.Faceted)) s += "#define FACETED\n";
        if (v.HasFlag(ShaderVariant.PixelLight)) s += "#define PIXEL_LIGHT\n";
        if (v.HasFlag(ShaderVariant.PointLights) || v.HasFlag(ShaderVariant.PixelLight)) s += "#define NORMALS\n";
        if (v.HasFlag(ShaderVariant.Textured) || v.HasFlag(ShaderVariant.PointLights) || v.HasFlag(ShaderVariant.PixelLight)) s += "#define PER_PIXEL\n";
        return s;
    }

    const string VertexBody =
        """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;      // start, end, on
        uniform vec3 emission;
        uniform int unlit;
        #if defined(FACETED)
        flat out vec4 fragColor;
        out float fragFog;
        #elif defined(PER_PIXEL)
        out vec4 fragColor;
        out float fragFog;
        #ifndef PIXEL_LIGHT
        out vec3 fragLight;
        #endif
        #else
        out vec4 fragColor;
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef NORMALS
        out vec3 fragNormal;
        #endif
        #ifdef POINT_LIGHTS
        out vec3 fragPosition;
        #endif
        void main()
        {
        #ifdef PRELIT
            vec3 world = vertexPosition;
            vec3 light = unlit != 0 ? vec3(1.0) : vertexNormal;
        #else
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Prelighting does the same on the CPU
            vec3 light = unlit != 0 ? vec3(1.0)
                : ambientColor * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, -sunDirection), 0.0);
        #endif
            float fog = fogParams.z * clamp((length(world - cameraPosition) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            vec4 base = colDiffuse * vertexColor;
        #if defined(FACETED)
            fragColor = vec4(base.rgb * light + emission, base.a);
            fragFog = fog;
        #elif defined(PER_PIXEL)
            fragColor = base;
            fragFog = fog;
        #ifndef PIXEL_LIGHT
            fragLight = light;
        #endif
        #else
            fragColor = vec4(mix(base.rgb * light + emission, fogColor, fog), base.a);
        #endif
        #ifdef TEXTURED
            // engine UVs start at the bottom-left; textures are stored top row first
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
        #endif
        #ifdef NORMALS
            fragNormal = n;
        #endif
        #ifdef POINT_LIGHTS
            fragPosition = world;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentBody =
        """
        uniform vec3 fogColor;
        #if defined(FACETED)
        flat in vec4 fragColor;
        in float fragFog;
        #elif defined(PER_PIXEL)
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 emission;
        #ifdef PIXEL_LIGHT
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform int unlit;
        #else
        in vec3 fragLight;
        #endif
        #else
        in vec4 fragColor;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef NORMALS
        in vec3 fragNormal;
        #endif
        #ifdef POINT_LIGHTS
        in vec3 fragPosition;
        uniform int pointCount;
        uniform vec4 pointPositionRange[8];
        uniform vec3 pointColor[8];
        #endif
        out vec4 finalColor;
        void main()
        {
        #if defined(FACETED)
            finalColor = vec4(mix(fragColor.rgb, fogColor, fragFog), fragColor.a);
        #elif defined(PER_PIXEL)
            vec4 base = fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef NORMALS
            vec3 n = normalize(fragNormal);
        #endif
        #ifdef PIXEL_LIGHT
            vec3 light = unlit != 0 ? vec3(1.0)
                : ambientColor * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, -sunDirection), 0.0);
        #else
            vec3 light = fragLight;
        #endif
        #ifdef POINT_LIGHTS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPositionRange[i].xyz - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointPositionRange[i].w, 0.001), 0.0, 1.0);
                light += pointColor[i] * fall * fall * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
        #endif
            finalColor = vec4(mix(base.rgb * light + emission, fogColor, fragFog), base.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;
}
