using System.Numerics;

namespace Switchback.Engine;

/// <summary>Triangle geometry made in code: positions, normals, optional UVs and vertex colours.</summary>
public sealed class Mesh
{
    public string Name;
    public Vector3[] Vertices;
    public Vector3[] Normals;
    public Vector2[]? Uvs;
    public Color[]? Colors;
    public int[] Indices;
    /// <summary>Bumped when the geometry changes, so renderers re-upload it.</summary>
    public int Version;
    /// <summary>Flat-shaded with shared corners: each triangle is drawn with the normal and colour of its last
    /// corner (see <see cref="Facets"/>).</summary>
    public bool Faceted;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name; Vertices = vertices; Normals = normals; Indices = indices; Uvs = uvs; Colors = colors;
    }

    public int TriangleCount => Released ? _released!.Triangles : Indices.Length / 3;

    /// <summary>Vertices of the geometry, also while its arrays are let go (<see cref="Release"/>).</summary>
    public int VertexCount => Released ? _released!.Vertices : Vertices.Length;

    /// <summary>Makes this geometry again, the same to the bit, as a new mesh: set on a mesh whose arrays may be let
    /// go once the renderer holds a copy (a landscape's baked cells, which the GPU copy stands in for).</summary>
    public Func<Mesh>? Remake { get; set; }

    /// <summary>The arrays were let go (<see cref="Release"/>); <see cref="Filled"/> gives the geometry.</summary>
    public bool Released => Volatile.Read(ref _released) != null;

    sealed record Counts(int Vertices, int Triangles, Vector3 Min, Vector3 Max);
    Counts? _released;
    readonly object _arrays = new();

    /// <summary>A mesh not made yet: <paramref name="make"/> makes it when its arrays are first needed (see
    /// <see cref="Filled"/>); until then it has no arrays, and its box and counts are the ones given, which must hold
    /// what it will be (a landscape's far cells, made as the camera nears them).</summary>
    public static Mesh Later(string name, Vector3 min, Vector3 max, int vertices, int triangles, bool faceted, Func<Mesh> make) =>
        new(name, Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>(), null, Array.Empty<Color>())
        {
            Faceted = faceted,
            Remake = make,
            _released = new Counts(vertices, triangles, min, max),
        };

    /// <summary>Lets go of the arrays of a mesh that can be made again (<see cref="Remake"/>), keeping its counts and
    /// bounds; the renderer does this once the GPU holds the geometry. Nothing for a mesh without a remake.</summary>
    public void Release()
    {
        if (Remake == null) return;
        lock (_arrays)
        {
            if (_released != null) return;
            var (min, max) = Bounds;
            var counts = new Counts(Vertices.Length, Indices.Length / 3, min, max);
            Vertices = Array.Empty<Vector3>(); Normals = Array.Empty<Vector3>(); Indices = Array.Empty<int>();
            Uvs = Uvs == null ? null : Array.Empty<Vector2>();
            Colors = Colors == null ? null : Array.Empty<Color>();
            Volatile.Write(ref _released, counts);
        }
    }

    /// <summary>The geometry with its arrays, safe to read while another thread lets this mesh's go: the arrays as
    /// held (in a view of its own), or made again for a mesh that let them go (not kept: the caller holds the copy).</summary>
    public Mesh Filled()
    {
        lock (_arrays)
        {
            if (_released == null)
                return new Mesh(Name, Vertices, Normals, Indices, Uvs, Colors) { Faceted = Faceted, Version = Version };
        }
        var made = Remake!();
        made.Version = Version;
        return made;
    }

    /// <summary>The box around the vertices, worked out again only when the vertex array or <see cref="Version"/>
    /// changes (a landscape's baked cells are asked for theirs many times while being batched and culled).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Volatile.Read(ref _released) is { } counts) return (counts.Min, counts.Max);
            var vertices = Vertices;
            // one reference, so a thread reading it sees a whole box, never half of another thread's
            var known = Volatile.Read(ref _bounds);
            if (known != null && ReferenceEquals(known.Of, vertices) && known.Version == Version) return (known.Min, known.Max);
            var (min, max) = (Vector3.Zero, Vector3.Zero);
            if (vertices.Length > 0)
            {
                min = max = vertices[0];
                foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            }
            Volatile.Write(ref _bounds, new BoundsOf(vertices, Version, min, max));
            return (min, max);
        }
    }

    sealed record BoundsOf(Vector3[] Of, int Version, Vector3 Min, Vector3 Max);
    BoundsOf? _bounds;
}

/// <summary>Surface look: a base colour, optional sprite texture, emissive and unlit flags.</summary>
public sealed class Material
{
    public string Name;
    public Color Color;
    public Sprite? Texture;
    public bool Unlit;
    public Color Emission = Color.Black;
    /// <summary>Shift of the texture coordinates (a scrolling texture moves it).</summary>
    public System.Numerics.Vector2 TextureOffset;
    /// <summary>How much of the sun and sky light this surface is kept from, 0 (none: out in the open) to 1 (all: the
    /// walls of a tunnel bore, under ground); lamps and headlights still light it.</summary>
    public float Shade;
    /// <summary>Strength of the sun's (or moon's) highlight on the surface: 0 for matt, up to 1 for gloss paint.</summary>
    public float Specular;
    /// <summary>A water surface (sea, lake, river): it mirrors the sky's horizon colour where it is seen at a glancing
    /// angle and glints with the sun (or moon) off its ripples, as bright as <see cref="Specular"/> says.</summary>
    public bool Water;

