namespace Switchback.Desktop.Rendering;

/// <summary>
/// The lit shader every mesh is drawn with, in variants: with or without a texture, with or without
/// point lights. Attribute and matrix names are Raylib's defaults, so DrawMesh fills them in.
/// Software GL pays for every fragment-shader instruction and every interpolated value on each of
/// the 900k pixels, so sun, ambient and fog are worked out per vertex (the art is flat-shaded, so a
/// face's light is the same at its corners), and the plain variant only passes a colour through.
/// Point lights stay per pixel (their pools are smaller than a ground triangle) but only in the
/// variant used for draws within a light's reach. The faceted variants draw shared-corner meshes
/// (<see cref="Facets"/>), with the face's colour and normal from its last corner. The water variant works out the
/// horizon's reflection and how near the sun's path a corner lies per vertex, and only the sparkle on that path per
/// pixel, skipped off it.
/// </summary>
public static class Shaders
{
    public const int MaxPointLights = 8;

    /// <param name="textured">samples the material's sprite</param>
    /// <param name="points">adds the point lights, per pixel</param>
    /// <param name="faceted">for shared-corner meshes (<see cref="Facets"/>): colour and normal are the face's, read
    /// from each triangle's last corner; fog stays smooth</param>
    /// <param name="water">a water surface: the horizon's colour reflected at glancing angles and the sun's (or
    /// moon's) glint off its ripples, per pixel; neither textured nor lit by lamps</param>
    public static string Vertex(bool textured, bool points, bool faceted = false, bool water = false) => Defines(textured, points, faceted, water) + VertexBody;
    public static string Fragment(bool textured, bool points, bool faceted = false, bool water = false) => Defines(textured, points, faceted, water) + FragmentBody;