    public Material(string name, Color color) { Name = name; Color = color; }
    public Material Clone(string? name = null) => new(name ?? Name, Color) { Texture = Texture, Unlit = Unlit, Emission = Emission, TextureOffset = TextureOffset, Shade = Shade, Specular = Specular, Water = Water };
}

/// <summary>Draws a mesh with a material at its object's transform. Static renderers may be batched.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool Enabled = true;
    /// <summary>Never moves after the scene starts: the renderer may merge it with others of the same material.</summary>
    public bool IsStatic;
    /// <summary>Per-instance colour multiplier (tinting without a new material).</summary>
    public Color Tint = Color.White;
}

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light the renderer adds to the lit shader: a point lamp (street, platform, crossing, window, tunnel) lights
/// everything within <see cref="Range"/> metres of its object, fading to nothing at the edge; a spot (a headlight)
/// does the same inside a cone along its object's <see cref="Direction"/>. The renderer takes the lights nearest
/// the camera (a few per frame, see the renderer) and, per draw, only those whose reach touches it. Content places a
/// lamp by adding this to an object where the lamp is; <see cref="NightOnly"/> lamps are lit only where the scene
/// says it is dark (<see cref="RenderSettings.Dark"/>). The game switches the train's lights on and off.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public bool Enabled = true;
    /// <summary>For a spot: the way it shines, in its object's frame.</summary>
    public Vector3 Direction = Vector3.UnitZ;
    /// <summary>For a spot: the half-angle of its cone, in degrees (the light fades over the outer third).</summary>
    public float SpotAngle = 30f;
    /// <summary>Lit only in a dark scene (street lamps, windows): in daylight it costs nothing.</summary>
    public bool NightOnly;
    /// <summary>Size in metres of the soft glow the renderer draws at the lamp while it is lit (0: none).</summary>
    public float Glow;
    /// <summary>How far below the lamp its pool of light lies on the ground, platform or rails (0: none). At the
    /// standard quality a lamp with a pool is drawn as its glow and its pool only (a spot's pool a long wedge down
    /// its beam), which costs a few pixels, rather than shaded into every pixel within its range (see
    /// <see cref="RenderSettings.PerPixelLights"/>).</summary>
    public float Pool;
}

/// <summary>
/// The sky of a scene, drawn behind everything: a gradient from <see cref="Horizon"/> (which should be the fog's
/// colour, so the far edge of the world melts into it) up to <see cref="Zenith"/>; the sun's disc and glow in
/// <see cref="Glow"/> (or the moon, with <see cref="Moon"/>); a share of <see cref="Clouds"/> in
/// <see cref="CloudColor"/>; <see cref="Stars"/> from 0 to 1; and a band of <see cref="DuskColor"/> low along the
/// horizon towards <see cref="DuskDirection"/> (the last light of a sunset). The same values draw the same sky.
/// </summary>
public sealed record SkyStyle(Color Zenith, Color Horizon, Color Glow, float Clouds, Color CloudColor,
    float Stars = 0f, bool Moon = false, Vector3? DuskDirection = null, Color? DuskColor = null, int Seed = 7)
{
    /// <summary>A day sky made from a scene's sky, fog and sun colours: deeper overhead, the fog's colour at the
    /// horizon, a few fair-weather clouds.</summary>
    public static SkyStyle Day(Color sky, Color fog, Color sun, float clouds = 0.35f) => new(
        Zenith: new Color(sky.R * 0.62f, sky.G * 0.74f, MathF.Min(1f, sky.B * 0.98f)),
        Horizon: fog,
        Glow: new Color(MathF.Min(1f, sun.R * 1.05f), MathF.Min(1f, sun.G), MathF.Min(1f, sun.B * 0.9f)),
        Clouds: clouds,
        CloudColor: new Color(MathF.Min(1f, 0.80f + sun.R * 0.2f), MathF.Min(1f, 0.80f + sun.G * 0.2f), MathF.Min(1f, 0.82f + sun.B * 0.2f)));
}

/// <summary>Scene-wide look: sun, ambient light, fog and sky.</summary>
public sealed class RenderSettings
{
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public Color SunColor = new(1f, 0.96f, 0.88f);
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    public Color SkyColor = new(0.53f, 0.75f, 0.95f);
    public Color FogColor = new(0.7f, 0.8f, 0.9f);
    public float FogStart = 120f;
    public float FogEnd = 450f;
    public bool Fog = true;
    /// <summary>The sky drawn behind the scene; none: the screen is cleared to <see cref="SkyColor"/>.</summary>
    public SkyStyle? Sky;
    /// <summary>The scene is dark (night, or a world without sun): <see cref="Light.NightOnly"/> lamps are lit and the
    /// demo driver switches the train's lights on.</summary>
    public bool Dark;
    /// <summary>The high quality: lamps with a pool (night lamps, the headlight) also light, per pixel, what lies in
    /// their range (the walls of a tunnel, the side of a coach). Kept by the game as the "GraphicsQuality"
    /// preference (1: high); the standard quality fits the software GL's frame budget.</summary>
    public static bool PerPixelLights;
    /// <summary>The preference that keeps the graphics quality (1: high, anything else the standard one).</summary>
    public const string QualityKey = "GraphicsQuality";
}

public sealed partial class Runtime
{
    /// <summary>The active scene's look; a scene builder sets it.</summary>
    public RenderSettings RenderSettings { get; set; } = new();
}