    static string Defines(bool textured, bool points, bool faceted, bool water)
    {
        if (faceted && textured) throw new ArgumentException("textured meshes are not faceted (their UVs run across the corners)");
        if (water && (textured || points)) throw new ArgumentException("water is neither textured nor lit by lamps");
        return "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (points ? "#define POINT_LIGHTS\n" : "")
            + (faceted ? "#define FACETED\n#define FACE flat\n" : "#define FACE\n") + (water ? "#define WATER\n" : "");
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
        uniform float shade;         // how much sun and sky light the surface is kept from (a tunnel's walls)
        uniform float specular;      // the sun's highlight on gloss paint
        FACE out vec4 fragColor;
        #if defined(TEXTURED) || defined(POINT_LIGHTS) || defined(FACETED) || defined(WATER)
        out float fragFog;
        #endif
        #if defined(TEXTURED) || defined(POINT_LIGHTS)
        FACE out vec3 fragLight;
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if defined(POINT_LIGHTS) || defined(WATER)
        out vec3 fragPosition;
        #endif
        #ifdef POINT_LIGHTS
        FACE out vec3 fragNormal;
        #endif
        #ifdef WATER
        uniform vec3 horizonColor;
        out float fragGlint;
        #endif
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // a little more ambient from the sky than from the ground
            vec3 light = unlit != 0 ? vec3(1.0)
                : (ambientColor * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, -sunDirection), 0.0)) * (1.0 - shade);
        #ifndef WATER
            if (specular > 0.0 && unlit == 0)
            {
                // per corner, so a flat panel flashes as a whole as it turns into the sun's reflection
                float glint = pow(max(dot(reflect(sunDirection, n), normalize(cameraPosition - world)), 0.0), 24.0);
                light += sunColor * (glint * specular * 1.6 * (1.0 - shade));
            }
        #endif
            float fog = fogParams.z * clamp((length(world - cameraPosition) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            vec4 base = colDiffuse * vertexColor;
        #if defined(TEXTURED) || defined(POINT_LIGHTS)
            fragColor = base;
            fragLight = light;
            fragFog = fog;
        #elif defined(WATER)
            // seen at a glancing angle, water mirrors the sky low over the horizon
            vec3 v = normalize(cameraPosition - world);
            float fres = 1.0 - clamp(v.y, 0.0, 1.0);
            fres *= fres;
            fragColor = vec4(mix(base.rgb * light + emission, horizonColor, fres * fres * 0.7), base.a);
            // the sun's (or moon's) path on the water beneath it, out to the horizon, brightest looking its way
            vec2 to = normalize(-v.xz + vec2(1e-5, 0.0));
            vec2 sun = normalize(-sunDirection.xz + vec2(1e-5, 0.0));
            float along = max(dot(to, sun), 0.0);
            along *= along; along *= along; along *= along; along *= along; along *= along;
            fragGlint = along * fres * fres * specular;
            fragFog = fog;
        #elif defined(FACETED)
            fragColor = vec4(base.rgb * light + emission, base.a);
            fragFog = fog;
        #else
            fragColor = vec4(mix(base.rgb * light + emission, fogColor, fog), base.a);
        #endif
        #ifdef TEXTURED
            // engine UVs start at the bottom-left; textures are stored top row first
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
        #endif
        #if defined(POINT_LIGHTS) || defined(WATER)
            fragPosition = world;
        #endif
        #ifdef POINT_LIGHTS
            fragNormal = n;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentBody =
        """
        FACE in vec4 fragColor;
        #if defined(TEXTURED) || defined(POINT_LIGHTS) || defined(FACETED) || defined(WATER)
        in float fragFog;
        uniform vec3 fogColor;
        #endif
        #ifdef WATER
        in vec3 fragPosition;
        in float fragGlint;
        uniform vec3 sunColor;
        uniform float time;
        #endif
        #if defined(TEXTURED) || defined(POINT_LIGHTS)
        FACE in vec3 fragLight;
        uniform vec3 emission;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef POINT_LIGHTS
        in vec3 fragPosition;
        FACE in vec3 fragNormal;
        uniform int pointCount;
        uniform vec4 pointPositionRange[8];
        uniform vec3 pointColor[8];
        uniform vec4 pointDirection[8]; // a spot's way and the cosine of its cone; w below -1.5: a point lamp
        #endif
        out vec4 finalColor;
        void main()
        {
        #if defined(TEXTURED) || defined(POINT_LIGHTS)
            vec4 base = fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
            vec3 light = fragLight;
        #ifdef POINT_LIGHTS
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPositionRange[i].xyz - fragPosition;
                float dist = length(d);
                vec3 l = d / max(dist, 0.0001);
                float fall = clamp(1.0 - dist / max(pointPositionRange[i].w, 0.001), 0.0, 1.0);
                float lambert = max(dot(n, l), 0.0);
                vec4 spot = pointDirection[i];
                if (spot.w > -1.5)
                {
                    // a headlight: its cone, fading over the outer third; it reaches far and lights the ground at
                    // a glancing angle, so its fall and its angle are softened
                    float cone = clamp((dot(-l, spot.xyz) - spot.w) / max(1.0 - spot.w, 0.001) * 3.0, 0.0, 1.0);
                    light += pointColor[i] * fall * cone * sqrt(lambert);
                }
                else light += pointColor[i] * fall * fall * lambert;
            }
        #endif
            finalColor = vec4(mix(base.rgb * light + emission, fogColor, fragFog), base.a);
        #elif defined(WATER)
            vec3 col = fragColor.rgb;
            // the path sparkles where the ripples' crests catch the light; most of the water is off it
            if (fragGlint > 0.002)
            {
                vec2 q = fragPosition.xz;
                float crest = sin(q.x * 1.3 + q.y * 0.4 + time * 2.1) * sin(q.y * 1.7 - q.x * 0.3 - time * 1.7)
                    + 0.6 * sin(q.x * 0.37 - q.y * 2.9 + time * 2.7) * sin(q.x * 2.3 + q.y * 0.23 - time * 1.1);
                col += sunColor * (fragGlint * 2.2 * (0.25 + 0.75 * smoothstep(0.55, 1.25, crest)));
            }
            finalColor = vec4(mix(col, fogColor, fragFog), fragColor.a);
        #elif defined(FACETED)
            finalColor = vec4(mix(fragColor.rgb, fogColor, fragFog), fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;
}
